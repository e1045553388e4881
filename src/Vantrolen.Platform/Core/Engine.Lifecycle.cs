namespace Vantrolen.Platform;

/// <summary>
/// The components' lifecycle: when an object becomes active in its hierarchy its components wake
/// (once) and are enabled; an enabled component starts at the next start pass of the frame and
/// then joins the update lists it has callbacks for; a disabled one leaves them, and a deactivated
/// object's routines stop. Every callback goes through <see cref="Invoke"/>, so an exception in one
/// component is logged and the frame goes on.
/// </summary>
public sealed partial class Engine
{
    internal void ObjectActivated(GameObject o)
    {
        Index.Add(o);
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!o.activeInHierarchy)
            {
                break;
            }

            ActivateComponent(comps[i]);
        }
    }

    internal void ActivateComponent(Component c)
    {
        if (c.destroyed)
        {
            return;
        }

        if (!c.awoken)
        {
            c.awoken = true;
            Invoke(c, static x => x.Awake());
        }

        if (c.Enabled && !c.enabledCalled && c.GameObject.ActiveInHierarchy && !c.destroyed)
        {
            EnableComponent(c);
        }
    }

    internal void ObjectDeactivated(GameObject o)
    {
        Index.Remove(o);
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.enabledCalled)
            {
                DisableComponent(c);
            }

            Routines.StopAll(c);
        }
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (c.Enabled)
        {
            ActivateComponent(c);
        }
        else if (c.enabledCalled)
        {
            DisableComponent(c);
        }
    }

    private void EnableComponent(Component c)
    {
        c.enabledCalled = true;
        if (c.started)
        {
            Subscribe(c);
        }
        else
        {
            pendingStart.Add(c);
        }

        Invoke(c, static x => x.OnEnable());
    }

    private void DisableComponent(Component c)
    {
        c.enabledCalled = false;
        Unsubscribe(c);
        Invoke(c, static x => x.OnDisable());
    }

    private void Subscribe(Component c)
    {
        if (c.callbacks.Update)
        {
            updates.Add(c);
        }

        if (c.callbacks.FixedUpdate)
        {
            fixedUpdates.Add(c);
        }

        if (c.callbacks.LateUpdate)
        {
            lateUpdates.Add(c);
        }
    }

    private void Unsubscribe(Component c)
    {
        updates.Remove(c);
        fixedUpdates.Remove(c);
        lateUpdates.Remove(c);
    }

    private void RunPendingStarts()
    {
        // Start may spawn objects whose components then also start in this pass.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.started || c.destroyed || !c.enabledCalled)
            {
                continue;
            }

            c.started = true;
            RestartLostWakeRoutines(c);
            Invoke(c, static x => x.Start());
            if (c.enabledCalled && !c.destroyed)
            {
                Subscribe(c);
            }
        }

        pendingStart.Clear();
    }

    /// <summary>Wake routines that died because the object was hidden before its first frame begin again now.</summary>
    private void RestartLostWakeRoutines(Component c)
    {
        var wake = c.wakeRoutines;
        if (wake is null)
        {
            return;
        }

        c.wakeRoutines = null;
        foreach (var (body, routine) in wake)
        {
            if (routine.WasStopped)
            {
                Routines.Start(c, body());
            }
        }
    }

    internal void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Error($"{c}: {ex}");
        }
    }
}

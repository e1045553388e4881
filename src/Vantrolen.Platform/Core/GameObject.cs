namespace Vantrolen.Platform;

/// <summary>
/// An object of the world: a name, a tag, an active flag, components and a place in the hierarchy.
/// Create objects through <see cref="Engine.CreateObject"/> or by spawning templates.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private string name;
    private string tag = "";
    private bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool building;
    internal bool pendingDestroy;
    internal long sequence;

    internal GameObject(Engine engine, string name, bool building)
    {
        Engine = engine;
        this.name = name;
        this.building = building;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }

    public Transform Transform { get; }

    public string Name
    {
        get => name;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (name == value)
            {
                return;
            }

            var old = name;
            name = value;
            Engine.Index.Renamed(this, old);
        }
    }

    public string Tag
    {
        get => tag;
        set
        {
            value ??= "";
            if (tag == value)
            {
                return;
            }

            var old = tag;
            tag = value;
            Engine.Index.Retagged(this, old);
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active and it is not destroyed.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True once the object has been destroyed at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy has been asked for; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending => pendingDestroy || IsDestroyed;

    /// <summary>Root objects with this flag are kept when a scene is loaded.</summary>
    public bool SurvivesSceneLoads { get; private set; }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string other) => tag == other;

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Marks the root of this object's hierarchy to survive scene loads.</summary>
    public void KeepAcrossSceneLoads()
    {
        var root = Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        root.GameObject.SurvivesSceneLoads = true;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches an already constructed component; on an active object it wakes at once.</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{name}' is destroyed");
        }

        component.Attach(this);
        components.Add(component);
        if (activeInHierarchy)
        {
            Engine.ActivateComponent(component);
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.destroyed)
            {
                return c;
            }
        }

        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>The first component of a kind on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject o, List<T> into, bool inactive)
        {
            if (inactive || o.activeInHierarchy)
            {
                foreach (var c in o.components)
                {
                    if (c is T t && !c.destroyed)
                    {
                        into.Add(t);
                    }
                }
            }

            foreach (var child in o.Transform.Children)
            {
                Collect(child.GameObject, into, inactive);
            }
        }
    }

    /// <summary>Destroys this object and its children at the end of the current frame.</summary>
    public void Destroy() => Engine.Destroy(this);

    internal bool ComputeActiveInHierarchy() =>
        !building && !IsDestroyed && activeSelf && (Transform.Parent is null || Transform.Parent.GameObject.activeInHierarchy);

    /// <summary>Re-evaluates the activation of this object and its subtree and runs the callbacks of every change.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var now = ComputeActiveInHierarchy();
        if (now != activeInHierarchy)
        {
            if (now)
            {
                activeInHierarchy = true;
                Engine.ObjectActivated(this);
            }
            else
            {
                activeInHierarchy = false;
                Engine.ObjectDeactivated(this);
            }
        }

        // Children follow; a callback above may have changed this object's state again, which
        // the children read live from their parent.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.RefreshActiveInHierarchy();
        }
    }

    public override string ToString() => name;
}

using System.Collections;

namespace Vantrolen.Platform;

/// <summary>Yield this from a routine to resume after N seconds of game time (0 resumes on the next frame).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to resume after N seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>An operation that finishes on its own (an HTTP request, a scene load). A routine that
/// yields it resumes on the first frame after it is done.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}

/// <summary>A running timed routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine : IPendingOperation
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? wait;
    internal double resumeAt;
    internal long startedFrame;
    internal bool executing;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsDone { get; internal set; }

    /// <summary>The routine was stopped (or could not start) before it ran to its end.</summary>
    public bool WasStopped { get; internal set; }
}

/// <summary>
/// Runs the timed routines of all components. Routines resume once per frame, after Update.
/// A routine yields null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// an <see cref="IPendingOperation"/>, a <see cref="Task"/>, another <see cref="Routine"/> or a nested iterator.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Engine engine;
    private readonly List<Routine> running = new();
    private bool anyFinished;

    internal RoutineScheduler(Engine engine)
    {
        this.engine = engine;
    }

    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator body, bool quiet = false)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled && !owner.GameObject.ActiveInHierarchy)
        {
            if (!quiet)
            {
                engine.Log.Error($"Routine of {owner} could not start because its object '{owner.Name}' is inactive");
            }

            routine.IsDone = true;
            routine.WasStopped = true;
            return routine;
        }

        (owner.routines ??= new List<Routine>()).Add(routine);
        running.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        if (routine.IsDone)
        {
            return;
        }

        routine.IsDone = true;
        routine.WasStopped = true;
        routine.Owner.routines?.Remove(routine);
        anyFinished = true;
        Unwind(routine);
    }

    internal void StopAll(Component owner)
    {
        if (owner.routines is null || owner.routines.Count == 0)
        {
            return;
        }

        var stopped = owner.routines.ToArray();
        foreach (var r in stopped)
        {
            r.IsDone = true;
            r.WasStopped = true;
        }

        owner.routines.Clear();
        anyFinished = true;
        foreach (var r in stopped)
        {
            Unwind(r);
        }
    }

    /// <summary>Disposes the iterators of an ended routine, innermost first, so that their
    /// finally blocks and usings run (an HTTP request in a using is released).</summary>
    private void Unwind(Routine r)
    {
        if (r.executing)
        {
            return; // Advance unwinds it once the running step has yielded
        }

        while (r.stack.Count > 0)
        {
            var top = r.stack.Pop();
            try
            {
                (top as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                engine.Log.Error($"Routine of {r.Owner} failed while ending: {ex}");
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next frame.</summary>
    internal void ResumeAll()
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsDone && Ready(r))
            {
                Advance(r);
            }
        }

        if (anyFinished)
        {
            running.RemoveAll(static r => r.IsDone);
            anyFinished = false;
        }
    }

    private bool Ready(Routine r)
    {
        var time = engine.Time;
        if (time.FrameCount <= r.startedFrame)
        {
            return false;
        }

        return r.wait switch
        {
            null => true,
            WaitForSeconds => time.Time >= r.resumeAt,
            WaitForSecondsRealtime => time.RealTime >= r.resumeAt,
            IPendingOperation op => op.IsDone,
            Task task => task.IsCompleted,
            _ => true,
        };
    }

    private void Advance(Routine r)
    {
        while (true)
        {
            if (r.stack.Count == 0)
            {
                Finish(r);
                return;
            }

            var top = r.stack.Peek();
            bool moved;
            r.executing = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                r.executing = false;
                engine.Log.Error($"Routine of {r.Owner} failed: {ex}");
                Finish(r);
                return;
            }

            r.executing = false;
            if (r.IsDone)
            {
                // The routine stopped itself or its object while running; its iterators are
                // disposed now that they are suspended.
                Unwind(r);
                return;
            }

            if (!moved)
            {
                r.stack.Pop();
                continue;
            }

            var value = top.Current;
            if (value is IEnumerator nested)
            {
                r.stack.Push(nested);
                continue;
            }

            r.wait = value;
            r.startedFrame = engine.Time.FrameCount;
            r.resumeAt = value switch
            {
                WaitForSeconds w => engine.Time.Time + w.Seconds,
                WaitForSecondsRealtime w => engine.Time.RealTime + w.Seconds,
                _ => 0,
            };
            return;
        }
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        r.Owner.routines?.Remove(r);
        anyFinished = true;
        Unwind(r);
    }
}

using System.Diagnostics;

namespace Vantrolen.Desktop.Rendering;

/// <summary>
/// A thread that draws the world's frames with an OpenGL context of its own, shared with the
/// window's. Under a software renderer such as Mesa's llvmpipe the thread that issues a draw does
/// its vertex work, and one pool of rasteriser threads serves every context: so a frame's world is
/// issued while the main thread draws the last frame's post pass and UI and presents it, and the
/// rasteriser is not left idle while either thread prepares its part. One frame is drawn at a
/// time; <see cref="Begin"/> hands it over and <see cref="WaitDone"/> waits until it is finished,
/// picture and all.
/// </summary>
internal sealed class WorldThread : IDisposable
{
    private readonly GlxSharedContext context;
    private readonly Thread thread;
    private readonly SemaphoreSlim work = new(0);
    private readonly SemaphoreSlim done = new(0);
    private WorldFrame? pending;
    private Action<WorldFrameDrawer>? invoke;
    private bool busy;
    private volatile bool stopping;
    private bool started;
    private Exception? failure;

    private WorldThread(GlxSharedContext context)
    {
        this.context = context;
        thread = new Thread(Run) { IsBackground = true, Name = "World drawing" };
    }

    /// <summary>Starts the thread with a context shared with the one current on the calling
    /// thread; null, with the reason, where no such context can be made current.</summary>
    public static WorldThread? Start(out string? problem)
    {
        if (!GlCalls.Available)
        {
            problem = "the OpenGL library lacks glFinish, glDepthFunc or glBlendFunc";
            return null;
        }

        var context = GlxSharedContext.Create(out problem);
        if (context is null)
        {
            return null;
        }

        var world = new WorldThread(context);
        world.thread.Start();

        // The thread tells whether its context became current before the main thread goes on,
        // so the two never talk to the X server at once.
        world.done.Wait();
        if (!world.started)
        {
            problem = world.failure?.Message ?? "the shared context could not be made current";
            world.thread.Join();
            context.Dispose();
            return null;
        }

        return world;
    }

    /// <summary>How long the thread took over its last frame, from taking it to the driver's finish.</summary>
    public TimeSpan LastDrawTime { get; private set; }

    /// <summary>Of <see cref="LastDrawTime"/>, the wait for the rasteriser to finish after issuing.</summary>
    public TimeSpan LastFinishTime { get; private set; }

    /// <summary>Hands a frame over to be drawn; the thread must not be busy.</summary>
    public void Begin(WorldFrame frame)
    {
        Debug.Assert(!busy, "one world frame at a time");
        pending = frame;
        busy = true;
        work.Release();
    }

    /// <summary>Waits until the frame handed over is drawn (at once if none is); rethrows what failed drawing it.</summary>
    public void WaitDone()
    {
        if (!busy)
        {
            return;
        }

        done.Wait();
        busy = false;
        if (failure is { } e)
        {
            failure = null;
            throw new InvalidOperationException("Drawing the world failed", e);
        }
    }

    /// <summary>Runs an action on the thread with its context current (e.g. to forget objects
    /// of targets that are gone) and waits for it.</summary>
    public void Invoke(Action<WorldFrameDrawer> action)
    {
        WaitDone();
        invoke = action;
        busy = true;
        work.Release();
        WaitDone();
    }

    private void Run()
    {
        if (!context.MakeCurrent())
        {
            done.Release();
            return;
        }

        var drawer = new WorldFrameDrawer();
        started = true;
        done.Release();
        while (true)
        {
            work.Wait();
            if (stopping)
            {
                break;
            }

            try
            {
                if (invoke is { } action)
                {
                    invoke = null;
                    action(drawer);
                }
                else if (pending is { } frame)
                {
                    pending = null;
                    var start = Stopwatch.GetTimestamp();
                    drawer.Draw(frame, finish: true);
                    LastDrawTime = Stopwatch.GetElapsedTime(start);
                    LastFinishTime = drawer.LastFinishTime;
                }
            }
            catch (Exception e)
            {
                failure = e;
            }

            done.Release();
        }

        drawer.Dispose();
        GlCalls.Finish();
        context.Release();
    }

    /// <summary>Finishes the frame in hand, stops the thread and frees its context.</summary>
    public void Dispose()
    {
        if (busy)
        {
            done.Wait();
            busy = false;
        }

        stopping = true;
        work.Release();
        thread.Join();
        context.Dispose();
        work.Dispose();
        done.Dispose();
    }
}

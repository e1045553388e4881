using System.Diagnostics;

namespace Vantrolen.Platform;

/// <summary>
/// Paces the retries of one wait for another connection's lock on the store file.
/// <para>
/// A process that writes in a loop frees the lock only for microseconds between its commits, so
/// a waiter that sleeps milliseconds between tries may never get it: the first tries follow each
/// other at once (yielding the processor), and only a long wait falls back to sleeping a
/// millisecond at a time.
/// </para>
/// </summary>
internal struct LockPacing
{
    /// <summary>How long the game's frame may wait for the lock before its write is queued: a few milliseconds.</summary>
    public static readonly TimeSpan FrameBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>For this long a waiter retries at once instead of sleeping.</summary>
    private static readonly TimeSpan SpinTime = TimeSpan.FromMilliseconds(200);

    private long since;

    /// <summary>How long this wait has lasted so far; zero before its first pause.</summary>
    public readonly TimeSpan Waited => since == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(since);

    /// <summary>Pauses before the next try; false (without pausing) once the wait has lasted
    /// <paramref name="budget"/>.</summary>
    public bool Pause(TimeSpan budget)
    {
        if (since == 0)
        {
            since = Stopwatch.GetTimestamp();
        }

        var waited = Stopwatch.GetElapsedTime(since);
        if (waited >= budget)
        {
            return false;
        }

        if (waited < SpinTime)
        {
            Thread.Yield();
        }
        else
        {
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Starts a new wait: the lock was had.</summary>
    public void Reset() => since = 0;
}

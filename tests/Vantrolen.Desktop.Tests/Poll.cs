using System.Diagnostics;

namespace Vantrolen.Desktop.Tests;

/// <summary>Waiting for a state of another process or thread: the condition is asked every 50 ms.</summary>
internal static class Poll
{
    /// <summary>True as soon as <paramref name="condition"/> holds; false when it still does not after
    /// <paramref name="milliseconds"/>.</summary>
    public static bool Until(Func<bool> condition, int milliseconds = 30_000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(50);
        }

        return condition();
    }
}

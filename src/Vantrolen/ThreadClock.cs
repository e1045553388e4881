using System.Runtime.InteropServices;

namespace Vantrolen.Desktop;

/// <summary>
/// The calling thread's own CPU time and context switches (Linux), for the frame bench: a frame whose
/// wall time is far above its main thread's CPU time waited (for the GL driver's threads, or for a
/// core the machine's other work held), and involuntary switches count the times the thread was put
/// off a core it still wanted. Zero where the system has no such counters.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
    private const int ThisThread = 1; // RUSAGE_THREAD

    /// <summary>CPU time the calling thread has used, in milliseconds.</summary>
    public static double CpuMs()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;
    }

    /// <summary>Context switches of the calling thread so far: given up (waiting) and forced (pre-empted).</summary>
    public static (long Voluntary, long Involuntary) Switches()
    {
        if (!OperatingSystem.IsLinux())
        {
            return (0, 0);
        }

        return GetResourceUsage(ThisThread, out var u) == 0 ? (u.VoluntarySwitches, u.InvoluntarySwitches) : (0, 0);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    // struct rusage on 64-bit Linux: two timevals, then fourteen longs; the last two are the switches.
    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxRss, SharedRss, UnsharedData, UnsharedStack, MinorFaults, MajorFaults, Swaps;
        public long BlocksIn, BlocksOut, MessagesSent, MessagesReceived, Signals;
        public long VoluntarySwitches, InvoluntarySwitches;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetResourceUsage(int who, out ResourceUsage usage);
}

using System.Runtime.InteropServices;

namespace Vantrolen.Desktop;

/// <summary>
/// The C heap's settings for this process. The C library gives threads that allocate at the same
/// time heaps ("arenas") of their own, up to eight per core; each keeps what was freed in it.
/// The game's C allocations are the window library's and the GL driver's, made almost all on the
/// main thread, with the driver's and the runtime's threads adding a few: two arenas hold them
/// with about half a megabyte less peak memory and no measurable cost in frame time.
/// </summary>
internal static partial class NativeHeap
{
    private const int ArenaMaxParameter = -8; // M_ARENA_MAX in glibc's malloc.h

    /// <summary>Limits the C heap to <paramref name="arenas"/> arenas (glibc on Linux only; call
    /// before other threads start). False where there is no such setting.</summary>
    public static bool LimitArenas(int arenas)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return MallocOption(ArenaMaxParameter, arenas) == 1;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return false; // a C library without mallopt
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallocOption(int parameter, int value);
}

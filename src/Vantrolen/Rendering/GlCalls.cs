using System.Runtime.InteropServices;

namespace Vantrolen.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls raylib has no plain wrapper for, looked up once in the system's OpenGL
/// library; they act on whichever context is current on the calling thread. glFlush hands the
/// commands issued so far to the driver to execute while the program goes on issuing more.
/// </summary>
internal static unsafe class GlCalls
{
    public const int Lequal = 0x0203;
    public const int SrcAlpha = 0x0302;
    public const int OneMinusSrcAlpha = 0x0303;

    private static readonly delegate* unmanaged<void> FlushCall = (delegate* unmanaged<void>)Resolve("glFlush");
    private static readonly delegate* unmanaged<void> FinishCall = (delegate* unmanaged<void>)Resolve("glFinish");
    private static readonly delegate* unmanaged<int, void> DepthFuncCall = (delegate* unmanaged<int, void>)Resolve("glDepthFunc");
    private static readonly delegate* unmanaged<int, int, void> BlendFuncCall = (delegate* unmanaged<int, int, void>)Resolve("glBlendFunc");

    /// <summary>Whether glFlush was found; where it was not, <see cref="Flush"/> does nothing.</summary>
    public static bool CanFlush => FlushCall != null;

    /// <summary>Whether everything a second context draws with was found.</summary>
    public static bool Available => CanFlush && FinishCall != null && DepthFuncCall != null && BlendFuncCall != null;

    public static void Flush()
    {
        if (FlushCall != null)
        {
            FlushCall();
        }
    }

    public static void Finish() => FinishCall();

    public static void DepthFunc(int func) => DepthFuncCall(func);

    public static void BlendFunc(int source, int destination) => BlendFuncCall(source, destination);

    private static nint Resolve(string name)
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var library in libraries)
        {
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var address))
            {
                return address;
            }
        }

        return 0;
    }
}

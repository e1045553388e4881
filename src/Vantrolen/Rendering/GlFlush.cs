using System.Runtime.InteropServices;

namespace Vantrolen.Desktop.Rendering;

/// <summary>
/// OpenGL's glFlush, which raylib does not expose: it hands the commands issued so far to the
/// driver to execute while the program goes on issuing more. Looked up once in the system's
/// OpenGL library; where none is found, <see cref="Submit"/> does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Resolve();

    /// <summary>Whether glFlush was found.</summary>
    public static bool Available => Flush != null;

    public static void Submit()
    {
        if (Flush != null)
        {
            Flush();
        }
    }

    private static delegate* unmanaged<void> Resolve()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var flush))
            {
                return (delegate* unmanaged<void>)flush;
            }
        }

        return null;
    }
}

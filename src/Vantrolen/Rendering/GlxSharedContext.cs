using System.Runtime.InteropServices;

namespace Vantrolen.Desktop.Rendering;

/// <summary>
/// A second OpenGL context in the share group of the window's (GLX, so Linux and other X11
/// systems): textures, buffers, renderbuffers and shader programs made in one are seen by the
/// other, while each keeps its own state (vertex arrays and framebuffer objects are not shared).
/// Made on the thread whose context is current (the window's), then made current on the thread
/// that draws with it. It draws into framebuffer objects only; its drawable is a 1 × 1 pbuffer.
/// </summary>
internal sealed unsafe class GlxSharedContext : IDisposable
{
    private const string LibGl = "libGL.so.1";
    private const int GlxScreen = 0x800C;
    private const int GlxFbconfigId = 0x8013;
    private const int GlxPbufferWidth = 0x8041;
    private const int GlxPbufferHeight = 0x8040;
    private const int GlxContextMajorVersion = 0x2091;
    private const int GlxContextMinorVersion = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 0x1;

    private readonly nint display;
    private nint context;
    private nint pbuffer;

    private GlxSharedContext(nint display, nint context, nint pbuffer)
    {
        this.display = display;
        this.context = context;
        this.pbuffer = pbuffer;
    }

    /// <summary>Makes a context sharing with the current one (an OpenGL 3.3 core context, as the
    /// window's), or null with the reason where this system has no GLX or the driver refuses.</summary>
    public static GlxSharedContext? Create(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            problem = "not an X11 system";
            return null;
        }

        try
        {
            var display = glXGetCurrentDisplay();
            var current = glXGetCurrentContext();
            if (display == 0 || current == 0)
            {
                problem = "no current GLX context";
                return null;
            }

            int configId, screen;
            if (glXQueryContext(display, current, GlxFbconfigId, &configId) != 0 || glXQueryContext(display, current, GlxScreen, &screen) != 0)
            {
                problem = "the window's context did not tell its configuration";
                return null;
            }

            var wanted = stackalloc int[] { GlxFbconfigId, configId, 0 };
            int count;
            var configs = glXChooseFBConfig(display, screen, wanted, &count);
            if (configs == null || count < 1)
            {
                problem = "the window's configuration was not found";
                return null;
            }

            var config = configs[0];
            XFree(configs);
            var createAttribs = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)glXGetProcAddressARB("glXCreateContextAttribsARB"u8);
            if (createAttribs == null)
            {
                problem = "GLX_ARB_create_context is missing";
                return null;
            }

            var attributes = stackalloc int[] { GlxContextMajorVersion, 3, GlxContextMinorVersion, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0 };
            var context = createAttribs(display, config, current, 1, attributes);
            if (context == 0)
            {
                problem = "the driver refused a shared context";
                return null;
            }

            // A tiny off-screen drawable to be current on: drawing goes to framebuffer objects.
            var size = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
            var pbuffer = glXCreatePbuffer(display, config, size);
            return new GlxSharedContext(display, context, pbuffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Makes the context current on the calling thread; false if the driver refused.</summary>
    public bool MakeCurrent() => glXMakeContextCurrent(display, pbuffer, pbuffer, context) != 0;

    /// <summary>Leaves the calling thread without a current context.</summary>
    public void Release() => glXMakeContextCurrent(display, 0, 0, 0);

    public void Dispose()
    {
        if (context != 0)
        {
            glXDestroyContext(display, context);
            context = 0;
        }

        if (pbuffer != 0)
        {
            glXDestroyPbuffer(display, pbuffer);
            pbuffer = 0;
        }
    }

    private static nint glXGetProcAddressARB(ReadOnlySpan<byte> name)
    {
        fixed (byte* p = name)
        {
            return glXGetProcAddressARB(p);
        }
    }

    [DllImport(LibGl, EntryPoint = "glXGetProcAddressARB")]
    private static extern nint glXGetProcAddressARB(byte* name);

    [DllImport(LibGl)]
    private static extern nint glXGetCurrentDisplay();

    [DllImport(LibGl)]
    private static extern nint glXGetCurrentContext();

    [DllImport(LibGl)]
    private static extern int glXQueryContext(nint display, nint context, int attribute, int* value);

    [DllImport(LibGl)]
    private static extern nint* glXChooseFBConfig(nint display, int screen, int* attributes, int* count);

    [DllImport(LibGl)]
    private static extern nint glXCreatePbuffer(nint display, nint config, int* attributes);

    [DllImport(LibGl)]
    private static extern void glXDestroyPbuffer(nint display, nint pbuffer);

    [DllImport(LibGl)]
    private static extern int glXMakeContextCurrent(nint display, nint draw, nint read, nint context);

    [DllImport(LibGl)]
    private static extern void glXDestroyContext(nint display, nint context);

    [DllImport("libX11.so.6")]
    private static extern int XFree(void* data);
}

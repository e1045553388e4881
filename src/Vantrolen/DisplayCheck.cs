using System.Runtime.InteropServices;

namespace Vantrolen.Desktop;

/// <summary>
/// Checks, before the window library is touched, that a window can be opened: on Linux the window
/// library talks to an X server and crashes the process when there is none, so the host asks
/// libX11 itself first. Other systems always have a desktop to open a window on.
/// </summary>
internal static partial class DisplayCheck
{
    private const int ConnectAttempts = 5;
    private const int RetryMilliseconds = 200;

    /// <summary>
    /// Null when a window can be opened, else a one-line message saying what is needed. On success
    /// <paramref name="held"/> is the check's own connection, still open: dispose it once the window
    /// library has connected. An X server whose last client leaves starts over and refuses
    /// connections meanwhile (or ends, when started with -terminate), so a check that left at once
    /// would leave the window library's connection to be refused.
    /// </summary>
    public static string? Problem(out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display: the game needs an X server; set DISPLAY, or run it under xvfb-run";
        }

        try
        {
            // A busy server (many programs starting at once) can refuse a connection for a moment.
            for (var attempt = 0; attempt < ConnectAttempts; attempt++)
            {
                var connection = XOpenDisplay(display);
                if (connection != IntPtr.Zero)
                {
                    held = new HeldConnection(connection);
                    return null;
                }

                Thread.Sleep(RetryMilliseconds);
            }

            return $"cannot connect to the display '{display}': the game needs a running X server there";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is missing: install libx11-6 to open the game's window";
        }
    }

    private sealed class HeldConnection(IntPtr connection) : IDisposable
    {
        private IntPtr connection = connection;

        public void Dispose()
        {
            if (connection != IntPtr.Zero)
            {
                XCloseDisplay(connection);
                connection = IntPtr.Zero;
            }
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

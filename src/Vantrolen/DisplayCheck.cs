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

    /// <summary>Null when a window can be opened, else a one-line message saying what is needed.</summary>
    public static string? Problem()
    {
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
                    XCloseDisplay(connection);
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

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

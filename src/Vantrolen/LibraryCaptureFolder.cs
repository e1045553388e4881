namespace Vantrolen.Desktop;

/// <summary>
/// The window library saves its own capture on F12 as "screenshotNNN.png" in the working
/// directory, numbering from 000 on every run and so overwriting the player's earlier files. The
/// host saves F12 screenshots itself, named by time, in the data directory; the library's copies
/// go to a scratch folder as the working directory, removed again at exit.
/// </summary>
internal sealed class LibraryCaptureFolder : IDisposable
{
    private readonly string? previous;
    private readonly string folder;

    public LibraryCaptureFolder()
    {
        folder = Path.Combine(Path.GetTempPath(), $"vantrolen-capture-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(folder);
            previous = Directory.GetCurrentDirectory();
            Directory.SetCurrentDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not fatal: the library's capture then lands where it always would.
        }
    }

    public void Dispose()
    {
        try
        {
            if (previous is not null)
            {
                Directory.SetCurrentDirectory(previous);
            }

            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Makes the host's file options absolute, since the working directory changes.</summary>
    public static HostOptions Absolute(HostOptions o) => o with
    {
        DataDirectory = Full(o.DataDirectory),
        ScreenshotPath = Full(o.ScreenshotPath),
        LogFile = Full(o.LogFile),
        SettingsFile = Full(o.SettingsFile),
    };

    private static string? Full(string? path) => path is null ? null : Path.GetFullPath(path);
}

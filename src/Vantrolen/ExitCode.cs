namespace Vantrolen.Desktop;

/// <summary>The game's process exit codes; <see cref="Text"/> lists them for --help.</summary>
public enum ExitCode
{
    Ok = 0,

    /// <summary>The machine cannot run the game now: no display, another copy on the same data
    /// directory, an unusable data directory or log file, a window that does not open, or a
    /// start-up step that failed.</summary>
    CannotStart = 1,

    /// <summary>A mistake in the command line or the settings file, or an unknown scene.</summary>
    Usage = 2,

    /// <summary>The start scene could not be loaded (the log says why).</summary>
    SceneFailed = 3,

    /// <summary>The screenshot asked for with --screenshot could not be saved.</summary>
    ScreenshotFailed = 4,

    /// <summary>The game stopped on an unexpected error while it ran (the log has the details).</summary>
    Crashed = 5,
}

public static class ExitCodes
{
    /// <summary>The exit codes as --help lists them.</summary>
    public const string Text = """
        Exit codes:
          0  the game ended normally
          1  the game cannot start here: no display, already running on this data directory,
             an unusable data directory or log file, no window, or a failed start-up step
          2  a mistake in the command line or the settings file, or an unknown scene
          3  the start scene could not be loaded
          4  the screenshot could not be saved
          5  the game stopped on an unexpected error (see the log)
        """;
}

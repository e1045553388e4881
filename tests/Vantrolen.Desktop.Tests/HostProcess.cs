using System.Diagnostics;

namespace Vantrolen.Desktop.Tests;

/// <summary>A test that opens a window: skipped, saying why, when there is no X display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no DISPLAY is set: run the tests under a virtual X server (xvfb-run -a dotnet test)";
        }
    }
}

/// <summary>A window test over a table of cases: skipped, saying why, without a display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no DISPLAY is set: run the tests under a virtual X server (xvfb-run -a dotnet test)";
        }
    }
}

/// <summary>A window test that also drives the pointer and keyboard with xdotool, on a display of
/// its own (<see cref="WindowedGame"/>): skipped, saying why, without a display (as every window
/// test is), without xdotool or without Xvfb.</summary>
public sealed class WindowInputFactAttribute : FactAttribute
{
    public WindowInputFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no DISPLAY is set: run the tests under a virtual X server (xvfb-run -a dotnet test)";
        }
        else if (!XDoTool.Available)
        {
            Skip = "xdotool is not installed (apt-get install xdotool)";
        }
        else if (!VirtualDisplay.Available)
        {
            Skip = "Xvfb is not installed (apt-get install xvfb)";
        }
    }
}

/// <summary>Sends pointer and keyboard input to an X display of a test's own.</summary>
internal static class XDoTool
{
    public static bool Available => VirtualDisplay.OnPath("xdotool");

    /// <summary>Starts xdotool on <paramref name="display"/>; the caller waits for it.</summary>
    public static Process Start(VirtualDisplay display, params string[] args) => Process.Start(display.StartInfo("xdotool", args))!;

    public static string Run(VirtualDisplay display, params string[] args)
    {
        using var process = Start(display, args);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args));
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({process.ExitCode}): {errors.Result}");
        }

        return output.Result.Trim();
    }
}

/// <summary>Runs the built desktop executable (from this test project's build output) with a
/// fresh data directory.</summary>
public sealed class HostProcess : IDisposable
{
    public HostProcess()
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "vantrolen-desktop-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
    }

    public string DataDirectory { get; }

    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "Vantrolen.dll");

    /// <summary>Environment variables for the programs started from now on; null removes one.</summary>
    public Dictionary<string, string?> Environment { get; } = new();

    public (int ExitCode, string Stdout, string Stderr) Run(params string[] args)
    {
        var run = RunOnce(args);
        if (WindowLibraryMissedTheServer(run.ExitCode, run.Stderr))
        {
            SayStartingOnceMore(args);
            run = RunOnce(args);
        }

        return run;
    }

    /// <summary>
    /// The X server can refuse the window library's own connection for a moment after the game's
    /// display check got through (seen once in a while when a run's first windows opened together,
    /// before the check kept its connection open until the window library had its own); the game
    /// then ends at once with a line that says so. Such a start is tried once more, and
    /// said so (<see cref="SayStartingOnceMore"/>), so that a test fails only for what it tests.
    /// </summary>
    public static bool WindowLibraryMissedTheServer(int exitCode, string stderr) =>
        exitCode == (int)ExitCode.CannotStart && stderr.Contains("Vantrolen: the window could not be opened", StringComparison.Ordinal);

    public static void SayStartingOnceMore(string[] args) =>
        Console.Error.WriteLine($"HostProcess: the window library could not reach the X server ({string.Join(' ', args)}); starting once more");

    private (int ExitCode, string Stdout, string Stderr) RunOnce(string[] args)
    {
        using var process = Start(args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop executable did not exit within 120 s");
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    private Process Start(string[] args, int niceness = 0)
    {
        var start = new ProcessStartInfo(niceness > 0 ? "nice" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = DataDirectory,
        };
        foreach (var (key, value) in Environment)
        {
            if (value is null)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }

        if (niceness > 0)
        {
            start.ArgumentList.Add("-n");
            start.ArgumentList.Add(niceness.ToString(System.Globalization.CultureInfo.InvariantCulture));
            start.ArgumentList.Add("dotnet");
        }

        start.ArgumentList.Add(ExecutablePath);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDirectory);
        start.ArgumentList.Add("--settings");
        start.ArgumentList.Add(SettingsFile());
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start)!;
    }

    /// <summary>Starts the executable and keeps reading its output and errors away, so that a
    /// full pipe never stalls it; the test watches the log instead (and <see cref="StartedErrors"/>).</summary>
    public Process StartReadingAway(params string[] args) => StartReadingAway(0, args);

    /// <summary>As <see cref="StartReadingAway(string[])"/>, with the program's CPU priority
    /// <paramref name="niceness"/> steps below the test's own (nice; the program's pid stays its own).</summary>
    public Process StartReadingAway(int niceness, string[] args)
    {
        var process = Start(args, niceness);
        var errors = new System.Text.StringBuilder();
        lock (startedErrorsGate)
        {
            startedErrors = errors;
        }

        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (startedErrorsGate)
            {
                errors.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>What the program last started with <see cref="StartReadingAway"/> wrote to its standard
    /// error so far (all of it once <see cref="Process.WaitForExit()"/> has returned).</summary>
    public string StartedErrors
    {
        get
        {
            lock (startedErrorsGate)
            {
                return startedErrors.ToString();
            }
        }
    }

    private readonly object startedErrorsGate = new();
    private System.Text.StringBuilder startedErrors = new();

    /// <summary>The log so far (the running program keeps writing it).</summary>
    public string LogText
    {
        get
        {
            if (!File.Exists(LogPath))
            {
                return "";
            }

            using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
    }

    public string LogPath => Path.Combine(DataDirectory, "vantrolen.log");

    /// <summary>The log's lines so far without their time stamps ("ERROR Settings: ...", "Scene loaded: Dev").</summary>
    public IReadOnlyList<string> LogLines =>
        LogText.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).Select(l => l.Length > 13 && l[12] == ' ' ? l[13..] : l).ToArray();

    /// <summary>A settings file of the test's own, so that the machine's own settings play no part. The
    /// presence ping, the leaderboard and the ads' connectivity check go to a quiet loopback server, so that every scene's ping
    /// is answered (a test's "--set" still overrides them).</summary>
    private string SettingsFile()
    {
        var path = Path.Combine(DataDirectory, "settings.ini");
        if (!File.Exists(path))
        {
            File.WriteAllText(path, $"# test settings\nserver.presence={QuietStudio.Value.Url("/")}\nserver.leaderboard={QuietStudio.Value.Url("/")}\nserver.connectivity={QuietStudio.Value.Url("/")}\n");
        }

        return path;
    }

    /// <summary>Answers presence pings with "ok" and leaderboard forms with an empty list.</summary>
    private static readonly Lazy<Platform.Tests.Net.LocalHttpServer> QuietStudio = new(() => new Platform.Tests.Net.LocalHttpServer(
        request => Platform.Tests.Net.CannedAnswer.Text(request.Method == "GET" ? "ok" : "")));

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

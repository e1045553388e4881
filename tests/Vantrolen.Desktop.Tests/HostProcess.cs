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

    public (int ExitCode, string Stdout, string Stderr) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = DataDirectory,
        };
        start.ArgumentList.Add(ExecutablePath);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDirectory);
        start.ArgumentList.Add("--settings");
        start.ArgumentList.Add(SettingsFile());
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop executable did not exit within 120 s");
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>An empty settings file, so that the machine's own settings play no part.</summary>
    private string SettingsFile()
    {
        var path = Path.Combine(DataDirectory, "settings.ini");
        if (!File.Exists(path))
        {
            File.WriteAllText(path, "# test settings\n");
        }

        return path;
    }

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

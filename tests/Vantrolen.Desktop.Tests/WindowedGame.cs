using System.Diagnostics;
using System.Globalization;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

/// <summary>
/// The desktop executable running in a window on an X display of its own (<see cref="VirtualDisplay"/>),
/// driven with xdotool: its window has the display's focus, pointer and keys to itself, so games of
/// tests running side by side never take each other's input or cover each other, and a key a
/// failed test left held down ends with its display.
/// </summary>
internal sealed class WindowedGame : IDisposable
{
    private const int LogTimeout = 30_000;
    private const int WindowTimeout = 60_000;

    /// <summary>The game's CPU priority below the test's own. Under Xvfb nothing paces the frames, so a
    /// game draws as many as it can; this one waits for the states it is driven to, however slowly
    /// they come, while the screenshots that other tests take at a moment of game time come out
    /// wrong when their frames are starved: on a busy machine those games get the CPU first.</summary>
    private const int Niceness = 5;

    private readonly HostProcess host;
    private readonly VirtualDisplay display;
    private readonly Dictionary<string, string?> hostEnvironment = new();
    private readonly Process process;
    private readonly string window;
    private int screenshots;
    private int probesSeen;

    public WindowedGame(HostProcess host, params string[] args)
    {
        this.host = host;
        display = VirtualDisplay.Start();
        try
        {
            foreach (var (key, value) in display.Environment)
            {
                hostEnvironment[key] = host.Environment.GetValueOrDefault(key);
                host.Environment[key] = value;
            }

            (process, window) = Open(args);
        }
        catch
        {
            RestoreHostEnvironment();
            display.Dispose();
            throw;
        }
    }

    /// <summary>The X display of this game's own.</summary>
    public VirtualDisplay Display => display;

    /// <summary>The game's window on <see cref="Display"/> (xdotool's window id).</summary>
    public string Window => window;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>Waits for a state line, written after a drawn frame, that meets <paramref name="condition"/>
    /// and comes after the last one this test waited for; then focuses the window for the next input.</summary>
    public ProbeState WaitForProbe(Func<ProbeState, bool> condition, string what)
    {
        ProbeState? found = null;
        var seen = probesSeen;
        var ok = Poll.Until(
            () =>
            {
                var lines = ProbeState.ReadAll(host.LogText);
                for (var i = seen; i < lines.Count; i++)
                {
                    if (condition(lines[i]))
                    {
                        found = lines[i];
                        probesSeen = i + 1;
                        return true;
                    }
                }

                return false;
            },
            LogTimeout);
        Assert.True(ok, $"no drawn frame showed {what}; the last state was: {ProbeState.ReadAll(host.LogText).LastOrDefault()?.Line ?? "(none)"}");
        XDoTool.Run(display, "windowfocus", "--sync", window);
        return found!;
    }

    /// <summary>Waits until the log holds <paramref name="line"/> (a whole line, without its time stamp)
    /// at least <paramref name="count"/> times; then focuses the window for the next input.</summary>
    public void WaitForLogLine(string line, int count = 1)
    {
        Assert.True(Poll.Until(() => host.LogLines.Count(l => l == line) >= count, LogTimeout), $"no \"{line}\" in the log:\n{host.LogText}");
        XDoTool.Run(display, "windowfocus", "--sync", window);
    }

    public bool WaitForExit(int milliseconds) => process.WaitForExit(milliseconds);

    /// <summary>Moves the pointer there and clicks, the pauses between in one xdotool run: on a busy
    /// machine starting a program can take longer than the pauses, and clicks meant to come in quick
    /// succession (three taps within three seconds) must not be spread out by it.</summary>
    public void Click(int x, int y) =>
        XDoTool.Run(display, [.. MoveTo(x, y), "sleep", "0.15", "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.1"]);

    /// <summary>Presses and releases the left button in one go, with nothing between them: both reach
    /// the game between two of its frames, as a touchpad tap does.</summary>
    public void Tap(int x, int y) =>
        XDoTool.Run(display, [.. MoveTo(x, y), "sleep", "0.15", "mousedown", "1", "mouseup", "1"]);

    /// <summary>Presses the left button at one point, moves it in small steps to another and lets go.</summary>
    public void Drag((int X, int Y) from, (int X, int Y) to)
    {
        const int steps = 12;
        Move(from.X, from.Y);
        Thread.Sleep(100);
        XDoTool.Run(display, "mousedown", "1");
        Thread.Sleep(100);
        for (var i = 1; i <= steps; i++)
        {
            Move(from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps);
            Thread.Sleep(40);
        }

        XDoTool.Run(display, "mouseup", "1");
    }

    /// <summary>Types <paramref name="text"/> key by key, as a player would.</summary>
    public void Type(string text) => XDoTool.Run(display, "type", "--delay", "60", text);

    /// <summary>Resizes the window, as a player dragging its corner would.</summary>
    public void Resize(int width, int height) =>
        XDoTool.Run(display, "windowsize", "--sync", window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    public void KeyDown(string key) => XDoTool.Run(display, "keydown", key);

    public void KeyUp(string key) => XDoTool.Run(display, "keyup", key);

    /// <summary>Presses a key and holds it a tenth of a second or so, as a finger does, so that a slow
    /// frame never sees the key up again before it saw it down (xdotool's own "key" lets go after 40 ms).</summary>
    public void PressKey(string key) => XDoTool.Run(display, "keydown", key, "sleep", "0.12", "keyup", key, "sleep", "0.04");

    /// <summary>Presses F12 and returns the screenshot that the game saved for it.</summary>
    public Picture Screenshot()
    {
        const string saved = "Screenshot saved: ";
        var before = screenshots;
        XDoTool.Run(display, "key", "F12");

        string[] lines = [];
        Assert.True(Poll.Until(() => (lines = SavedLines()).Length > before, LogTimeout), $"F12 saved no screenshot:\n{host.LogText}");
        screenshots = lines.Length;
        var path = lines[before][(lines[before].IndexOf(saved, StringComparison.Ordinal) + saved.Length)..].Trim();
        return Picture.Decode(Path.GetFileName(path), File.ReadAllBytes(path));

        string[] SavedLines() => host.LogText.Split('\n').Where(l => l.Contains(saved, StringComparison.Ordinal)).ToArray();
    }

    public void End()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
    }

    public void Dispose()
    {
        End();
        process.Dispose();
        RestoreHostEnvironment();
        display.Dispose();
    }

    /// <summary>Starts the game and waits for its window; a start whose window library could not reach
    /// the X server is tried once more, as <see cref="HostProcess.Run"/> does.</summary>
    private (Process Process, string Window) Open(string[] args)
    {
        for (var attempt = 1; ; attempt++)
        {
            var game = host.StartReadingAway(Niceness, args);
            using var search = XDoTool.Start(display, "search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Vantrolen$");
            var found = search.StandardOutput.ReadToEndAsync();
            var searchErrors = search.StandardError.ReadToEndAsync();
            Poll.Until(() => search.HasExited || game.HasExited, WindowTimeout);
            if (search.HasExited && search.ExitCode == 0)
            {
                return (game, found.Result.Split('\n')[0].Trim());
            }

            var gameEnded = game.HasExited;
            var searchFailed = search.HasExited;
            if (!searchFailed)
            {
                search.Kill();
            }

            if (!gameEnded)
            {
                game.Kill(entireProcessTree: true);
            }

            game.WaitForExit();
            var code = game.ExitCode;
            game.Dispose();
            if (gameEnded && attempt == 1 && HostProcess.WindowLibraryMissedTheServer(code, host.StartedErrors))
            {
                HostProcess.SayStartingOnceMore(args);
                continue;
            }

            var why = gameEnded ? $"the game ended (exit code {code}) before its window showed"
                : searchFailed ? $"xdotool could not look for the game's window ({searchErrors.Result.Trim()})"
                : $"no window showed within {WindowTimeout / 1000} s";
            throw new InvalidOperationException($"{why} on {display.Name}:\n{host.StartedErrors}\n{host.LogText}\nXvfb: {display.Errors}");
        }
    }

    private void RestoreHostEnvironment()
    {
        foreach (var (key, value) in hostEnvironment)
        {
            host.Environment[key] = value;
        }
    }

    private void Move(int x, int y) => XDoTool.Run(display, MoveTo(x, y));

    private string[] MoveTo(int x, int y) =>
        ["mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)];
}

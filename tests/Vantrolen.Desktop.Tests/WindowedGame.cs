using System.Diagnostics;
using System.Globalization;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

/// <summary>The desktop executable running in a window, driven with xdotool.</summary>
internal sealed class WindowedGame : IDisposable
{
    private const int LogTimeout = 30_000;

    private readonly HostProcess host;
    private readonly Process process;
    private readonly string window;
    private int screenshots;
    private int probesSeen;

    public WindowedGame(HostProcess host, params string[] args)
    {
        this.host = host;
        process = host.StartReadingAway(args);
        window = XDoTool.Run("search", "--sync", "--pid", process.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Vantrolen$").Split('\n')[0];
    }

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
        XDoTool.Run("windowfocus", "--sync", window);
        return found!;
    }

    /// <summary>Waits until the log holds <paramref name="line"/> (a whole line, without its time stamp)
    /// at least <paramref name="count"/> times; then focuses the window for the next input.</summary>
    public void WaitForLogLine(string line, int count = 1)
    {
        Assert.True(Poll.Until(() => host.LogLines.Count(l => l == line) >= count, LogTimeout), $"no \"{line}\" in the log:\n{host.LogText}");
        XDoTool.Run("windowfocus", "--sync", window);
    }

    public bool WaitForExit(int milliseconds) => process.WaitForExit(milliseconds);

    public void Click(int x, int y)
    {
        Move(x, y);
        Thread.Sleep(150);
        XDoTool.Run("mousedown", "1");
        Thread.Sleep(150);
        XDoTool.Run("mouseup", "1");
        Thread.Sleep(100);
    }

    /// <summary>Presses and releases the left button in one go, with nothing between them: both reach
    /// the game between two of its frames, as a touchpad tap does.</summary>
    public void Tap(int x, int y)
    {
        Move(x, y);
        Thread.Sleep(150);
        XDoTool.Run("mousedown", "1", "mouseup", "1");
    }

    /// <summary>Presses the left button at one point, moves it in small steps to another and lets go.</summary>
    public void Drag((int X, int Y) from, (int X, int Y) to)
    {
        const int steps = 12;
        Move(from.X, from.Y);
        Thread.Sleep(100);
        XDoTool.Run("mousedown", "1");
        Thread.Sleep(100);
        for (var i = 1; i <= steps; i++)
        {
            Move(from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps);
            Thread.Sleep(40);
        }

        XDoTool.Run("mouseup", "1");
    }

    /// <summary>Types <paramref name="text"/> key by key, as a player would.</summary>
    public void Type(string text) => XDoTool.Run("type", "--delay", "60", text);

    /// <summary>Resizes the window, as a player dragging its corner would.</summary>
    public void Resize(int width, int height) =>
        XDoTool.Run("windowsize", "--sync", window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    public void KeyDown(string key) => XDoTool.Run("keydown", key);

    public void KeyUp(string key) => XDoTool.Run("keyup", key);

    public void PressKey(string key) => XDoTool.Run("key", "--delay", "80", key);

    /// <summary>Presses F12 and returns the screenshot that the game saved for it.</summary>
    public Picture Screenshot()
    {
        const string saved = "Screenshot saved: ";
        var before = screenshots;
        XDoTool.Run("key", "F12");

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
    }

    private void Move(int x, int y) =>
        XDoTool.Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
}

using System.Diagnostics;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

/// <summary>Real pointer and keyboard input reaching the game in a window (under Xvfb, with xdotool).</summary>
[Collection(WindowInputCollection.Name)]
public sealed class InputWindowTests : IDisposable
{
    private readonly HostProcess host = new();

    public void Dispose() => host.Dispose();

    [WindowInputFact]
    public void ClickingTheTextFieldAndTypingShowsTheTextWhereTheFieldIs()
    {
        // With ALSA's null device the button's click sound plays for real (heard nowhere).
        var config = Path.Combine(host.DataDirectory, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type null }\n");
        host.Environment["ALSA_CONFIG_PATH"] = config;
        host.Environment["PULSE_SERVER"] = Path.Combine(host.DataDirectory, "no-pulse-server");

        using var game = host.Start("--scene", "Dev", "--width", "960", "--height", "540", "--quit-after", "60");
        try
        {
            var window = XDoTool.Run("search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Vantrolen$").Split('\n')[0];
            Assert.True(WaitFor(() => host.LogText.Contains("Scene loaded: Dev", StringComparison.Ordinal)), host.LogText);
            Thread.Sleep(500);

            // In a 960×540 window (top-left origin) the Dev panel's button spans x 36..292,
            // y 243..285 and its nickname field y 348..382; a wrong vertical flip of the mouse
            // would press elsewhere.
            XDoTool.Run("windowfocus", "--sync", window);
            Press(window, 164, 264);
            Press(window, 164, 365);
            Thread.Sleep(250);
            XDoTool.Run("type", "--delay", "60", "MARA WELMORA");
            Thread.Sleep(300);
            XDoTool.Run("key", "F12");
            Assert.True(WaitFor(() => host.LogText.Contains("Screenshot saved", StringComparison.Ordinal)), host.LogText);
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }

            game.WaitForExit();
        }

        var file = Directory.GetFiles(host.DataDirectory, "screenshot-*.png").Single();

        // The window library's own F12 capture ("screenshot000.png", renumbered from 000 every run)
        // must not land in the working directory, which is the data directory here.
        Assert.Empty(Directory.GetFiles(host.DataDirectory, "screenshot0*.png"));
        var shot = Picture.Decode("typed", File.ReadAllBytes(file));
        Assert.Equal((960, 540), (shot.Width, shot.Height));

        // The placeholder is drawn half transparent (grey, luma about 130); typed text is near
        // white. Without the typed text no pixel there is brighter than 160.
        var bright = 0;
        for (var y = 350; y < 381; y++)
        {
            for (var x = 38; x < 290; x++)
            {
                var i = (y * shot.Width + x) * 4;
                if (0.299 * shot.Rgba[i] + 0.587 * shot.Rgba[i + 1] + 0.114 * shot.Rgba[i + 2] > 160)
                {
                    bright++;
                }
            }
        }

        Assert.True(bright > 120, $"only {bright} bright pixels in the text field: the typed text is not there");
        Assert.DoesNotContain("ERROR", host.LogText, StringComparison.Ordinal);
    }

    [WindowInputFact]
    public void AResizedWindowIsDrawnWhole()
    {
        using var game = host.Start("--scene", "Dev", "--width", "960", "--height", "540", "--quit-after", "60");
        try
        {
            var window = XDoTool.Run("search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Vantrolen$").Split('\n')[0];
            Assert.True(WaitFor(() => host.LogText.Contains("Scene loaded: Dev", StringComparison.Ordinal)), host.LogText);
            XDoTool.Run("windowsize", "--sync", window, "600", "800");
            Thread.Sleep(700);
            XDoTool.Run("windowfocus", "--sync", window);
            XDoTool.Run("key", "F12");
            Assert.True(WaitFor(() => host.LogText.Contains("Screenshot saved", StringComparison.Ordinal)), host.LogText);
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }

            game.WaitForExit();
        }

        var shot = Picture.Decode("resized", File.ReadAllBytes(Directory.GetFiles(host.DataDirectory, "screenshot-*.png").Single()));
        Assert.Equal((600, 800), (shot.Width, shot.Height));

        // The world fills the new shape: the bottom right quarter (floor, away from the panel) is lit and varied.
        var lit = 0;
        for (var y = 600; y < 800; y++)
        {
            for (var x = 400; x < 600; x++)
            {
                var i = (y * shot.Width + x) * 4;
                if (shot.Rgba[i] + shot.Rgba[i + 1] + shot.Rgba[i + 2] > 120)
                {
                    lit++;
                }
            }
        }

        Assert.True(lit > 2000, $"only {lit} lit pixels in the lower right of the resized window");
    }

    private static void Press(string window, int x, int y)
    {
        XDoTool.Run("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        XDoTool.Run("mousedown", "1");
        Thread.Sleep(150);
        XDoTool.Run("mouseup", "1");
        Thread.Sleep(100);
    }

    private static bool WaitFor(Func<bool> condition, int milliseconds = 30_000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return condition();
    }
}

using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

/// <summary>Real pointer and keyboard input reaching the game in a window (under Xvfb, with xdotool).</summary>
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

        Picture shot;
        using (var game = new WindowedGame(host, "--scene", "Dev", "--width", "960", "--height", "540", "--quit-after", "60", "--set", "debug.probe=true"))
        {
            game.WaitForProbe(p => p.Scene == "Dev", "a drawn frame of the Dev scene");

            // In a 960×540 window (top-left origin) the Dev panel's button spans x 36..292,
            // y 243..285 and its nickname field y 348..382; a wrong vertical flip of the mouse
            // would press elsewhere. The keys reach the game in order, so F12 comes after the text.
            game.Click(164, 264);
            game.Click(164, 365);
            game.Type("MARA WELMORA");
            shot = game.Screenshot();
        }

        // The window library's own F12 capture ("screenshot000.png", renumbered from 000 every run)
        // must not land in the working directory, which is the data directory here.
        Assert.Empty(Directory.GetFiles(host.DataDirectory, "screenshot0*.png"));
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
        Picture shot;
        using (var game = new WindowedGame(host, "--scene", "Dev", "--width", "960", "--height", "540", "--quit-after", "60", "--set", "debug.probe=true"))
        {
            game.WaitForProbe(p => p.Scene == "Dev", "a drawn frame of the Dev scene");
            game.Resize(600, 800);
            game.WaitForProbe(p => p.Width == 600 && p.Height == 800, "a frame drawn at the new size");
            shot = game.Screenshot();
        }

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
}

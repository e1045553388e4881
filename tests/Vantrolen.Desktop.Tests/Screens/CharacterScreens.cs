using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests.Screens;

/// <summary>Screenshots in a real window (under Xvfb) of the language, panel, alert and enemy screens.</summary>
public sealed class CharacterScreens : IDisposable
{
    private readonly HostProcess host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Runs a scene in a 960 × 540 window and returns the screenshot taken at <paramref name="at"/> seconds.</summary>
    private Picture Shoot(string scene, string name, float at, string? language = null)
    {
        if (language is not null)
        {
            using var log = new Log(null, echoToConsole: false);
            using var prefs = new PreferenceStore(Path.Combine(host.DataDirectory, "prefs.db"), log);
            prefs.SetString("GameLanguage", language);
        }

        var shot = Path.Combine(ShotDirectory(), name + ".png");
        var (code, stdout, stderr) = host.Run("--scene", scene, "--width", "960", "--height", "540",
            "--screenshot", shot, "--screenshot-at", at.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var log2 = File.ReadAllText(Path.Combine(host.DataDirectory, "vantrolen.log"));
        Assert.DoesNotContain("ERROR ", log2, StringComparison.Ordinal);
        return Picture.Decode(name, File.ReadAllBytes(shot));
    }

    /// <summary>Screenshots are kept beside the test output so that they can be looked at.</summary>
    private static string ShotDirectory()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        return dir;
    }

    [WindowFact]
    public void MenuInIndonesianShowsTranslatedButtonsAndSign()
    {
        var english = Shoot("MainMenu", "menu-en", 1.0f);
        var indonesian = Shoot("MainMenu", "menu-id", 1.0f, language: "id");
        // "Mainkan", "Atur Ulang", "Pengaturan" and "Keluar" are wider than their English labels,
        // so the button column holds more light text pixels.
        var textEn = CountWhere(english, 0.05f, 0.3f, 0.3f, 0.85f, IsLight);
        var textId = CountWhere(indonesian, 0.05f, 0.3f, 0.3f, 0.85f, IsLight);
        Assert.True(textId > textEn * 1.15, $"menu text pixels: English {textEn}, Indonesian {textId}");
    }

    [WindowFact]
    public void SettingsPanelShowsBothSlidersAndItsButtons()
    {
        var p = Shoot("ShowcaseSettings", "settings-panel", 0.6f);
        // The panel's window is dark grey in the middle; its Save button is red at the lower right.
        Assert.True(CountWhere(p, 0.55f, 0.65f, 0.8f, 0.85f, IsRed) > 200, "no red Save button at the lower right");
        Assert.True(CountWhere(p, 0.3f, 0.2f, 0.7f, 0.8f, IsLight) > 100, "no light text or slider handles on the panel");
    }

    [WindowFact]
    public void AlertShowsItsTitleBarAndCloseButton()
    {
        var p = Shoot("ShowcaseAlert", "alert", 0.6f);
        // The title bar is dark red across the top of the window; the close button is brighter red at its right.
        Assert.True(CountWhere(p, 0.3f, 0.25f, 0.7f, 0.35f, IsRed) > 300, "no red title bar");
        Assert.True(CountWhere(p, 0.3f, 0.4f, 0.7f, 0.6f, IsLight) > 100, "no message text");
    }

    [WindowFact]
    public void StalkerChasesTheViewer()
    {
        var early = Shoot("ShowcaseStalker", "stalker-far", 0.3f);
        var late = Shoot("ShowcaseStalker", "stalker-near", 2.0f);
        // The creature's red eyes grow as it closes in on the viewer.
        var far = CountWhere(early, 0, 0, 1, 1, IsEyeRed);
        var near = CountWhere(late, 0, 0, 1, 1, IsEyeRed);
        Assert.True(far > 0, "the stalker's eyes are not in view");
        Assert.True(near > far, $"the stalker did not come closer: {far} red pixels, then {near}");
    }

    private static bool IsRed(byte r, byte g, byte b) => r > 90 && r > 2 * g && r > 2 * b;

    private static bool IsEyeRed(byte r, byte g, byte b) => r > 170 && g < 90 && b < 90;

    private static bool IsLight(byte r, byte g, byte b) => r > 170 && g > 160 && b > 150;

    /// <summary>Pixels matching <paramref name="test"/> in a region given as fractions of the picture
    /// (x to the right, y downwards from the top).</summary>
    internal static int CountWhere(Picture p, float x0, float y0, float x1, float y1, Func<byte, byte, byte, bool> test)
    {
        var count = 0;
        for (var y = (int)(y0 * p.Height); y < (int)(y1 * p.Height); y++)
        {
            for (var x = (int)(x0 * p.Width); x < (int)(x1 * p.Width); x++)
            {
                var i = (y * p.Width + x) * 4;
                if (test(p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2]))
                {
                    count++;
                }
            }
        }

        return count;
    }
}

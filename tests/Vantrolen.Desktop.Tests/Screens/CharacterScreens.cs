using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests.Screens;

/// <summary>Screenshots in a real window (under Xvfb) of the language, panel, alert and enemy screens.</summary>
public sealed class CharacterScreens
{
    [WindowFact]
    public void MenuInIndonesianShowsTranslatedButtonsAndSign()
    {
        var (english, indonesian) = SceneShot.Both(
            () => SceneShot.Take("MainMenu", "menu-en", 1.0f),
            () => SceneShot.Take("MainMenu", "menu-id", 1.0f, ("GameLanguage", "id")));
        // "Atur Ulang", "Pengaturan" and "Keluar" are wider than their English labels, so the
        // column under Play (whose focus frame is light in both languages) holds more light text pixels.
        var textEn = CountWhere(english, 0.05f, 0.46f, 0.3f, 0.85f, IsLight);
        var textId = CountWhere(indonesian, 0.05f, 0.46f, 0.3f, 0.85f, IsLight);
        Assert.True(textId > textEn * 1.15, $"menu text pixels: English {textEn}, Indonesian {textId}");
    }

    [WindowFact]
    public void SettingsPanelShowsBothSlidersAndItsButtons()
    {
        var p = SceneShot.Take("ShowcaseSettings", "settings-panel", 0.6f);
        // The panel's window is dark grey in the middle; its Save button is red at the lower right.
        Assert.True(CountWhere(p, 0.55f, 0.65f, 0.8f, 0.85f, IsRed) > 200, "no red Save button at the lower right");
        Assert.True(CountWhere(p, 0.3f, 0.2f, 0.7f, 0.8f, IsLight) > 100, "no light text or slider handles on the panel");
    }

    [WindowFact]
    public void AlertShowsItsTitleBarAndCloseButton()
    {
        var p = SceneShot.Take("ShowcaseAlert", "alert", 0.6f);
        // The title bar is dark red across the top of the window; the close button is brighter red at its right.
        Assert.True(CountWhere(p, 0.3f, 0.25f, 0.7f, 0.35f, IsRed) > 300, "no red title bar");
        Assert.True(CountWhere(p, 0.3f, 0.4f, 0.7f, 0.6f, IsLight) > 100, "no message text");
    }

    [WindowFact]
    public void StalkerChasesTheViewer()
    {
        var (early, late) = SceneShot.Both(
            () => SceneShot.Take("ShowcaseStalker", "stalker-far", 0.3f),
            () => SceneShot.Take("ShowcaseStalker", "stalker-near", 2.0f));
        // The creature's pale skull and bone-grey limbs grow as it closes in on the viewer.
        var far = CountWhere(early, 0, 0, 1, 1, IsBone);
        var near = CountWhere(late, 0, 0, 1, 1, IsBone);
        Assert.True(far > 0, "the stalker is not in view");
        Assert.True(near > 3 * far, $"the stalker did not come closer: {far} pale pixels, then {near}");
    }

    private static bool IsRed(byte r, byte g, byte b) => r > 90 && r > 2 * g && r > 2 * b;

    private static bool IsBone(byte r, byte g, byte b) => r > 110 && g > 100 && b > 85 && r - b < 70 && r >= b;

    private static bool IsLight(byte r, byte g, byte b) => r > 170 && g > 160 && b > 150;

    private static int CountWhere(Picture p, float x0, float y0, float x1, float y1, Func<byte, byte, byte, bool> test) =>
        SceneShot.CountWhere(p, x0, y0, x1, y1, test);
}

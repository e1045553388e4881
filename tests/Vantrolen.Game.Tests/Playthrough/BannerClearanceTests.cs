using System.Numerics;

namespace Vantrolen.Game.Tests;

/// <summary>
/// The custom banner keeps showing across scenes, so every dialog and panel that can open while it
/// shows sits clear of its strip, on screens of several shapes; and back where its layout puts it
/// once the banner is gone.
/// </summary>
[Collection("game")]
public sealed class BannerClearanceTests
{
    public static TheoryData<string, string, int, int> Panels()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (var (template, panel) in new[] { ("action2", "ChoicePanel"), ("PauseMenu", "Window"), ("AlertWindow", "Window"), ("ResetConfirm", "Window") })
        {
            foreach (var (width, height) in new[] { (1280, 720), (1920, 1080), (1600, 1000), (2400, 1080), (1024, 768) })
            {
                data.Add(template, panel, width, height);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void APanelSitsClearOfTheCustomBannersStrip(string template, string panelName, int width, int height)
    {
        using var run = GameFixture.NewRun();
        run.Engine.Ui.ScreenWidth = width;
        run.Engine.Ui.ScreenHeight = height;
        Assert.NotNull(run.Engine.Spawn("GameManagers"));
        var banner = run.Engine.Spawn("CustomBanner")!.GetComponent<CustomBannerAds>()!;
        Assert.NotNull(run.Engine.Spawn(template));
        run.Step();
        var panel = run.Engine.Find(panelName)!.GetComponent<RectTransform>()!;
        var designed = panel.ScreenRect;

        // A picture has come: the banner shows.
        banner.adPlaceholder!.GameObject.SetActive(true);
        run.Step(2);
        var strip = banner.adPlaceholder.GetComponent<RectTransform>()!.ScreenRect;
        var shown = panel.ScreenRect;
        Assert.True(strip.Height > 0);
        Assert.False(Overlap(shown, strip), $"{template}'s {panelName} {shown} overlaps the banner {strip} on {width}x{height}");
        Assert.True(shown.Y + shown.Height <= height + 0.5f, $"{template}'s {panelName} {shown} was pushed off the top of the {width}x{height} screen");

        // The banner goes: the panel is back in its own place.
        banner.adPlaceholder.GameObject.SetActive(false);
        run.Step(2);
        Assert.Equal(designed, panel.ScreenRect);
    }

    /// <summary>The menu shows the first network's banner along the top and the custom banner at the
    /// bottom: a dialog opened there keeps clear of both.</summary>
    [Fact]
    public void ADialogOnTheMenuSitsBetweenTheTopBannerAndTheCustomBanner()
    {
        using var run = GameFixture.NewRun(seed: null);
        Assert.True(run.LoadScene("Intro"));
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "MainMenu", 5f));
        Assert.True(run.RunUntil(() => run.Engine.Ads.Screen.VisibleBanners.Any(), 5f));
        var banner = run.Engine.Find(CustomBannerAds.InstanceName)!.GetComponent<CustomBannerAds>()!;
        banner.adPlaceholder!.GameObject.SetActive(true);
        Assert.NotNull(run.Engine.Spawn("AlertWindow"));
        run.Step(2);

        var window = run.Engine.Roots.Last(o => o.Name == "AlertWindow(Clone)").Transform.Children
            .Select(c => c.GameObject).First(o => o.Name == "Window").GetComponent<RectTransform>()!.ScreenRect;
        var bottom = banner.adPlaceholder.GetComponent<RectTransform>()!.ScreenRect;
        var top = AdLayout.Banner(AdBannerPlacement.TopFullWidth, run.Engine.Ui.ScreenWidth, run.Engine.Ui.ScreenHeight);
        Assert.False(Overlap(window, bottom), $"the dialog {window} overlaps the custom banner {bottom}");
        Assert.True(window.Y + window.Height <= run.Engine.Ui.ScreenHeight - top.Height, $"the dialog {window} reaches under the top banner ({top.Height} px)");
    }

    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}

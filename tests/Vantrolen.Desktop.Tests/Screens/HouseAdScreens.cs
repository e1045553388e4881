using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests.Screens;

/// <summary>Screenshots in a real window (under Xvfb) of the house-ad panel, the custom banner and
/// the ad-removal scene, served by a loopback studio server.</summary>
public sealed class HouseAdScreens : IDisposable
{
    private readonly StudioServer server = new();
    private readonly HostProcess host = new();

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    /// <summary>The scene in a window, shot once the game says the ad is up: its list and picture come
    /// over HTTP, so a fixed moment could come before them on a busy machine.</summary>
    private Picture ShotOnceShown(string scene, string shownLine)
    {
        using var game = new WindowedGame(host, ["--scene", scene, "--width", "960", "--height", "540", "--quit-after", "60", .. server.Arguments]);
        game.WaitForLogLine(shownLine);
        return game.Screenshot();
    }

    [WindowInputFact]
    public void HouseAdPanelShowsThePictureWithItsMarkAndCloseButton()
    {
        var p = ShotOnceShown("ShowcaseHouseAd", Vantrolen.Game.MorviAdsManager.ShownLine);
        // The ad's green picture fills the middle; the yellow "Ads" mark sits at the top left and
        // the red close button at the top right, both below the strip a top banner takes (50 of
        // the 540 pixels here).
        Assert.True(SceneShot.CountWhere(p, 0.3f, 0.3f, 0.7f, 0.7f, IsHouseAdGreen) > 20_000, "no house-ad picture in the middle");
        Assert.True(SceneShot.CountWhere(p, 0, 0.1f, 0.2f, 0.22f, IsYellow) > 500, "no ad mark at the top left");
        Assert.True(SceneShot.CountWhere(p, 0.85f, 0.1f, 1, 0.25f, IsRed) > 500, "no close button at the top right");
    }

    [WindowInputFact]
    public void InGameAdWindowShowsItsPictureAndItsButtons()
    {
        var p = ShotOnceShown("ShowcaseInGameAd", Vantrolen.Game.MorviInGameAdDisplay.PictureShownLine);
        Assert.True(SceneShot.CountWhere(p, 0.3f, 0.2f, 0.7f, 0.5f, IsHouseAdGreen) > 10_000, "no ad picture in the window");
        Assert.True(SceneShot.CountWhere(p, 0.5f, 0.75f, 0.8f, 0.87f, IsRed) > 3_000, "no red remove-ads button");
        Assert.True(SceneShot.CountWhere(p, 0.2f, 0.75f, 0.5f, 0.87f, IsLight) > 200, "no love-ads button text");
    }

    [WindowFact]
    public void MenuShowsTheCustomBannerAtTheBottom()
    {
        var p = SceneShot.Take("MainMenu", "menu-banner", 2f, server.Arguments);
        Assert.True(SceneShot.CountWhere(p, 0.3f, 0.8f, 0.7f, 1, IsBannerBlue) > 5_000, "no banner at the bottom of the menu");
        Assert.True(SceneShot.CountWhere(p, 0, 0, 1, 0.75f, IsBannerBlue) < 100, "banner colour above the bottom of the menu");
    }

    [WindowFact]
    public void AdRemovalShowsTheOfferThePriceAndItsButtons()
    {
        var p = SceneShot.Take("RemoveAds", "remove-ads", 1.5f, server.Arguments);
        // Red title at the top, the yellow price coin and figure, the red remove button in the
        // middle, the red coin-shop button at the lower right and Back at the lower left.
        Assert.True(SceneShot.CountWhere(p, 0.3f, 0.05f, 0.7f, 0.2f, IsRed) > 1_000, "no title");
        Assert.True(SceneShot.CountWhere(p, 0.38f, 0.43f, 0.62f, 0.55f, IsYellow) > 500, "no price");
        Assert.True(SceneShot.CountWhere(p, 0.3f, 0.57f, 0.7f, 0.7f, IsRed) > 10_000, "no remove button");
        Assert.True(SceneShot.CountWhere(p, 0.65f, 0.83f, 1, 0.95f, IsRed) > 5_000, "no coin-shop button at the lower right");
        Assert.True(SceneShot.CountWhere(p, 0, 0.83f, 0.25f, 0.95f, IsLight) > 100, "no Back button at the lower left");
    }

    private static bool IsLight(byte r, byte g, byte b) => r > 170 && g > 160 && b > 140;

    private static bool Near(byte r, byte g, byte b, (byte R, byte G, byte B) c) =>
        Math.Abs(r - c.R) < 30 && Math.Abs(g - c.G) < 30 && Math.Abs(b - c.B) < 30;

    private static bool IsHouseAdGreen(byte r, byte g, byte b) => Near(r, g, b, StudioServer.HouseAdColour);

    private static bool IsBannerBlue(byte r, byte g, byte b) => Near(r, g, b, StudioServer.BannerColour);

    private static bool IsYellow(byte r, byte g, byte b) => r > 180 && g > 140 && b < 80;

    private static bool IsRed(byte r, byte g, byte b) => r > 110 && g < 60 && b < 60;
}

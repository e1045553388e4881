using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests.Screens;

/// <summary>Screenshots in a real window (under Xvfb) of the house-ad panel and the custom banner,
/// served by a loopback studio server.</summary>
public sealed class HouseAdScreens : IDisposable
{
    private readonly StudioServer server = new();

    public void Dispose() => server.Dispose();

    [WindowFact]
    public void HouseAdPanelShowsThePictureWithItsMarkAndCloseButton()
    {
        var p = SceneShot.Take("ShowcaseHouseAd", "house-ad", 2.5f, server.Arguments);
        // The ad's green picture fills the middle; the yellow "Ads" mark sits at the top left and
        // the red close button at the top right.
        Assert.True(SceneShot.CountWhere(p, 0.3f, 0.3f, 0.7f, 0.7f, IsHouseAdGreen) > 20_000, "no house-ad picture in the middle");
        Assert.True(SceneShot.CountWhere(p, 0, 0, 0.2f, 0.12f, IsYellow) > 500, "no ad mark at the top left");
        Assert.True(SceneShot.CountWhere(p, 0.85f, 0, 1, 0.15f, IsRed) > 500, "no close button at the top right");
    }

    [WindowFact]
    public void MenuShowsTheCustomBannerAtTheBottom()
    {
        var p = SceneShot.Take("MainMenu", "menu-banner", 2f, server.Arguments);
        Assert.True(SceneShot.CountWhere(p, 0.3f, 0.8f, 0.7f, 1, IsBannerBlue) > 5_000, "no banner at the bottom of the menu");
        Assert.True(SceneShot.CountWhere(p, 0, 0, 1, 0.75f, IsBannerBlue) < 100, "banner colour above the bottom of the menu");
    }

    private static bool Near(byte r, byte g, byte b, (byte R, byte G, byte B) c) =>
        Math.Abs(r - c.R) < 30 && Math.Abs(g - c.G) < 30 && Math.Abs(b - c.B) < 30;

    private static bool IsHouseAdGreen(byte r, byte g, byte b) => Near(r, g, b, StudioServer.HouseAdColour);

    private static bool IsBannerBlue(byte r, byte g, byte b) => Near(r, g, b, StudioServer.BannerColour);

    private static bool IsYellow(byte r, byte g, byte b) => r > 180 && g > 140 && b < 80;

    private static bool IsRed(byte r, byte g, byte b) => r > 110 && g < 60 && b < 60;
}

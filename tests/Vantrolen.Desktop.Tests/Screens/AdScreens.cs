using System.Globalization;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests.Screens;

/// <summary>
/// The stand-in ad networks' test ads in a real window (under Xvfb, driven with xdotool): the menu's
/// banner, an interstitial closed with the mouse, and rewarded ads of both networks; each creative
/// carries the yellow "Test ad" mark where the ads' layout puts it.
/// </summary>
public sealed class AdScreens : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no two tests share this host,
    /// its log or its data directory. The game in each test is a using local and is therefore
    /// disposed before the host.
    /// </summary>
    private readonly HostProcess host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Shared start arguments. The probe setting is required because WaitForProbe depends on the
    /// state lines, and the window size must match the constants from which the layout boxes are
    /// computed.
    /// </summary>
    private static readonly string[] Window = ["--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture), "--quit-after", "90", "--set", "debug.probe=true"];

    private static AdLayout FullScreen => AdLayout.FullScreen(Width, Height);

    [WindowInputFact]
    public void TheMenuShowsTheFirstNetworksBannerAcrossTheTopMarkedAsATestAd()
    {
        using var game = new WindowedGame(host, [.. Window, "--set", "ads.first.loadSeconds=0.2"]);
        game.WaitForLogLine("Scene loaded: MainMenu");
        game.WaitForProbe(p => p.Scene == "MainMenu", "a drawn frame of the menu");
        var shot = game.Screenshot();

        var banner = AdLayout.Banner(AdBannerPlacement.TopFullWidth, Width, Height);
        // Only the right quarter of the banner is searched, so yellow elsewhere in the creative
        // cannot satisfy the check.
        Assert.True(Count(shot, new AdBox(banner.Right - banner.Width * 0.25f, banner.Y, banner.Width * 0.25f, banner.Height), IsMarkYellow) > 1500, "no \"Test ad\" mark at the right of the banner");
        // The search starts 4 pixels below the banner to keep clear of its edge, and the limit of
        // 50 leaves room for a few stray pixels of a similar colour.
        Assert.True(Count(shot, new AdBox(0, banner.Bottom + 4, Width, Height - banner.Bottom - 4), IsMarkYellow) < 50, "the mark shows below the banner strip");
        Assert.DoesNotContain("Test ad on the screen: First ad network, interstitial", host.LogLines);
    }

    [WindowInputFact]
    public void AnInterstitialClosedWithTheMouseGivesTheGameItsTimeBack()
    {
        var after = Path.Combine(host.DataDirectory, "after-close.png");
        // No house ad follows the close here (its server takes no connection): a house ad would hold
        // the game time in turn, as it covers the game.
        using var game = new WindowedGame(host,
            [.. Window, "--scene", "ShowcaseAds", "--set", "showcase.ad=interstitial", "--set", "ads.first.interstitialSeconds=1.5",
             "--set", "server.houseads=http://127.0.0.1:9/", "--screenshot", after, "--screenshot-at", "5"]);
        game.WaitForLogLine("Test ad on the screen: First ad network, interstitial");
        game.WaitForProbe(_ => true, "a frame with the interstitial");
        var shot = game.Screenshot();
        Assert.True(Count(shot, FullScreen.Badge, IsMarkYellow) > 2000, "no \"Test ad\" mark at the top left of the interstitial");
        Assert.True(Count(shot, FullScreen.Poster, (r, g, b) => r + g + b > 60) > 20_000, "no poster in the middle");

        game.WaitForLogLine("Test ad can be closed: First ad network, interstitial");
        game.WaitForProbe(_ => true, "a frame with the close button");
        var close = FullScreen.Close.Center;
        game.Click((int)close.X, (int)close.Y);
        game.WaitForLogLine("HandleAdClosed event received");

        // Game time runs again: the screenshot due at 5 s of game time is taken by it, not by real time.
        Assert.True(Poll.Until(() => host.LogLines.Contains("Screenshot saved: " + after)), host.LogText);
        Assert.DoesNotContain("Game time stands still: taking the screenshot by real time", host.LogLines);
        var back = Picture.Decode("after", File.ReadAllBytes(after));
        Assert.True(Count(back, FullScreen.Badge, IsMarkYellow) < 50, "the interstitial is still on the screen");
    }

    [WindowInputFact]
    public void RewardedAdsOfBothNetworksCountDownPayAndClose()
    {
        using var game = new WindowedGame(host,
            [.. Window, "--scene", "ShowcaseAds", "--set", "showcase.ad=rewarded", "--set", "ads.first.rewardedSeconds=2",
             "--set", "ads.second.rewardedSeconds=2", "--set", "ads.second.skipAfter=1"]);
        game.WaitForLogLine("Test ad on the screen: First ad network, rewarded ad");
        game.WaitForProbe(_ => true, "a frame with the rewarded ad");
        var shot = game.Screenshot();
        Assert.True(Count(shot, FullScreen.Badge, IsMarkYellow) > 2000, "no \"Test ad\" mark at the top left of the rewarded ad");

        game.WaitForLogLine("You are rewarded!");
        game.WaitForProbe(_ => true, "a frame with the close button");
        var close = FullScreen.Close.Center;
        game.Click((int)close.X, (int)close.Y);
        game.WaitForLogLine("HandleRewardedAdClosed event received");

        // The second network's rewarded ad from its button: it offers no skip, and pays once watched.
        game.WaitForLogLine("Load Success: Rewarded_Android");
        var button = ButtonCentre("SecondRewarded");
        game.Click(button.X, button.Y);
        game.WaitForLogLine("Test ad on the screen: Second ad network, rewarded ad");
        game.WaitForLogLine("Test ad can be closed: Second ad network, rewarded ad");
        Assert.DoesNotContain(host.LogLines, l => l.Contains("Test ad can be skipped: Second ad network, rewarded ad", StringComparison.Ordinal));
        game.WaitForProbe(_ => true, "a frame with the close button");
        game.Click((int)close.X, (int)close.Y);
        game.WaitForLogLine("OnOrmoAdsShowComplete: [Completed]: Rewarded_Android");
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    /// <summary>Where a button of the showcase's column is drawn in the 1280×720 window (top-left origin):
    /// the column starts 110 reference pixels from the left and 270 below the top, buttons 100 apart.</summary>
    private static (int X, int Y) ButtonCentre(string name)
    {
        // The order must match the column from top to bottom, as the index sets the height. An
        // unknown name gives index -1 and a point one row above the first button, not an error.
        string[] order = ["FirstInterstitial", "FirstRewarded", "SecondInterstitial", "SecondRewarded"];
        var scale = Height / 1080f;
        var index = Array.IndexOf(order, name);
        // At 720 pixels the scale is 2/3, so SecondRewarded, index 3, gives x = 490 × 2/3 = 326
        // and y = (270 + 40 + 300) × 2/3 = 406, both truncated. The 380 and 40 move the point from
        // the button's corner into its area.
        return ((int)((110 + 380) * scale), (int)((270 + 40 + index * 100) * scale));
    }

    /// <summary>
    /// A narrow band around one yellow: white fails on both green and blue, and orange with green
    /// at 200 or below fails too.
    /// </summary>
    private static bool IsMarkYellow(byte r, byte g, byte b) => r > 244 && g > 200 && g < 228 && b < 50;

    /// <summary>
    /// The box is clamped to the picture, so one reaching past an edge counts only its visible
    /// part, and one wholly outside gives 0. The right and bottom edges are exclusive.
    /// </summary>
    private static int Count(Picture p, AdBox box, Func<byte, byte, byte, bool> test)
    {
        var count = 0;
        for (var y = Math.Max(0, (int)box.Y); y < Math.Min(p.Height, (int)box.Bottom); y++)
        {
            for (var x = Math.Max(0, (int)box.X); x < Math.Min(p.Width, (int)box.Right); x++)
            {
                // Pixels are stored row by row, four bytes each: at width 1280, x = 10 and y = 2
                // start at byte (2 × 1280 + 10) × 4 = 10280. The fourth byte is not tested.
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

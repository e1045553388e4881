using System.Globalization;
using Vantrolen.Desktop.Tests.Screens;
using Vantrolen.Game;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

/// <summary>Ad removal played in a real window (under Xvfb) with xdotool, as a player with 5000 coins
/// would: from the story's pause panel to the in-game ad window, on to the ad-removal scene, back
/// to the story and from its pause panel to a menu without the studio's banner, also in the next run.</summary>
public sealed class AdRemovalWindowTests : IDisposable
{
    /// <summary>
    /// The size goes both to the game and to Layout.Centre; the click points are right only while
    /// the two agree.
    /// </summary>
    private const int Width = 960;
    private const int Height = 540;

    private readonly HostProcess host = new();
    private readonly StudioServer server = new();

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Without debug.probe=true the host writes no probe lines, and WaitForProbe would have nothing
    /// to wait for.
    /// </summary>
    private string[] Arguments =>
    [
        "--scene", "Intro", "--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture),
        "--quit-after", "150", "--set", "debug.probe=true", "--set", "ads.first.fill=0", "--set", "ads.second.fill=0", .. server.Arguments,
    ];

    [WindowInputFact]
    public void FiveThousandCoinsRemoveTheAdsForGood()
    {
        StoreBalance(5000);
        var play = Layout.Centre("MainMenu", null, "Play", Width, Height);
        var adsButton = Layout.Centre(null, "PauseMenu", "AdsButton", Width, Height);
        var yesRemove = Layout.Centre(null, "InGameAdWindow", "RemoveAdsButton", Width, Height);
        var remove = Layout.Centre("RemoveAds", null, "RemoveButton", Width, Height);
        var back = Layout.Centre("RemoveAds", null, "BackButton", Width, Height);
        var closeAlert = Layout.Centre(null, "AlertWindow", "CloseButton", Width, Height);
        var mainMenu = Layout.Centre(null, "PauseMenu", "MainMenuButton", Width, Height);

        using (var game = new WindowedGame(host, Arguments))
        {
            game.WaitForProbe(p => p.Scene == "MainMenu", "a drawn frame of the menu");
            ShotUntil(game, p => CountBanner(p) > 5_000, "the banner on the menu before ads are removed");

            game.Click(play.X, play.Y);
            var welmora = game.WaitForProbe(p => p.Scene == "Welmora" && p.HasPlayer, "a drawn frame of Welmora with the player");
            game.PressKey("Escape");
            game.WaitForProbe(p => p.Frame > welmora.Frame + 10, "frames after Escape");
            game.Click(adsButton.X, adsButton.Y);
            game.WaitForProbe(p => server.Received.Any(r => r.Target == "/kordane/pictures/1.png"), "the in-game ad window asking for its picture");
            // The ad window takes no press in its first half second: the click is repeated until it leads on.
            for (var i = 0; i < 10 && !host.LogLines.Contains("Scene loaded: RemoveAds"); i++)
            {
                game.Click(yesRemove.X, yesRemove.Y);
                Poll.Until(() => host.LogLines.Contains("Scene loaded: RemoveAds"), 700);
            }

            var removeScene = game.WaitForProbe(p => p.Scene == "RemoveAds", "a drawn frame of the ad-removal scene");
            game.WaitForProbe(p => p.Frame > removeScene.Frame + 5, "the ad-removal scene settled");

            game.Click(remove.X, remove.Y);
            WaitForLine("Remove Ads OK");
            game.Click(closeAlert.X, closeAlert.Y);
            // Back leads to where the player came from: the story, then its pause panel to the menu.
            game.Click(back.X, back.Y);
            var story = game.WaitForProbe(p => p.Scene == "Welmora" && p.HasPlayer, "the story after Back");
            game.PressKey("Escape");
            game.WaitForProbe(p => p.Frame > story.Frame + 10, "frames after Escape");
            game.Click(mainMenu.X, mainMenu.Y);
            var again = game.WaitForProbe(p => p.Scene == "MainMenu", "the menu from the pause panel");
            game.WaitForProbe(p => p.Frame > again.Frame + 30, "the menu settled");
            Assert.True(CountBanner(game.Screenshot()) < 100, "the banner is still on the menu after ads were removed");
            game.End();
        }

        using (var log = new Log(null, echoToConsole: false))
        using (var prefs = new PreferenceStore(Path.Combine(host.DataDirectory, "prefs.db"), log))
        {
            Assert.Equal(KespAdmob.MarkerValue, prefs.GetString(KespAdmob.MarkerKey, ""));
        }

        Assert.Equal(0, StoredBalance());
        Assert.DoesNotContain("ERROR", host.LogText, StringComparison.Ordinal);

        // The next run starts without ads: no banner on the menu. It writes a log of its own.
        File.Delete(host.LogPath);
        using (var game = new WindowedGame(host, Arguments))
        {
            var menu = game.WaitForProbe(p => p.Scene == "MainMenu", "a drawn frame of the menu");
            game.WaitForProbe(p => p.Frame > menu.Frame + 60, "the menu settled");
            Assert.True(CountBanner(game.Screenshot()) < 100, "the banner is back on the menu in the next run");
            game.End();
        }

        Assert.DoesNotContain("ERROR", host.LogText, StringComparison.Ordinal);
    }

    /// <summary>Takes screenshots until one shows what <paramref name="shows"/> looks for.</summary>
    private static void ShotUntil(WindowedGame game, Func<Picture, bool> shows, string what) =>
        Assert.True(Poll.Until(() => shows(game.Screenshot()), 10_000), "no frame showed " + what);

    /// <summary>
    /// Each colour channel may be off by less than 30, so slight differences in the drawn picture
    /// still count as banner.
    /// </summary>
    private static int CountBanner(Picture p) =>
        SceneShot.CountWhere(p, 0.25f, 0.75f, 0.75f, 1, (r, g, b) => Math.Abs(r - StudioServer.BannerColour.R) < 30 && Math.Abs(g - StudioServer.BannerColour.G) < 30 && Math.Abs(b - StudioServer.BannerColour.B) < 30);

    /// <summary>Stores a wallet balance in the test's data directory, as the game stores it.</summary>
    private void StoreBalance(int coins)
    {
        using var turn = InProcessGame.Turn.EnterScope();
        using var run = WalletRun();
        MorviCoins.cc!.currentcoin = coins;
        MorviCoins.cc.SaveCoin();
    }

    private int StoredBalance()
    {
        using var turn = InProcessGame.Turn.EnterScope();
        using var run = WalletRun();
        return MorviCoins.cc!.currentcoin;
    }

    /// <summary>
    /// Returns only once the wallet has loaded, which is why callers can use cc without a null
    /// check. The caller owns the runner and must dispose it.
    /// </summary>
    private HeadlessRunner WalletRun()
    {
        var run = new HeadlessRunner(GameAssembly.Options(host.DataDirectory));
        run.Engine.Spawn("MorviCoinsManager");
        Assert.True(run.RunUntil(() => MorviCoins.cc is { IsLoaded: true }, 3f));
        return run;
    }

    private void WaitForLine(string text) =>
        Assert.True(Poll.Until(() => host.LogLines.Contains(text)), $"no log line '{text}':\n{host.LogText}");
}

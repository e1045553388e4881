using System.Numerics;
using Vantrolen.Platform.Tests.Net;

namespace Vantrolen.Game.Tests;

/// <summary>
/// The real content headless from the opening scene, with the stand-in ad networks running on their
/// own (short countdowns): the intro hands over to the menu after four seconds, the menu shows the
/// first network's banner, a rewarded ad of each network is watched and closed with the mouse and
/// pays into the saved balance, and the story hides the banner.
/// </summary>
[Collection("game")]
public sealed class AdPlaythroughTests : IDisposable
{
    private readonly LocalHttpServer services = new(_ => CannedAnswer.Text("ok"));
    private readonly HeadlessRunner run;

    public AdPlaythroughTests()
    {
        KespAdmob.me = null;
        MorviOrmoAds.instance = null;
        MorviCoins.cc = null;
        run = GameFixture.NewRun(seed: null);
        run.Engine.Ui.ScreenWidth = 1280;
        run.Engine.Ui.ScreenHeight = 720;
        foreach (var key in ServerAddresses.All)
        {
            run.Engine.Settings[key] = services.Url("/");
        }

        run.Engine.Settings["ads.first.rewardedSeconds"] = "1";
        run.Engine.Settings["ads.second.rewardedSeconds"] = "1";
    }

    public void Dispose()
    {
        run.Dispose();
        services.Dispose();
    }

    private AdScreen Screen => run.Engine.Ads.Screen;

    [Fact]
    public void FromTheIntroToTheMenuWithItsBannerThenARewardedAdOfEachNetworkPaysIntoTheSavedBalance()
    {
        Assert.True(run.LoadScene("Intro"));
        run.RunFor(3.9f);
        Assert.Equal("Intro", run.Engine.Scenes.ActiveSceneName);
        Assert.Empty(Screen.VisibleBanners);
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "MainMenu", 0.3f));
        run.Step();

        var ads = KespAdmob.me!;
        var wallet = MorviCoins.cc!;
        Assert.False(ads.NoAds);
        Assert.Equal([AdBannerPlacement.TopFullWidth], Screen.VisibleBanners.Select(b => b.Placement));
        Assert.True(wallet.IsLoaded);
        Assert.Equal(100, wallet.currentcoin);

        // The first network's rewarded ad, as the coin shop asks for it: 100 coins.
        Assert.True(ads.rewardedAd!.IsLoaded());
        ads.ShowRewardedAd();
        Assert.True(run.RunUntil(() => Screen.Current is { CanClose: true }, 3f));
        run.Step(2);
        Assert.True(run.Log.HasLine("You are rewarded!"));
        ClickClose();
        Assert.Null(Screen.Current);
        Assert.Equal(200, wallet.currentcoin);
        Assert.Equal(StoredBalance(wallet), MorviPrefs.me!.Encrypt("200"));

        // The second network's, for the amount the coin shop passes.
        Assert.True(run.RunUntil(() => run.Engine.Ads.Second.IsReady(MorviOrmoAds.REWARDED_VIDEO_PLACEMENT), 5f));
        MorviOrmoAds.instance!.WatchAndGet(150);
        Assert.True(run.RunUntil(() => Screen.Current is { CanClose: true }, 3f));
        ClickClose();
        run.Step();
        Assert.True(run.Log.HasLine("OnOrmoAdsShowComplete: [Completed]: Rewarded_Android"));
        Assert.Equal(350, wallet.currentcoin);
        Assert.Equal(StoredBalance(wallet), MorviPrefs.me!.Encrypt("350"));
        Assert.Empty(run.Engine.FindAllWithTag(NoNetAlert.Tag));

        // The story has no banner.
        run.Engine.Scenes.LoadAsync("Welmora");
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "Welmora", 2f));
        run.Step();
        Assert.Empty(Screen.VisibleBanners);
    }

    /// <summary>A death brings no ad break: through the face, "You Died" and the menu, neither a
    /// full-screen ad nor a house ad comes within the quiet time after it.</summary>
    [Fact]
    public void NoAdComesWithinTheQuietTimeAfterADeath()
    {
        StartTheStory();
        Assert.NotNull(run.Engine.Spawn("GameOver"));
        var diedAt = run.Engine.Time.RealTime;
        var seen = "";
        run.RunUntil(() =>
        {
            if (Screen.Current is { } ad)
            {
                seen = $"{ad.NetworkName}'s {ad.Format}";
            }
            else if (MorviAdsManager.cam?.morviAd is { ActiveInHierarchy: true })
            {
                seen = "the house ad";
            }

            return seen.Length > 0 || run.Engine.Time.RealTime - diedAt >= StoryTimeline.QuietBeforeBreak;
        }, StoryTimeline.QuietBeforeBreak + 1f);
        Assert.True(seen.Length == 0, $"{seen} came {run.Engine.Time.RealTime - diedAt:0.0} s after the death");
        Assert.Equal("MainMenu", run.Engine.Scenes.ActiveSceneName);
    }

    /// <summary>A death under a full-screen ad (one that opened just then) waits for it: once the ad
    /// is closed the face comes and "You Died" holds its time before the menu.</summary>
    [Fact]
    public void ADeathUnderAnAdShowsTheDeathScreenOnceTheAdIsClosed()
    {
        StartTheStory();
        KespAdmob.me!.interstitial!.Show();
        Assert.True(run.RunUntil(() => Screen.Current is not null, 1f));
        var over = run.Engine.Spawn("GameOver")!.GetComponent<GameOver>()!;
        Assert.True(run.RunUntil(() => Screen.Current is { CanClose: true }, 8f));
        Assert.False(over.ScreenShown, "\"You Died\" passed under the ad");
        Assert.Equal("Welmora", run.Engine.Scenes.ActiveSceneName);
        ClickClose();

        Assert.NotNull(run.Engine.Find("DeathFace(Clone)"));
        Assert.True(run.RunUntil(() => over.ScreenShown, 1.5f));
        var shown = run.Engine.Time.RealTime;
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "MainMenu", 8f));
        Assert.True(run.Engine.Time.RealTime - shown >= 2.5, "the menu came before \"You Died\" had held");
    }

    private void StartTheStory()
    {
        Assert.True(run.LoadScene("Intro"));
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "MainMenu", 5f));
        Assert.True(run.RunUntil(() => KespAdmob.me!.interstitial!.IsLoaded(), 2f));
        run.Engine.Scenes.LoadAsync("Welmora");
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "Welmora", 2f));
    }

    /// <summary>Presses and releases the mouse on the full-screen ad's close button.</summary>
    private void ClickClose()
    {
        var close = AdLayout.FullScreen(run.Engine.Ui.ScreenWidth, run.Engine.Ui.ScreenHeight).Close.Center;
        var input = run.Engine.Input;
        input.MousePosition = new Vector2(close.X, run.Engine.Ui.ScreenHeight - close.Y);
        input.MouseButtonHeld = true;
        run.Step();
        input.MouseButtonHeld = false;
        run.Step();
    }

    private string StoredBalance(MorviCoins wallet) =>
        run.Engine.Prefs.GetString(MorviPrefs.me!.Encrypt(MorviCoins.KeyPrefix) + wallet.appuniqueid, "<absent>");
}

/*
 * Checks the first network's ad manager through a driver that raises the network's events by hand,
 * so nothing loads, opens, pays or closes until a test says so. AdFixtures.StartIntro loads the
 * opening scene and hands back the manager and the wallet; stored preferences that should affect
 * the start must be written before it. Most checks use AdFixtures.Deliver, which raises an event,
 * runs the frame that carries it to the manager and returns the log lines written meanwhile. The
 * rest cover the ad-removal marker, the timers and what outlives a scene change.
 */
using System.Globalization;
using Vantrolen.Game.Tests.Coins;

namespace Vantrolen.Game.Tests.Ads;

[Collection("game")]
public sealed class KespAdmobTests : IDisposable
{
    /// <summary>
    /// Read before the constructor body changes the culture, so Dispose can put the old one back
    /// for whatever runs next.
    /// </summary>
    private readonly CultureInfo savedCulture = CultureInfo.CurrentCulture;
    private readonly HeadlessRunner run = AdFixtures.NewRun();

    public KespAdmobTests()
    {
        // The reward line contains a formatted number; under a culture with a decimal comma, 2.5
        // would be logged as "2,5".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
    }

    public void Dispose()
    {
        run.Dispose();
        CultureInfo.CurrentCulture = savedCulture;
    }

    private FirstAdDriver Driver => AdFixtures.FirstDriver(run);

    /// <summary>
    /// Nothing stored, an empty value, another word, and the right value with a trailing space all
    /// leave the ads on: the comparison is exact.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("removed", false)]
    [InlineData(KespAdmob.MarkerValue + " ", false)]
    [InlineData(KespAdmob.MarkerValue, true)]
    public void AdsCountAsRemovedOnlyWhenTheMarkerHoldsItsValue(string? stored, bool removed)
    {
        if (stored is not null)
        {
            run.Engine.Prefs.SetString(KespAdmob.MarkerKey, stored);
        }

        var (ads, _) = AdFixtures.StartIntro(run);

        Assert.Equal(removed, ads.NoAds);
        Assert.Equal(removed, ads.interstitial is null);
        Assert.Equal(removed, ads.bannerView is null);
        // The rewarded ad exists in both cases, since removing ads does not take away the paid
        // videos.
        Assert.NotNull(ads.rewardedAd);
    }

    [Fact]
    public void ActivationPublishesTheManagerKeepsItAcrossScenesAndLoadsAllThreeAds()
    {
        var (ads, _) = AdFixtures.StartIntro(run);

        Assert.Same(ads, KespAdmob.me);
        Assert.True(ads.GameObject.SurvivesSceneLoads);
        Assert.True(run.Engine.Ads.First.IsInitialized);
        // The comparison also fixes the order in which the ads are created: interstitial, banner,
        // rewarded.
        Assert.Equal([KespAdmob.SampleInterstitialUnit, KespAdmob.SampleBannerUnit, KespAdmob.SampleRewardedUnit],
            run.Engine.Ads.First.Ads.Select(a => a.AdUnitId));
        Assert.Equal(FirstBannerSize.SmartBanner, ads.bannerView!.Size);
        Assert.Equal(AdBannerPlacement.TopFullWidth, ads.bannerView.View.Placement);
    }

    [Fact]
    public void InterstitialAndBannerEventsWriteTheirLines()
    {
        var (ads, _) = AdFixtures.StartIntro(run);
        foreach (FirstAd ad in new FirstAd[] { ads.interstitial!, ads.bannerView! })
        {
            Assert.Equal(["HandleAdLoaded event received"], AdFixtures.Deliver(run, () => Driver.Loaded(ad)));
            Assert.Equal(["HandleFailedToReceiveAd event received with message: No fill."], AdFixtures.Deliver(run, () => Driver.FailedToLoad(ad, "No fill.")));
            Assert.Equal(["HandleAdOpened event received"], AdFixtures.Deliver(run, () => Driver.Opening(ad)));
        }
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("banner")]
    public void AClosedEventReloadsTheInterstitial(string which)
    {
        var (ads, _) = AdFixtures.StartIntro(run);
        // Loaded first, so that IsLoaded turning false later can only come from the reload.
        Driver.Loaded(ads.interstitial!);
        run.Step();
        Assert.True(ads.interstitial!.IsLoaded());

        FirstAd closed = which == "banner" ? ads.bannerView! : ads.interstitial;
        // NewRun cleared MorviAdsManager.cam, so there is no house-ad manager yet and the close
        // writes a single line.
        Assert.Equal(["HandleAdClosed event received"], AdFixtures.Deliver(run, () => Driver.Closed(closed)));

        // With a house-ad manager (here one with no house ads to show) the close also asks it for one.
        // Its list request fails (nothing listens there); wait for that answer, whose line would
        // otherwise land in whichever later frame it arrives.
        var houseAds = AdFixtures.AddHouseAdManager(run);
        AdServerFixture.StepUntil(run, () => houseAds.ListRequestsAnswered > 0, "the house-ad list request has failed");
        // Other lines are filtered out, but the order of these two still counts: the event first,
        // then the request for a house ad.
        Assert.Equal(["HandleAdClosed event received", MorviAdsManager.NoNetLine],
            AdFixtures.Deliver(run, () => Driver.Closed(closed)).Where(l => l is "HandleAdClosed event received" or MorviAdsManager.NoNetLine));

        // Reloading: not loaded until the network answers again.
        Assert.False(ads.interstitial.IsLoaded());
        Assert.Equal(["HandleAdLoaded event received"], AdFixtures.Deliver(run, () => Driver.Loaded(ads.interstitial)));
    }

    [Fact]
    public void AWatchedRewardedAdLogsTheReportedRewardAndPaysOneHundred()
    {
        var (ads, wallet) = AdFixtures.StartIntro(run);
        var rewarded = ads.rewardedAd!;
        Assert.Equal(["HandleRewardedAdLoaded event received"], AdFixtures.Deliver(run, () => Driver.Loaded(rewarded)));

        var lines = AdFixtures.Deliver(run, ads.ShowRewardedAd);
        Assert.Equal(["Trying to show rewardedad", "Ready! Showing rewardedad...", "HandleRewardedAdOpening event received"], lines);
        Assert.NotNull(run.Engine.Ads.Screen.Current);

        lines = AdFixtures.Deliver(run, () => Driver.Earned(rewarded, 10, "coins"));
        Assert.Equal(["HandleRewardedAdRewarded event received for 10 coins", "You are rewarded!"], lines);
        // The 10 from the network appears only in the log line. The balance comes to 200, as it
        // does in the test below for reported amounts of 0 and 1000.
        Assert.Equal(200, wallet.currentcoin);
        // The new balance is already stored, in encrypted form, within the frame that delivered
        // the reward.
        Assert.Equal(MorviPrefs.me!.Encrypt("200"), CoinFixtures.StoredBalance(run));

        Assert.Equal(["HandleRewardedAdClosed event received"], AdFixtures.Deliver(run, () => Driver.Closed(rewarded)));
        Assert.Null(run.Engine.Ads.Screen.Current);
        // Closing starts a fresh load, so the ad cannot be shown again until the network reports
        // the next one.
        Assert.False(rewarded.IsLoaded());
        Assert.Equal(["HandleRewardedAdLoaded event received"], AdFixtures.Deliver(run, () => Driver.Loaded(rewarded)));
    }

    [Theory]
    [InlineData(2.5, "HandleRewardedAdRewarded event received for 2.5 points")]
    [InlineData(0, "HandleRewardedAdRewarded event received for 0 points")]
    [InlineData(1000, "HandleRewardedAdRewarded event received for 1000 points")]
    public void ThePaidAmountIsOneHundredWhateverTheNetworkReports(double amount, string line)
    {
        var (ads, wallet) = AdFixtures.StartIntro(run);

        // The ad was neither loaded nor shown: the payment hangs on the earned event alone.
        var lines = AdFixtures.Deliver(run, () => Driver.Earned(ads.rewardedAd!, amount, "points"));

        Assert.Equal([line, "You are rewarded!"], lines);
        Assert.Equal(200, wallet.currentcoin);
    }

    [Fact]
    public void ARewardedAdThatHasNotLoadedIsNotShown()
    {
        var (ads, _) = AdFixtures.StartIntro(run);

        Assert.Equal(["Trying to show rewardedad", "Rewarded ad is not ready"], AdFixtures.Deliver(run, ads.ShowRewardedAd));
        Assert.Null(run.Engine.Ads.Screen.Current);
    }

    [Fact]
    public void AFailedShowReloadsTheRewardedAdAndLogsTheMessage()
    {
        var (ads, _) = AdFixtures.StartIntro(run);
        Driver.Loaded(ads.rewardedAd!);
        run.Step();

        var lines = AdFixtures.Deliver(run, () => Driver.FailedToShow(ads.rewardedAd!, "The video could not be played."));

        Assert.Equal(["HandleRewardedAdFailedToShow event received with message: The video could not be played."], lines);
        // It was loaded before the failed show, so false here means that a new load has begun.
        Assert.False(ads.rewardedAd!.IsLoaded());
    }

    [Fact]
    public void WithTheMarkerPresentOnlyTheRewardedAdIsShownAndItStillPays()
    {
        // The marker has to be stored before the intro starts, because it decides which ads are
        // created.
        run.Engine.Prefs.SetString(KespAdmob.MarkerKey, KespAdmob.MarkerValue);
        var (ads, wallet) = AdFixtures.StartIntro(run);
        Assert.Single(run.Engine.Ads.First.Ads);

        // The banner and the interstitial are null in this run, so these four calls must cope
        // without them.
        ads.ShowBanner();
        ads.ShowInterstitial();
        ads.HideBanner();
        ads.RemoveAds();
        run.Step();
        Assert.Empty(run.Engine.Ads.Screen.VisibleBanners);
        Assert.Null(run.Engine.Ads.Screen.Current);

        Driver.Loaded(ads.rewardedAd!);
        run.Step();
        ads.ShowRewardedAd();
        run.Step();
        Assert.Equal(AdFormat.Rewarded, run.Engine.Ads.Screen.Current!.Format);
        Driver.Earned(ads.rewardedAd!, 10, "coins");
        run.Step();
        Assert.Equal(200, wallet.currentcoin);
    }

    [Fact]
    public void RemoveAdsHidesTheBannerAtOnceAndTheNextRunStartsWithoutAds()
    {
        var (ads, _) = AdFixtures.StartIntro(run);
        Driver.Loaded(ads.bannerView!);
        run.Step();
        // The banner appears as soon as it has loaded, with no call to ShowBanner.
        Assert.Single(run.Engine.Ads.Screen.VisibleBanners);

        ads.RemoveAds();

        // No frame is run after RemoveAds, so the banner must vanish within the call itself.
        Assert.Empty(run.Engine.Ads.Screen.VisibleBanners);
        Assert.True(ads.NoAds);
        Assert.Equal(KespAdmob.MarkerValue, run.Engine.Prefs.GetString(KespAdmob.MarkerKey, ""));
        ads.ShowBanner();
        Assert.Empty(run.Engine.Ads.Screen.VisibleBanners);

        // The second run shares the data directory while the first is still open, so the marker
        // must have been saved by now and not only at shutdown. NewRun also clears the static
        // manager, which is why the first run is checked before this.
        using var next = AdFixtures.NewRun(run.DataDirectory);
        var (nextAds, _) = AdFixtures.StartIntro(next);
        Assert.True(nextAds.NoAds);
        Assert.Null(nextAds.bannerView);
        Assert.Null(nextAds.interstitial);
    }

    [Fact]
    public void EachAdCanShowResetRunsItsOwnSixtySecondTimer()
    {
        var (ads, _) = AdFixtures.StartIntro(run);
        ads.adCanShow = false;
        var from = run.Log.Lines.Count;

        ads.AdCanShowReset();
        run.RunFor(10);
        ads.AdCanShowReset();
        // The first timer has run 59 s and the second 49 s, so neither has fired.
        run.RunFor(49);
        Assert.False(ads.adCanShow);
        Assert.DoesNotContain("AdCanShow is reset tp true", AdFixtures.LinesFrom(run, from));

        // At 60.1 s the first timer fires; the second, started 10 s later, is at 50.1 s and still
        // running. The second call therefore neither restarted nor replaced the first.
        run.RunFor(1.1f);
        Assert.True(ads.adCanShow);
        Assert.Single(AdFixtures.LinesFrom(run, from), l => l == "AdCanShow is reset tp true");

        // Now the second timer is at 60.1 s and writes its own line.
        run.RunFor(10);
        Assert.Equal(2, AdFixtures.LinesFrom(run, from).Count(l => l == "AdCanShow is reset tp true"));
    }

    [Fact]
    public void TheIntroTimerLoadsTheNextSceneAfterFourSecondsAndTheManagerStays()
    {
        Assert.True(run.LoadScene("TestAdsIntro"));
        var ads = KespAdmob.me!;

        run.RunFor(3.9f);
        Assert.Equal("TestAdsIntro", run.Engine.Scenes.ActiveSceneName);

        // The change must come between 3.9 s and about 4.4 s after the scene was loaded.
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "TestAdsMenu", 0.5f));
        Assert.Same(ads, KespAdmob.me);
        Assert.False(ads.IsDestroyed);
    }

    [Fact]
    public void TheNoNetworkAlertReplacesAnEarlierOneAndStaysAcrossSceneLoads()
    {
        var (ads, _) = AdFixtures.StartIntro(run);

        ads.ShowNoNetAlert();
        run.Step();
        ads.ShowNoNetAlert();
        run.Step();

        var alerts = run.Engine.FindAllWithTag(NoNetAlert.Tag);
        var alert = Assert.Single(alerts);
        // The alert hangs under the manager, which survives scene loads, and so it stays when the
        // menu replaces the intro.
        Assert.Same(ads.Transform, alert.Transform.Parent);

        Assert.True(run.LoadScene("TestAdsMenu"));
        Assert.Single(run.Engine.FindAllWithTag(NoNetAlert.Tag));
    }
}

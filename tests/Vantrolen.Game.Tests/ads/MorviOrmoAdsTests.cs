/*
 * Runs the second ad network's manager inside a headless game and checks its log lines, the coins
 * it pays, its loading overlay and its banner. Most tests call StartMenu first, then alternate
 * between calling the manager as the game would and using the driver to report what the network
 * did. AdFixtures.Deliver runs an action and returns the log lines that the assertions compare.
 * StartMenu loads no placement, so a test must report one as loaded before it can expect a show to
 * start. The log, the ad screen and the wallet all belong to one runner per test.
 */
using Vantrolen.Game.Tests.Coins;

namespace Vantrolen.Game.Tests.Ads;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// MorviOrmoAds.instance, MorviPrefs.me and OnDebugLog are static.
/// </summary>
[Collection("game")]
public sealed class MorviOrmoAdsTests : IDisposable
{
    private const string Rewarded = MorviOrmoAds.REWARDED_VIDEO_PLACEMENT;
    private const string Interstitial = MorviOrmoAds.VIDEO_PLACEMENT;

    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so every case
    /// starts with its own runner and Dispose ends it.
    /// </summary>
    private readonly HeadlessRunner run = AdFixtures.NewRun();

    public void Dispose() => run.Dispose();

    private SecondAdDriver Driver => AdFixtures.SecondDriver(run);

    /// <summary>The opening scene's wallet and manager, then the menu with the second network's manager, initialised.</summary>
    private (MorviOrmoAds Ads, MorviCoins Wallet) StartMenu()
    {
        var (_, wallet) = AdFixtures.StartIntro(run);
        AdFixtures.WaitForMenu(run);
        // The instance is read only after the menu wait, because the menu scene is what brings in
        // this manager.
        var ads = MorviOrmoAds.instance!;
        Driver.InitializationComplete();
        run.Step(2);
        return (ads, wallet);
    }

    [Fact]
    public void ActivationInitialisesTheNetworkAndLoadsBothPlacementsAgainWhenItIsReady()
    {
        AdFixtures.StartIntro(run);
        // Taken after the intro has started, so the comparison below covers only what the menu
        // scene logs.
        var from = run.Log.Lines.Count;
        Assert.True(run.LoadScene("TestAdsMenu"));
        run.Step();

        // Both loads are tried during activation, before the network has reported ready, so each
        // one fails with the Initialization kind. The list is exact, so an extra or reordered line
        // fails the test.
        Assert.Equal(
        [
            run.Engine.App.PlatformName + " supported by Advertisement",
            "Scene loaded: TestAdsMenu",
            "Load Failed: [Initialization:Rewarded_Android] The ad service is not initialised yet.",
            "Load Failed: [Initialization:Interstitial_Android] The ad service is not initialised yet.",
        ], AdFixtures.LinesFrom(run, from));
        Assert.Equal(MorviOrmoAds.instance!.GAME_ID, run.Engine.Ads.Second.GameId);

        Assert.Equal(["Init Success"], AdFixtures.Deliver(run, Driver.InitializationComplete));
        Assert.Equal(["Load Success: Rewarded_Android", "Load Success: Interstitial_Android"],
            AdFixtures.Deliver(run, () => { Driver.Loaded(Rewarded); Driver.Loaded(Interstitial); }));
        Assert.True(run.Engine.Ads.Second.IsReady(Rewarded));
    }

    [Fact]
    public void AnUnsupportedPlatformIsNotAnnouncedAndAFailedInitialisationIsLogged()
    {
        // Set before the menu scene loads, because the platform line is logged during that load.
        run.Engine.Settings["ads.second.supported"] = "false";
        AdFixtures.StartIntro(run);
        var from = run.Log.Lines.Count;
        Assert.True(run.LoadScene("TestAdsMenu"));
        run.Step();
        // Matches on the ending only, since the line begins with the platform's name.
        Assert.DoesNotContain(AdFixtures.LinesFrom(run, from), l => l.EndsWith(" supported by Advertisement", StringComparison.Ordinal));

        Assert.Equal(["Init Failed: [AdBlockerDetected]: blocked"],
            AdFixtures.Deliver(run, () => Driver.InitializationFailed(SecondInitError.AdBlockerDetected, "blocked")));
    }

    [Theory]
    [InlineData(SecondShowCompletionState.Completed, null, 150)]
    [InlineData(SecondShowCompletionState.Skipped, null, 150)]
    [InlineData(SecondShowCompletionState.Unknown, null, 150)]
    [InlineData(SecondShowCompletionState.Completed, 100, 100)]
    [InlineData(SecondShowCompletionState.Skipped, 200, 200)]
    public void EveryEndedRewardedShowPaysTheLastAmountAndLoadsTheNextAd(SecondShowCompletionState state, int? watchFor, int paid)
    {
        var (ads, wallet) = StartMenu();
        Driver.Loaded(Rewarded);
        run.Step();
        // A null row takes the plain rewarded show, which pays 150 when no amount was requested:
        // 100 + 150 = 250. A row with 200 goes through WatchAndGet and ends at 300.
        if (watchFor is int coins)
        {
            ads.WatchAndGet(coins);
        }
        else
        {
            ads.ShowRewardedAd();
        }

        // The empty action reports nothing from the network, so the start line collected here
        // comes from the show requested above.
        Assert.Equal(["OnOrmoAdsShowStart: Rewarded_Android"], AdFixtures.Deliver(run, () => { }));
        var lines = AdFixtures.Deliver(run, () => Driver.ShowCompleted(Rewarded, state));

        Assert.Equal([$"OnOrmoAdsShowComplete: [{state}]: Rewarded_Android"], lines);
        Assert.Equal(100 + paid, wallet.currentcoin);
        // The saved balance is stored encrypted, so the expected number is encrypted the same way.
        // This comparison relies on Encrypt giving equal output for equal input.
        Assert.Equal(MorviPrefs.me!.Encrypt((100 + paid).ToString(System.Globalization.CultureInfo.InvariantCulture)), CoinFixtures.StoredBalance(run));
        Assert.Equal(["Load Success: Rewarded_Android"], AdFixtures.Deliver(run, () => Driver.Loaded(Rewarded)));
    }

    [Fact]
    public void WatchAndGetPutsUpTheLoadingOverlayShowsTheAdAndTheSkippedShowStillPaysAndTakesTheOverlayAway()
    {
        var (ads, wallet) = StartMenu();
        Driver.Loaded(Rewarded);
        run.Step();

        var lines = AdFixtures.Deliver(run, () => ads.WatchAndGet(100));

        Assert.Equal(["OnOrmoAdsShowStart: Rewarded_Android"], lines);
        Assert.Equal(1, GameFixture.Count(run, "LoadingReward(Clone)"));
        var shown = run.Engine.Ads.Screen.Current!;
        Assert.Equal((AdFormat.Rewarded, SecondAdNetwork.DisplayName), (shown.Format, shown.NetworkName));
        // The requested amount is kept on the manager while the ad plays; the payment at the end
        // raises the wallet from 100 to 200.
        Assert.Equal(100, ads.coinsReward);

        // The stand-in network offers no skip on a rewarded ad; the SDK still reports a skip, which pays.
        run.RunFor(run.Engine.Ads.Second.Settings.SkipAfter + 0.1f);
        // The wait runs 0.1 past SkipAfter, so the refusal is not merely a skip that came too
        // early.
        Assert.False(run.Engine.Ads.Screen.Skip());
        lines = AdFixtures.Deliver(run, () => Driver.ShowCompleted(Rewarded, SecondShowCompletionState.Skipped));
        Assert.Equal(["OnOrmoAdsShowComplete: [Skipped]: Rewarded_Android"], lines);
        Assert.Equal(200, wallet.currentcoin);

        // The reward is paid: the overlay no longer says it is loading.
        run.Step();
        Assert.Equal(0, GameFixture.Count(run, "LoadingReward(Clone)"));
    }

    [Fact]
    public void ACompletedInterstitialPaysNothingAndLoadsTheNextOne()
    {
        var (ads, wallet) = StartMenu();
        Driver.Loaded(Interstitial);
        run.Step();

        Assert.Equal(["OnOrmoAdsShowStart: Interstitial_Android"], AdFixtures.Deliver(run, ads.ShowNonRewardedAd));
        Assert.Equal(AdFormat.Interstitial, run.Engine.Ads.Screen.Current!.Format);
        Assert.Equal(["OnOrmoAdsShowComplete: [Completed]: Interstitial_Android"],
            AdFixtures.Deliver(run, () => Driver.ShowCompleted(Interstitial, SecondShowCompletionState.Completed)));

        Assert.Null(run.Engine.Ads.Screen.Current);
        Assert.Equal(100, wallet.currentcoin);
        Assert.Equal(["Load Success: Interstitial_Android"], AdFixtures.Deliver(run, () => Driver.Loaded(Interstitial)));

        // With a house-ad manager (one with no house ads to show) the end of an interstitial asks it for one.
        AdFixtures.AddHouseAdManager(run);
        // This second show uses the ad reported as loaded just above.
        ads.ShowNonRewardedAd();
        run.Step();
        var lines = AdFixtures.Deliver(run, () => Driver.ShowCompleted(Interstitial, SecondShowCompletionState.Completed));
        // The filter drops unrelated lines but keeps log order, so the completion must come before
        // the house-ad manager's answer.
        Assert.Equal(["OnOrmoAdsShowComplete: [Completed]: Interstitial_Android", MorviAdsManager.NoNetLine],
            lines.Where(l => l.StartsWith("OnOrmoAdsShowComplete", StringComparison.Ordinal) || l == MorviAdsManager.NoNetLine));
    }

    [Fact]
    public void ShowAndLoadProblemsAreLoggedWithTheirKind()
    {
        var (ads, wallet) = StartMenu();
        Driver.Loaded(Interstitial);
        run.Step();
        ads.ShowNonRewardedAd();
        run.Step();

        // A show failure carries only its kind in the brackets, while a load failure carries the
        // kind and the placement.
        Assert.Equal(["OnOrmoAdsShowFailure: [VideoPlayerError]: the video broke"],
            AdFixtures.Deliver(run, () => Driver.ShowFailed(Interstitial, SecondShowError.VideoPlayerError, "the video broke")));
        Assert.Equal(["Load Failed: [NoFill:Interstitial_Android] none today"],
            AdFixtures.Deliver(run, () => Driver.FailedToLoad(Interstitial, SecondLoadError.NoFill, "none today")));
        Assert.Equal(["OnOrmoAdsShowClick: Interstitial_Android"], AdFixtures.Deliver(run, () => Driver.ShowClicked(Interstitial)));

        // A rewarded show asked for before the placement loaded: nothing is paid, the overlay leaves
        // at once and the player is told that no ad is ready.
        var lines = AdFixtures.Deliver(run, () => ads.WatchAndGet(150));
        // Only the interstitial was loaded in this test, so the rewarded placement is still not
        // ready.
        Assert.Equal(["OnOrmoAdsShowFailure: [NotReady]: Placement Rewarded_Android is not ready.", "No rewarded ad to show: the player is told"], lines);
        run.Step();
        Assert.Equal(0, GameFixture.Count(run, "LoadingReward(Clone)"));
        Assert.Equal(100, wallet.currentcoin);
    }

    [Fact]
    public void ToggleBannerShowsItAtTheTopCentreThenHidesIt()
    {
        var (ads, _) = StartMenu();
        var banner = run.Engine.Ads.Second.BannerView;

        // The toggle comes before the banner has loaded; it is visible once the load is reported
        // and a step has run.
        ads.ToggleBanner();
        Driver.Loaded(MorviOrmoAds.BANNER_PLACEMENT);
        run.Step();
        Assert.True(ads.BannerShown);
        Assert.Equal(SecondBannerPosition.TopCenter, run.Engine.Ads.Second.BannerPosition);
        Assert.Equal([banner], run.Engine.Ads.Screen.VisibleBanners);
        Assert.Equal(AdBannerPlacement.TopCentre, banner.Placement);

        ads.ToggleBanner();
        Assert.False(ads.BannerShown);
        Assert.Empty(run.Engine.Ads.Screen.VisibleBanners);
        // Hiding leaves the banner loaded.
        Assert.True(banner.Loaded);
    }

    [Fact]
    public void EveryLogLineIsAlsoRaisedAsADebugEvent()
    {
        var raised = new List<string>();
        void Listen(string msg) => raised.Add(msg);
        // Subscribed before StartMenu, because the lines to be counted are raised while it runs.
        MorviOrmoAds.OnDebugLog += Listen;
        try
        {
            StartMenu();
            Assert.Contains("Init Success", raised);
            // The four are the platform line, two load failures and Init Success. No load is
            // reported in this test, so there are no success lines.
            Assert.Equal(4, raised.Count);
        }
        finally
        {
            // The event is static and outlives the test, so the listener is removed even when an
            // assertion throws.
            MorviOrmoAds.OnDebugLog -= Listen;
        }
    }
}

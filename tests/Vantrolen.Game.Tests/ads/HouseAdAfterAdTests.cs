/*
 * Closes one ad of each kind through the fake network drivers and checks whether a house ad
 * follows. A loopback server answers the list request with one entry and other requests with a
 * picture. The test spawns the house-ad manager, waits for its list, starts the ad managers in the
 * intro, moves to the menu and only then ends an ad. The evidence is the house-ad window becoming
 * active, or staying inactive with no picture requested.
 */
using Vantrolen.Platform.Tests.Net;
using static Vantrolen.Game.Tests.Ads.AdServerFixture;

namespace Vantrolen.Game.Tests.Ads;

/// <summary>The ad network managers ask the house-ad manager for its next ad after their
/// interstitials (and the first network's banner), not after rewarded ads.</summary>
[Collection("game")]
public sealed class HouseAdAfterAdTests : IDisposable
{
    private readonly LocalHttpServer server;
    private readonly HeadlessRunner run;

    public HouseAdAfterAdTests()
    {
        // ServerUrl runs only when a request arrives, so it can read the server field that this
        // same statement assigns.
        server = new LocalHttpServer(r => r.Method == "POST"
            ? CannedAnswer.Text($$"""{"adsdata": ["https://example.org/a#{{ServerUrl("/pic/1.bmp")}}#1"]}""")
            : Picture(1));
        // The static reference outlives a run, so it is cleared to keep a manager from an earlier
        // test out of this one.
        MorviAdsManager.cam = null;
        run = AdFixtures.NewRun();
        run.Engine.Settings[ServerAddresses.HouseAds] = server.Url("/");
    }

    private string ServerUrl(string path) => server.Url(path);

    public void Dispose()
    {
        run.Dispose();
        server.Dispose();
    }

    public enum Closing
    {
        FirstInterstitial,
        FirstBanner,
        SecondInterstitial,
        SecondRewarded,
    }

    /// <summary>Loads and shows a placement of the second network, then ends its show.</summary>
    private void ShowSecond(string placement, Action show)
    {
        var driver = AdFixtures.SecondDriver(run);
        driver.InitializationComplete();
        run.Step();
        driver.Loaded(placement);
        run.Step();
        show();
        run.Step();
        // Counted after the show, so the completion line must come from ShowCompleted and not from
        // loading or showing.
        var from = run.Log.Lines.Count;
        driver.ShowCompleted(placement, SecondShowCompletionState.Completed);
        run.Step();
        Assert.Contains($"OnOrmoAdsShowComplete: [Completed]: {placement}", AdFixtures.LinesFrom(run, from));
    }

    [Theory]
    [InlineData(Closing.FirstInterstitial, true)]
    [InlineData(Closing.FirstBanner, true)]
    [InlineData(Closing.SecondInterstitial, true)]
    [InlineData(Closing.SecondRewarded, false)]
    public void AClosedAdBringsTheNextHouseAd(Closing closing, bool houseAd)
    {
        var manager = run.Engine.Spawn("MorviAdsManager")!.GetComponent<MorviAdsManager>()!;
        // An ad closed before the list is in would find nothing to show, and the positive cases
        // would fail.
        StepUntil(run, () => manager.ListRequestsAnswered == 1, "the house-ad list was answered");
        var (ads, _) = AdFixtures.StartIntro(run);
        Assert.True(run.LoadScene("TestAdsMenu"));
        run.Step();

        switch (closing)
        {
            case Closing.FirstInterstitial:
                AdFixtures.FirstDriver(run).Closed(ads.interstitial!);
                break;
            case Closing.FirstBanner:
                AdFixtures.FirstDriver(run).Closed(ads.bannerView!);
                break;
            case Closing.SecondInterstitial:
                ShowSecond(MorviOrmoAds.VIDEO_PLACEMENT, () => MorviOrmoAds.instance!.ShowNonRewardedAd());
                break;
            case Closing.SecondRewarded:
                ShowSecond(MorviOrmoAds.REWARDED_VIDEO_PLACEMENT, () => MorviOrmoAds.instance!.ShowRewardedAd());
                break;
        }

        run.Step();
        if (houseAd)
        {
            StepUntil(run, () => manager.morviAd!.ActiveSelf, "the house ad showed");
        }
        else
        {
            run.RunFor(0.5f);
            Assert.False(manager.morviAd!.ActiveSelf);
            // The one request received is the list POST, so no picture was fetched in that half
            // second either.
            Assert.Single(server.Received);
        }
    }
}

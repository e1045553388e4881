/*
 * Spawns small template objects that each carry one ad placement component, then checks what
 * reaches the ad screen, the log and the loopback server. StartWithLoadedAds brings up both
 * managers with every ad loaded and the banners hidden, so whatever appears afterwards comes from
 * the placement under test. RunWithRequests advances the frames while real HTTP requests are
 * answered; plain RunFor serves where only the timing matters. The last tests deal with the
 * no-network alert, whose dismissal counter is kept in the preferences and survives into another
 * run.
 */
using System.Diagnostics;
using Vantrolen.Platform.Tests.Net;

namespace Vantrolen.Game.Tests.Ads;

/// <summary>The ad placements against both managers, the connectivity check against a loopback
/// server, and the no-network alert with its persistent counter.</summary>
[Collection("game")]
public sealed class PlacementTests : IDisposable
{
    private readonly LocalHttpServer services;
    private readonly HeadlessRunner run = AdFixtures.NewRun();
    /// <summary>
    /// Read anew for each request, so a test can switch to an error answer after the server has
    /// started.
    /// </summary>
    private CannedAnswer connectivityAnswer = CannedAnswer.Text("<html>ok</html>");

    public PlacementTests()
    {
        services = new LocalHttpServer(_ => connectivityAnswer);
        // Points the game's connectivity check at the loopback server, whose Received list then
        // counts the checks made.
        run.Engine.Settings[ServerAddresses.Connectivity] = services.Url("/");
        var content = run.Engine.Content;
        foreach (var type in new[] { "KespAdmobShowBanner", "KespAdmobHideBanner", "KespAdmobShowInterstitial", "ShowOrmoBanner", "ShowOrmoInt", "HideOrmoBanner" })
        {
            // In a string opened with two dollar signs, single braces are plain JSON and only the
            // doubled ones are filled in. "ShowOrmoInt" thus becomes the template
            // "TestShowOrmoInt", whose spawned object is named "TestShowOrmoInt(Clone)".
            content.AddTemplateText("Test" + type, $$"""{ "name": "Test{{type}}", "components": [ { "type": "{{type}}" } ] }""");
        }

        // The two template names must match ones registered by the loop above, because the
        // component spawns one or the other after its random draw.
        content.AddTemplateText("TestOrmoOrAdmob", """
            { "name": "TestOrmoOrAdmob", "components": [ { "type": "OrmoOrAdmob", "admobIntTemplate": "TestKespAdmobShowInterstitial", "ormoIntTemplate": "TestShowOrmoInt" } ] }
            """);
        content.AddTemplateText("TestDelayed", """
            { "name": "TestDelayed", "components": [ { "type": "ShowDelayedInterstitial", "adobject": "TestKespAdmobShowInterstitial" } ] }
            """);
    }

    public void Dispose()
    {
        // The runner goes first, so that the game has stopped before the server it calls is
        // closed.
        run.Dispose();
        services.Dispose();
    }

    private AdScreen Screen => run.Engine.Ads.Screen;

    /// <summary>The opening scene, then the menu with both managers; every ad of both networks loaded.</summary>
    private KespAdmob StartWithLoadedAds()
    {
        var (ads, _) = AdFixtures.StartIntro(run);
        AdFixtures.WaitForMenu(run);
        var first = AdFixtures.FirstDriver(run);
        var second = AdFixtures.SecondDriver(run);
        // Initialisation comes before the loaded callbacks, and the frame between them lets the
        // manager request its ads.
        second.InitializationComplete();
        run.Step();
        foreach (var ad in run.Engine.Ads.First.Ads)
        {
            first.Loaded(ad);
        }

        second.Loaded(MorviOrmoAds.VIDEO_PLACEMENT);
        // The second banner is shown once so that it gets loaded, then hidden again below.
        MorviOrmoAds.instance!.ShowBanner();
        second.Loaded(MorviOrmoAds.BANNER_PLACEMENT);
        run.Step();
        ads.HideBanner();
        MorviOrmoAds.instance.HideBanner();
        // Guards the starting point: a banner left visible here would be mistaken for one shown by
        // a placement.
        Assert.Empty(Screen.VisibleBanners);
        return ads;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> (of real time: a full-screen ad stops game
    /// time), giving loopback requests time to answer.</summary>
    private void RunWithRequests(float seconds)
    {
        // Wall-clock time bounds the loop, since a request that never ends would otherwise keep it
        // running after the game time is up.
        var clock = Stopwatch.StartNew();
        var until = run.Engine.Time.RealTime + seconds;
        while (run.Engine.Time.RealTime < until || run.Engine.Http.RunningCount > 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "requests did not end");
            if (run.Engine.Http.RunningCount > 0)
            {
                // Headless frames take almost no real time, so a short sleep gives the server a
                // chance to answer before many frames have gone by.
                Thread.Sleep(1);
            }

            run.Step();
        }

        // One more frame lets the game react to an answer that arrived in the last one.
        run.Step();
    }

    private IEnumerable<string> AdCanShowLines(int from) =>
        AdFixtures.LinesFrom(run, from).Where(l => l.StartsWith("AdCanShow", StringComparison.Ordinal));

    private int Alerts => run.Engine.FindAllWithTag(NoNetAlert.Tag).Length;

    [Theory]
    [InlineData("TestKespAdmobShowBanner")]
    [InlineData("TestKespAdmobShowInterstitial")]
    [InlineData("TestOrmoOrAdmob")]
    [InlineData("TestShowOrmoBanner")]
    [InlineData("TestShowOrmoInt")]
    public void WithAdsRemovedAPlacementShowsNothingAndChecksNothing(string placement)
    {
        var ads = StartWithLoadedAds();
        // The ads are already loaded at this point, so an empty screen is due to the removal and
        // not to a missing ad.
        ads.RemoveAds();
        var from = run.Log.Lines.Count;

        run.Engine.Spawn(placement);
        // Three seconds outlast the one-second wait before the random choice plus the half second
        // of the placement it would spawn.
        RunWithRequests(3);

        Assert.Null(Screen.Current);
        Assert.Empty(Screen.VisibleBanners);
        Assert.Empty(services.Received);
        Assert.DoesNotContain(AdFixtures.LinesFrom(run, from), l => l.StartsWith("AdCanShow", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("TestKespAdmobShowBanner", null, AdBannerPlacement.TopFullWidth, 1)]
    [InlineData("TestKespAdmobShowInterstitial", AdFormat.Interstitial, null, 1)]
    [InlineData("TestShowOrmoBanner", null, AdBannerPlacement.TopCentre, 0)]
    [InlineData("TestShowOrmoInt", AdFormat.Interstitial, null, 0)]
    public void APlacementShowsItsAdAndTheFirstNetworksOnesCheckTheConnection(string placement, AdFormat? fullScreen, AdBannerPlacement? banner, int checks)
    {
        StartWithLoadedAds();

        run.Engine.Spawn(placement);
        // Just over the half second that ShowOrmoInt waits before it shows its ad.
        RunWithRequests(0.6f);

        Assert.Equal(fullScreen, Screen.Current?.Format);
        // SingleOrDefault throws when there are two, so this also proves that no second banner is
        // visible.
        Assert.Equal(banner, Screen.VisibleBanners.SingleOrDefault()?.Placement);
        Assert.Equal(checks, services.Received.Count);
        Assert.All(services.Received, r => Assert.Equal(("GET", "/"), (r.Method, r.Target)));
        Assert.Equal(0, Alerts);
    }

    [Fact]
    public void HidingTheFirstBannerNeedsNoAdsTestAndHidingTheSecondBannerHidesIt()
    {
        var ads = StartWithLoadedAds();
        ads.ShowBanner();
        MorviOrmoAds.instance!.ShowBanner();
        Assert.Equal(2, Screen.VisibleBanners.Count());
        ads.RemoveAds();
        // Shown on the view itself, past the manager, which gives a visible banner although ads
        // are removed. The hide placement must still take it down.
        ads.bannerView!.Show();

        run.Engine.Spawn("TestKespAdmobHideBanner");
        run.Engine.Spawn("TestHideOrmoBanner");

        // No frame is run after the spawns, so both placements have to act while they are being
        // spawned.
        Assert.Empty(Screen.VisibleBanners);
    }

    [Fact]
    public void ShowOrmoIntWaitsHalfASecondAndShowsNothingWhenAdsWereRemovedMeanwhile()
    {
        var ads = StartWithLoadedAds();
        run.Engine.Spawn("TestShowOrmoInt");
        run.RunFor(0.3f);
        // Removed 0.3 s into the half-second wait, so the placement must look at the ads state
        // when the wait ends, not only when it is spawned.
        ads.RemoveAds();
        run.RunFor(0.5f);
        Assert.Null(Screen.Current);

        run.Engine.Spawn("TestShowOrmoInt");
        // Now ads are removed from the outset. 0.45 s and then 0.55 s lie on either side of the
        // half second, and nothing may show at either.
        run.RunFor(0.45f);
        Assert.Null(Screen.Current);
        run.RunFor(0.1f);
        Assert.Null(Screen.Current);
    }

    [Fact]
    public void ShowDelayedInterstitialSpawnsItsObjectAfterItsTimerEvenWithAdsRemoved()
    {
        var ads = StartWithLoadedAds();
        ads.RemoveAds();
        run.Engine.Spawn("TestDelayed");

        // 3.9 s and 4.1 s bracket a timer of four seconds. The spawned object is counted, not an
        // ad, because with ads removed the interstitial itself shows nothing.
        run.RunFor(3.9f);
        Assert.Equal(0, GameFixture.Count(run, "TestKespAdmobShowInterstitial(Clone)"));
        run.RunFor(0.2f);
        Assert.Equal(1, GameFixture.Count(run, "TestKespAdmobShowInterstitial(Clone)"));
    }

    [Theory]
    [InlineData(true, "TestKespAdmobShowInterstitial(Clone)")]
    [InlineData(false, "TestShowOrmoInt(Clone)")]
    public void OrmoOrAdmobDrawsFromZeroToNinetyNineAndTakesTheFirstTemplateUpToFortyNine(bool low, string spawned)
    {
        StartWithLoadedAds();
        run.Engine.Spawn("TestOrmoOrAdmob");
        run.RunFor(0.9f);

        // A seed whose first draw lies in the half under test; the draw happens after the delay.
        var seed = Enumerable.Range(1, 1000).First(s => new Random(s).Next(0, 100) <= 49 == low);
        // Reseeded at 0.9 s, shortly before the draw at about one second, so that other users of
        // the random source have little chance to take the first number.
        run.Engine.Random.Reseed(seed);
        var from = run.Log.Lines.Count;
        run.RunFor(0.2f);

        Assert.Equal(["AdCanShow is true"], AdCanShowLines(from));
        Assert.Equal(1, GameFixture.Count(run, spawned));
        // The interstitial has used up the allowance, which comes back only after a minute.
        Assert.False(KespAdmob.me!.adCanShow);
    }

    [Fact]
    public void ASecondRandomInterstitialWithinTheMinuteIsSkippedAndTheNextMinuteAllowsOneAgain()
    {
        var ads = StartWithLoadedAds();
        var from = run.Log.Lines.Count;
        run.Engine.Spawn("TestOrmoOrAdmob");
        RunWithRequests(10);

        // The interstitial stopped game time while it was up: 1.5 s of game time have passed at most.
        Assert.True(Screen.Close());
        // Game time moves again only once the ad is closed. The second placement therefore spawns
        // within 10 s of the first, well inside the minute.
        run.RunFor(8.5f);
        run.Engine.Spawn("TestOrmoOrAdmob");
        RunWithRequests(2);
        Assert.Equal(["AdCanShow is true", "AdCanShow still false"], AdCanShowLines(from));

        // At most about 1.5 + 8.5 + 2 = 12 s of game time have passed, so 47 more stay below 60
        // and the allowance must still be off. Another 3 s bring it back.
        run.RunFor(47);
        Assert.False(ads.adCanShow);
        run.RunFor(3);
        Assert.True(ads.adCanShow);
        from = run.Log.Lines.Count;
        run.Engine.Spawn("TestOrmoOrAdmob");
        run.RunFor(1.1f);
        Assert.Equal(["AdCanShow is true"], AdCanShowLines(from));
    }

    /// <summary>
    /// A number is the HTTP status the server answers with; "refused" means that no server is
    /// listening at all.
    /// </summary>
    public static TheoryData<string, string> FailedChecks => new()
    {
        { "TestKespAdmobShowBanner", "404" },
        { "TestKespAdmobShowBanner", "500" },
        { "TestKespAdmobShowInterstitial", "503" },
        { "TestKespAdmobShowInterstitial", "refused" },
    };

    [Theory]
    [MemberData(nameof(FailedChecks))]
    public void AFailedConnectivityCheckBringsUpOneNoNetworkAlert(string placement, string failure)
    {
        StartWithLoadedAds();
        if (failure == "refused")
        {
            // Nothing listens on this port, so the connection itself fails and no status ever
            // arrives.
            run.Engine.Settings[ServerAddresses.Connectivity] = $"http://127.0.0.1:{LocalHttpServer.UnusedPort()}/";
        }
        else
        {
            connectivityAnswer = CannedAnswer.Text("down", int.Parse(failure, System.Globalization.CultureInfo.InvariantCulture), "Down");
        }

        run.Engine.Spawn(placement);
        RunWithRequests(0.5f);
        Assert.Equal(1, Alerts);

        // A second failing placement replaces the alert instead of adding one.
        run.Engine.Spawn(placement);
        RunWithRequests(0.5f);
        Assert.Equal(1, Alerts);
        Assert.Same(KespAdmob.me!.Transform, run.Engine.FindWithTag(NoNetAlert.Tag)!.Transform.Parent);
    }

    [Fact]
    public void DismissingTheAlertCountsTwiceThenSendsThePlayerToNoNetEveryTime()
    {
        var ads = AdFixtures.StartIntro(run).Ads;
        var prefs = run.Engine.Prefs;
        // The key appears with the first dismissal. Reading it with a default of -1 below tells a
        // missing counter from a stored zero.
        Assert.False(prefs.HasKey(NoNetAlert.CounterKey));

        foreach (var expected in new[] { 1, 2 })
        {
            ads.ShowNoNetAlert();
            run.Engine.FindWithTag(NoNetAlert.Tag)!.GetComponent<NoNetAlert>()!.DestroyMe();
            run.Step(2);
            Assert.Equal(expected, prefs.GetInt(NoNetAlert.CounterKey, -1));
            Assert.Equal(0, Alerts);
            Assert.Equal("TestAdsIntro", run.Engine.Scenes.ActiveSceneName);
        }

        // The third dismissal finds the counter at 2, leaves it there and opens the NoNet scene
        // instead.
        ads.ShowNoNetAlert();
        run.Engine.FindWithTag(NoNetAlert.Tag)!.GetComponent<NoNetAlert>()!.DestroyMe();
        run.Step(2);
        Assert.Equal(2, prefs.GetInt(NoNetAlert.CounterKey, -1));
        Assert.Equal("NoNet", run.Engine.Scenes.ActiveSceneName);

        // The count carries over to the next run.
        using var next = AdFixtures.NewRun(run.DataDirectory);
        Assert.Equal(2, next.Engine.Prefs.GetInt(NoNetAlert.CounterKey, -1));
    }

    [Fact]
    public void TheAlertsMenuButtonOpensItsSceneAndCountsTheDismissal()
    {
        var ads = AdFixtures.StartIntro(run).Ads;
        // Uses the game's own alert template, because the test needs its real MenuButton to click
        // on.
        ads.NoNetAlert = run.Engine.Content.FindTemplate("NoNetAlert");
        ads.ShowNoNetAlert();
        run.Step();
        var alert = run.Engine.FindWithTag(NoNetAlert.Tag)!;
        Assert.Equal("NoNetAlert(Clone)", alert.Name);

        var button = run.Engine.Find("MenuButton")!.GetComponent<RectTransform>()!;
        run.Engine.Input.MousePosition = button.ScreenRect.Center;
        // Press and release fall in different frames, so that the game sees the button go down and
        // then come up over the same spot.
        run.Engine.Input.MouseButtonHeld = true;
        run.Step();
        run.Engine.Input.MouseButtonHeld = false;
        run.Step(2);

        Assert.Equal(1, run.Engine.Prefs.GetInt(NoNetAlert.CounterKey, -1));
        Assert.Equal("MainMenu", run.Engine.Scenes.ActiveSceneName);
        Assert.Equal(0, Alerts);
    }
}

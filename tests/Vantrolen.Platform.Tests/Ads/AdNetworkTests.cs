/*
 * Runs the two ad networks of a headless engine through loading, showing, counting down and
 * closing, and checks the events that come out. A test writes settings as text, creates an ad or
 * initialises the second network, then moves the clock with RunFor and Step. Handlers and the
 * Listener add a line of text to the shared events list, so one comparison checks content and
 * order together. Full-screen ads of either network are watched and closed through Ads.Screen, and
 * events are read after a further step because they are delivered on a frame. xUnit builds a new
 * instance for each test case, so engine, settings and events start fresh.
 */
using System.Numerics;
using Vantrolen.Platform.Tests.UI;
using Xunit;

namespace Vantrolen.Platform.Tests.Ads;

/// <summary>The stand-in ad networks on their own: what the settings provoke, the order of the
/// events, and the full-screen ad's hold on game time and input.</summary>
public sealed class AdNetworkTests : IDisposable
{
    /// <summary>
    /// The constructor gives this size to the engine, and the tests pass the same size to AdLayout.
    /// The two must agree, or the computed button and banner centres would miss what is on the
    /// screen.
    /// </summary>
    private const int Width = 1600;
    private const int Height = 1000;

    private readonly HeadlessRunner run = new();
    private readonly List<string> events = new();

    /// <summary>
    /// The waits in the tests depend on these times: 0.6 s or 0.55 s covers a load of 0.5 s, and
    /// 0.25 s covers an initialisation of 0.2 s. Raising a value here means lengthening those
    /// waits.
    /// </summary>
    public AdNetworkTests()
    {
        run.Engine.Ui.ScreenWidth = Width;
        run.Engine.Ui.ScreenHeight = Height;
        Set("ads.first.loadSeconds", "0.5");
        Set("ads.second.loadSeconds", "0.5");
        Set("ads.second.initSeconds", "0.2");
    }

    public void Dispose() => run.Dispose();

    private AdNetworks Ads => run.Engine.Ads;

    private void Set(string key, string value) => run.Engine.Settings[key] = value;

    /// <summary>
    /// Subscribes before the caller can load or show, so no event is missed. Messages and reward
    /// values go into the text, which lets a test compare them along with the order.
    /// </summary>
    private FirstRewardedAd NewRewarded()
    {
        var ad = Ads.First.CreateRewardedAd("unit/rewarded");
        ad.Loaded += (_, _) => events.Add("loaded");
        ad.FailedToLoad += (_, e) => events.Add("failed to load: " + e.Message);
        ad.Opening += (_, _) => events.Add("opening");
        ad.FailedToShow += (_, e) => events.Add("failed to show: " + e.Message);
        ad.UserEarnedReward += (_, e) => events.Add($"earned {e.Amount} {e.Type}");
        ad.Closed += (_, _) => events.Add("closed");
        return ad;
    }

    /// <summary>
    /// Each row is a setting, its value and the exact line NewRewarded records for that outcome.
    /// </summary>
    public static TheoryData<string, string, string> FirstLoadOutcomes => new()
    {
        { "ads.first.fill", "1", "loaded" },
        { "ads.first.fill", "0", "failed to load: " + FirstAdNetwork.NoFillMessage },
        { "ads.first.loadFailure", "1", "failed to load: " + FirstAdNetwork.NetworkErrorMessage },
    };

    [Theory]
    [MemberData(nameof(FirstLoadOutcomes))]
    public void AFirstNetworkLoadEndsAfterItsLoadTimeAsTheSettingsSay(string key, string value, string outcome)
    {
        Set(key, value);
        var ad = NewRewarded();
        ad.LoadAd(new FirstAdRequest());

        // The two waits lie on either side of the 0.5 s load time: nothing may have come at 0.45
        // s, and the outcome must be there at 0.55 s.
        run.RunFor(0.45f);
        Assert.Empty(events);
        run.RunFor(0.1f);
        Assert.Equal([outcome], events);
        // Only the row that ends in "loaded" may leave the ad ready to show; both failures must
        // leave it unloaded.
        Assert.Equal(outcome == "loaded", ad.IsLoaded());
    }

    [Fact]
    public void InManualModeALoadWaitsForTheDriver()
    {
        Set("ads.first.manual", "true");
        var ad = NewRewarded();
        ad.LoadAd(new FirstAdRequest());
        // Ten times the configured load time, so an outcome that came by the clock would show up
        // here.
        run.RunFor(5);
        Assert.Empty(events);

        // The driver's call does not raise the event itself. The list is still empty right after
        // it, and the event arrives with the next step.
        Ads.First.Driver.Loaded(ad);
        Assert.Empty(events);
        run.Step();
        Assert.Equal(["loaded"], events);
    }

    [Fact]
    public void ARewardedShowOpensGrantsTheRewardAfterItsCountdownAndClosesWhenThePlayerClosesIt()
    {
        Set("ads.first.rewardedSeconds", "3");
        Set("ads.first.rewardAmount", "7");
        Set("ads.first.rewardType", "gems");
        var ad = NewRewarded();
        ad.LoadAd(new FirstAdRequest());
        run.RunFor(0.6f);
        // A scale other than 1 shows that closing the ad brings back the game's own value and does
        // not merely reset it.
        run.Engine.Time.TimeScale = 0.5f;
        var gameTime = run.Engine.Time.Time;

        ad.Show();
        run.Step();
        Assert.Equal(["loaded", "opening"], events);
        // Showing uses up the loaded ad, so another show would need another load. Close returns
        // false while the countdown runs and leaves the ad up.
        Assert.False(ad.IsLoaded());
        Assert.False(Ads.Screen.Close());

        // Past the 3 s countdown. The reward comes now, before any close, and game time has not
        // moved since the show, so the countdown cannot be running on game time.
        run.RunFor(3.05f);
        Assert.Equal(["loaded", "opening", "earned 7 gems"], events);
        Assert.Equal(gameTime, run.Engine.Time.Time);
        Assert.True(run.Engine.Time.Frozen);

        Assert.True(Ads.Screen.Close());
        run.Step();
        Assert.Equal(["loaded", "opening", "earned 7 gems", "closed"], events);
        // The freeze ends with the close. The clock is compared after one more step, which is the
        // first that has to move game time on.
        Assert.False(run.Engine.Time.Frozen);
        Assert.Equal(0.5f, run.Engine.Time.TimeScale);
        run.Step();
        Assert.True(run.Engine.Time.Time > gameTime);
    }

    /// <summary>
    /// The first column is more than a label: the test branches on it to decide whether to load the
    /// ad and whether to put another one up. The second is a setting to switch on, or null for
    /// none.
    /// </summary>
    public static TheoryData<string, string?, string> FirstShowFailures => new()
    {
        { "not loaded", null, FirstAdNetwork.NotReadyMessage },
        { "show failure", "ads.first.showFailure", FirstAdNetwork.ShowFailedMessage },
        { "another ad up", null, FirstAdNetwork.AlreadyShowingMessage },
    };

    [Theory]
    [MemberData(nameof(FirstShowFailures))]
    public void ARewardedAdThatCannotBeShownSaysWhy(string why, string? setting, string message)
    {
        var ad = NewRewarded();
        if (why != "not loaded")
        {
            ad.LoadAd(new FirstAdRequest());
            run.RunFor(0.6f);
        }

        if (setting is not null)
        {
            // Switched on after the load, so the ad is ready and the show alone fails.
            Set(setting, "1");
        }

        if (why == "another ad up")
        {
            // An interstitial is up as soon as Show returns, so no step is needed before the
            // rewarded ad tries to show.
            var other = Ads.First.CreateInterstitial("unit/interstitial");
            other.LoadAd(new FirstAdRequest());
            run.RunFor(0.6f);
            other.Show();
        }

        // Null in the first two cases and the interstitial in the third. Comparing with it
        // afterwards proves that the failed show neither put anything up nor replaced what was
        // there.
        var current = Ads.Screen.Current;
        // Drops the "loaded" line, so that the failure must be the one event left.
        events.Clear();
        ad.Show();
        run.Step();

        Assert.Equal(["failed to show: " + message], events);
        Assert.Same(current, Ads.Screen.Current);
    }

    [Fact]
    public void AFailedInterstitialShowUsesTheAdUpAndShowsNothing()
    {
        var ad = Ads.First.CreateInterstitial("unit/interstitial");
        ad.Opening += (_, _) => events.Add("opening");
        ad.LoadAd(new FirstAdRequest());
        run.RunFor(0.6f);
        // Set once the ad is loaded, which makes the later IsLoaded check meaningful: the ad was
        // ready, and the failed show used it up.
        Set("ads.first.showFailure", "1");

        ad.Show();
        run.Step();

        Assert.Empty(events);
        Assert.Null(Ads.Screen.Current);
        Assert.False(ad.IsLoaded());
        Assert.True(run.Log.HasLine("First ad network: the interstitial could not be shown: " + FirstAdNetwork.ShowFailedMessage));
    }

    [Fact]
    public void TheCloseButtonTakesTheMouseAfterTheCountdownAndTheGameUnderneathGetsNoInput()
    {
        Set("ads.first.interstitialSeconds", "2");
        var canvas = UiKit.Canvas(run.Engine, referenceWidth: Width, referenceHeight: Height);
        var close = AdLayout.FullScreen(Width, Height).Close;
        // AdLayout counts y from the top, while the mouse and the canvas count from the bottom, so
        // y is turned over: a centre at 40 becomes 1000 - 40 = 960. The other tests convert their
        // points in the same way.
        var closeCentre = new Vector2(close.Center.X, Height - close.Center.Y);

        // A game button right under the ad's close button.
        var under = UiKit.Box(canvas, "under", closeCentre.X - 50, closeCentre.Y - 50, 100, 100).GameObject.AddComponent<Button>();
        var gameClicks = 0;
        under.Clicked += () => gameClicks++;
        // This tap proves that the game button really lies under the point and can be clicked.
        // Without it, the zero clicks expected later would prove nothing.
        UiKit.Tap(run, closeCentre);
        Assert.Equal(1, gameClicks);
        gameClicks = 0;

        var ad = Ads.First.CreateInterstitial("unit/interstitial");
        ad.Closed += (_, _) => events.Add("closed");
        ad.LoadAd(new FirstAdRequest());
        run.RunFor(0.6f);
        ad.Show();
        // The axis is pushed while the ad is up, and the game must still read 0.
        run.Engine.Input.SetAxis("Vertical", 1);
        run.Step();
        Assert.Equal(0f, run.Engine.Input.GetAxis("Vertical"));

        // Before the countdown is over the button is not there: the click goes nowhere.
        UiKit.Tap(run, closeCentre);
        Assert.NotNull(Ads.Screen.Current);

        // Together with the steps already taken, this passes the 2 s countdown, so the same tap
        // now finds the close button.
        run.RunFor(2);
        UiKit.Tap(run, closeCentre);
        Assert.Null(Ads.Screen.Current);
        run.Step();
        Assert.Equal(["closed"], events);
        // Neither the early tap nor the closing one may have reached the game button.
        Assert.Equal(0, gameClicks);

        // The counterpart of the checks above: with the ad gone, the same axis and the same tap
        // reach the game again.
        run.Engine.Input.SetAxis("Vertical", 1);
        run.Step();
        Assert.Equal(1f, run.Engine.Input.GetAxis("Vertical"));
        UiKit.Tap(run, closeCentre);
        Assert.Equal(1, gameClicks);
    }

    [Fact]
    public void ATapWhosePressAndReleaseComeInOneFrameClicksTheBannerAndTheCloseButton()
    {
        var strip = AdLayout.Banner(AdBannerPlacement.TopFullWidth, Width, Height);
        var banner = Ads.First.CreateBanner("unit/banner", FirstBannerSize.SmartBanner, FirstAdPosition.Top);
        banner.Opening += (_, _) => events.Add("opening");
        banner.Closed += (_, _) => events.Add("closed");
        banner.LoadAd(new FirstAdRequest());
        run.RunFor(0.6f);

        // No frame passes between press and release, yet the banner must open its page.
        QuickTap(new Vector2(strip.Center.X, Height - strip.Center.Y));
        Assert.Equal(AdFormat.Page, Ads.Screen.Current?.Format);

        var close = AdLayout.FullScreen(Width, Height).Close.Center;
        // The page ignores presses for this long after it opens, so a tap sent sooner would not
        // close it.
        run.RunFor(AdScreen.PressGuardSeconds);
        QuickTap(new Vector2(close.X, Height - close.Y));
        run.Step();
        Assert.Null(Ads.Screen.Current);
        Assert.Equal(["opening", "closed"], events);

        // Queues both edges before a single step. The button is already up again when the frame
        // has taken its input, so code that looked only at the final button state would miss the
        // tap.
        void QuickTap(Vector2 at)
        {
            run.Engine.Input.MousePosition = at;
            run.Engine.Input.QueueMouseButton(true, at);
            run.Engine.Input.QueueMouseButton(false, at);
            run.Step();
        }
    }

    [Fact]
    public void AClickOnTheFirstBannerOpensTheAdvertisersPageAndClosingItSendsClosed()
    {
        var canvas = UiKit.Canvas(run.Engine, referenceWidth: Width, referenceHeight: Height);
        var strip = AdLayout.Banner(AdBannerPlacement.TopFullWidth, Width, Height);
        var onStrip = new Vector2(strip.Center.X, Height - strip.Center.Y);
        // A box of 100 by 40 centred on the banner strip, so one point hits either the game button
        // or the banner.
        var under = UiKit.Box(canvas, "under", onStrip.X - 50, onStrip.Y - 20, 100, 40).GameObject.AddComponent<Button>();
        var gameClicks = 0;
        under.Clicked += () => gameClicks++;

        var banner = Ads.First.CreateBanner("unit/banner", FirstBannerSize.SmartBanner, FirstAdPosition.Top);
        banner.Opening += (_, _) => events.Add("opening");
        banner.Closed += (_, _) => events.Add("closed");
        // The banner exists but has not loaded, so it must not take the tap from the game button.
        UiKit.Tap(run, onStrip);
        Assert.Equal(1, gameClicks);

        banner.LoadAd(new FirstAdRequest());
        run.RunFor(0.6f);
        UiKit.Tap(run, onStrip);
        run.Step();
        Assert.Equal(AdFormat.Page, Ads.Screen.Current?.Format);
        Assert.Equal(["opening"], events);
        // Still the one click from before the load: the loaded banner kept this tap for itself.
        Assert.Equal(1, gameClicks);

        // The page takes no press in its first half second: a tap that soon was not meant for it.
        var close = AdLayout.FullScreen(Width, Height).Close.Center;
        UiKit.Tap(run, new Vector2(close.X, Height - close.Y));
        run.Step();
        Assert.Equal(["opening"], events);
        run.RunFor(AdScreen.PressGuardSeconds);
        UiKit.Tap(run, new Vector2(close.X, Height - close.Y));
        run.Step();
        Assert.Equal(["opening", "closed"], events);
        Assert.Null(Ads.Screen.Current);
        // Closing the page takes away the page alone; the banner that opened it stays up.
        Assert.True(banner.View.IsOnScreen);
    }

    /// <summary>
    /// Down for one frame and up for the next, so that a later call is a new press and not a held
    /// key. The second step also gives the closing event time to arrive, which is why callers read
    /// events straight afterwards.
    /// </summary>
    private void PressKey(Key key)
    {
        run.Engine.Input.SetKey(key, true);
        run.Step();
        run.Engine.Input.SetKey(key, false);
        run.Step();
    }

    /// <summary>
    /// Works like PressKey, with one frame down and one up, for a gamepad button.
    /// </summary>
    private void PressPad(PadButton button)
    {
        run.Engine.Input.SetPadButton(button, true);
        run.Step();
        run.Engine.Input.SetPadButton(button, false);
        run.Step();
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void AKeyClosesAnInterstitialOnceItsCloseButtonIsOffered(Key key)
    {
        Set("ads.first.interstitialSeconds", "2");
        var ad = Ads.First.CreateInterstitial("unit/interstitial");
        ad.Closed += (_, _) => events.Add("closed");
        ad.LoadAd(new FirstAdRequest());
        run.RunFor(0.6f);
        ad.Show();
        run.Step();

        // The countdown of 2 s has barely begun, so the key must do nothing.
        PressKey(key);
        Assert.NotNull(Ads.Screen.Current);

        // Waits out the rest of the countdown; the same key then closes the ad.
        run.RunFor(2);
        PressKey(key);
        Assert.Null(Ads.Screen.Current);
        Assert.Equal(["closed"], events);
    }

    [Fact]
    public void ThePadsBackButtonSkipsAnInterstitialWhileItsSkipButtonIsOffered()
    {
        var listener = new Listener(events);
        Set("ads.second.interstitialSeconds", "4");
        Set("ads.second.skipAfter", "1.5");
        // The calls need this order with waits between them: initialise and wait past 0.2 s, load
        // and wait past 0.5 s, then show. Clearing the list before the show drops the lines of the
        // first two stages.
        Ads.Second.Initialize("1234", testMode: true, listener);
        run.RunFor(0.25f);
        Ads.Second.Load("Interstitial_Android", listener);
        run.RunFor(0.55f);
        events.Clear();
        Ads.Second.Show("Interstitial_Android", listener);
        run.Step();

        // Skipping is offered from 1.5 s, so this early press is ignored.
        PressPad(PadButton.East);
        Assert.NotNull(Ads.Screen.Current);
        // The ad is now a little over 1.5 s old and well short of its 4 s. That is why the second
        // press ends it as Skipped and not as Completed.
        run.RunFor(1.5f);
        PressPad(PadButton.East);

        Assert.Null(Ads.Screen.Current);
        Assert.Equal(["started Interstitial_Android", "completed Interstitial_Android Skipped"], events);
    }

    [Fact]
    public void AFullScreenAdTakesNoPressInItsFirstHalfSecond()
    {
        var listener = new Listener(events);
        // With no countdown the close button is there from the start, so the press guard is the
        // only thing that can hold the presses back.
        Set("ads.second.interstitialSeconds", "0");
        Ads.Second.Initialize("1234", testMode: true, listener);
        run.RunFor(0.25f);
        Ads.Second.Load("Interstitial_Android", listener);
        run.RunFor(0.55f);
        events.Clear();
        Ads.Second.Show("Interstitial_Android", listener);
        run.Step();

        // The ad can be closed at once, but a tap or a key that soon was meant for what was under it.
        var layout = AdLayout.FullScreen(Width, Height);
        // Three ways in, each of which would have an effect later: the poster would report a
        // click, and the close button and the pad's South button would end the ad. The list must
        // still hold the start alone.
        UiKit.Tap(run, new Vector2(layout.Poster.Center.X, Height - layout.Poster.Center.Y));
        UiKit.Tap(run, new Vector2(layout.Close.Center.X, Height - layout.Close.Center.Y));
        PressPad(PadButton.South);
        Assert.NotNull(Ads.Screen.Current);
        Assert.Equal(["started Interstitial_Android"], events);

        run.RunFor(AdScreen.PressGuardSeconds);
        UiKit.Tap(run, new Vector2(layout.Poster.Center.X, Height - layout.Poster.Center.Y));
        // The countdown of 0 s is long over, so closing counts as Completed.
        PressPad(PadButton.South);
        Assert.Null(Ads.Screen.Current);
        Assert.Equal(["started Interstitial_Android", "clicked Interstitial_Android", "completed Interstitial_Android Completed"], events);
    }

    [Fact]
    public void TheSecondNetworksRewardedAdOffersNoSkipAndEndsCompletedOnlyAfterItsCountdown()
    {
        var listener = new Listener(events);
        Set("ads.second.rewardedSeconds", "4");
        Set("ads.second.skipAfter", "1.5");
        Ads.Second.Initialize("1234", testMode: true, listener);
        run.RunFor(0.25f);
        Ads.Second.Load("Rewarded_Android", listener);
        run.RunFor(0.55f);
        events.Clear();
        Ads.Second.Show("Rewarded_Android", listener);
        run.Step();

        // Seven rounds of 0.5 s make 3.5 s. The step after the show and two steps per pad press
        // add 15 frames, or 0.25 s at 60 frames a second, so the loop ends near 3.75 s, still
        // inside the 4 s countdown but far beyond the 1.5 s skip time.
        for (var t = 0; t < 7; t++)
        {
            run.RunFor(0.5f);
            Assert.False(Ads.Screen.Current!.CanSkip, $"a skip offered {0.5f * (t + 1)} s into a rewarded ad");
            Assert.False(Ads.Screen.Skip());
            PressPad(PadButton.East);
        }

        Assert.Equal(["started Rewarded_Android"], events);
        // Brings the ad to about 4.35 s. The East button, ignored in each round above, now closes
        // it, and the state is Completed.
        run.RunFor(0.6f);
        PressPad(PadButton.East);
        Assert.Null(Ads.Screen.Current);
        Assert.Equal(["started Rewarded_Android", "completed Rewarded_Android Completed"], events);
    }

    [Fact]
    public void TheSecondNetworkInitialisesLoadsAndShowsAPlacementInItsListenersOrder()
    {
        var listener = new Listener(events);
        Assert.True(Ads.Second.IsSupported());
        Ads.Second.Initialize("1234", testMode: true, listener);
        // Loads without waiting for the initialisation to finish, which must fail with its own
        // error and come before "init complete".
        Ads.Second.Load("Rewarded_Android", listener);
        run.Step();
        Assert.Equal(["load failed Rewarded_Android Initialization"], events);

        run.RunFor(0.25f);
        Ads.Second.Load("Rewarded_Android", listener);
        run.RunFor(0.55f);
        Assert.Equal(["load failed Rewarded_Android Initialization", "init complete", "loaded Rewarded_Android"], events);

        events.Clear();
        Set("ads.second.rewardedSeconds", "4");
        Ads.Second.Show("Rewarded_Android", listener);
        run.Step();
        Assert.False(Ads.Screen.Close());
        // The two waits add up to 4.1 s, just past the countdown. The click between them is
        // reported and does not end the ad.
        run.RunFor(1.5f);
        Ads.Screen.ClickPoster();
        run.RunFor(2.6f);
        Assert.True(Ads.Screen.Close());
        run.Step();
        Assert.Equal(["started Rewarded_Android", "clicked Rewarded_Android", "completed Rewarded_Android Completed"], events);
        // A show uses up the placement, which has to be loaded again before the next one.
        Assert.False(Ads.Second.IsReady("Rewarded_Android"));
    }

    /// <summary>
    /// Each row breaks one stage (load, initialisation or show) and gives the line the Listener
    /// then records.
    /// </summary>
    public static TheoryData<string, string, string> SecondFailures => new()
    {
        { "ads.second.fill", "0", "load failed Interstitial_Android NoFill" },
        { "ads.second.loadFailure", "1", "load failed Interstitial_Android Timeout" },
        { "ads.second.initFailure", "1", "init failed InternalError" },
        { "ads.second.showFailure", "1", "show failed Interstitial_Android VideoPlayerError" },
    };

    [Theory]
    [MemberData(nameof(SecondFailures))]
    public void EverySecondNetworkFailureCanBeProvokedFromTheSettings(string key, string value, string outcome)
    {
        Set(key, value);
        var listener = new Listener(events);
        Ads.Second.Initialize("1234", testMode: false, listener);
        // The test goes on to load and show whichever stage was broken, so later calls may add
        // failures of their own. Hence the check that the outcome is among the events, not that it
        // is the whole list.
        run.RunFor(0.25f);
        Ads.Second.Load("Interstitial_Android", listener);
        run.RunFor(0.55f);
        Ads.Second.Show("Interstitial_Android", listener);
        run.Step();

        Assert.Contains(outcome, events);
        Assert.DoesNotContain(events, e => e.StartsWith("started", StringComparison.Ordinal));
        Assert.Null(Ads.Screen.Current);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("A Lakeside game")]
    public void FullScreenAdsShowTheGamesPostersInTurnWithItsStudioLine(string? studioLine)
    {
        var painted = new List<string>();
        // The callback notes the title when the picture is asked for, so the list tells when and
        // how often each poster is painted.
        AdPoster Poster(string title) => new(title, title + " tagline", Color.White, () =>
        {
            painted.Add(title);
            return new Picture("ads/" + title, 1, 1, [1, 2, 3, 255]);
        });
        var options = new EngineOptions { AdPosters = [Poster("FIRST"), Poster("SECOND")], AdStudioLine = studioLine };
        // Posters and studio line are engine options, given at construction, so this test needs a
        // runner of its own and sets the screen and settings again.
        using var game = new HeadlessRunner(options);
        game.Engine.Ui.ScreenWidth = Width;
        game.Engine.Ui.ScreenHeight = Height;
        game.Engine.Settings["ads.first.loadSeconds"] = "0.1";
        game.Engine.Settings["ads.first.interstitialSeconds"] = "0";
        var ads = game.Engine.Ads;
        var interstitial = ads.First.CreateInterstitial("unit/interstitial");
        var titles = new List<string?>();
        var captions = new List<string?>();
        for (var shown = 0; shown < 3; shown++)
        {
            interstitial.LoadAd(new FirstAdRequest());
            game.RunFor(0.2f);
            interstitial.Show();
            var commands = new List<UiDrawCommand>();
            ads.Screen.BuildDrawList(Width, Height, commands);
            // Single also fails when two posters or two captions are drawn at once, not only when
            // there is none.
            titles.Add(commands.Single(c => c.Text is "FIRST" or "SECOND").Text);
            captions.Add(commands.Single(c => c.Text?.StartsWith(FirstAdNetwork.DisplayName, StringComparison.Ordinal) == true).Text);
            game.Engine.Run(1);
            // Calling Close directly works one frame after the show, well within the press guard:
            // the guard holds back input, not this call. The frame after it finishes the close
            // before the next load.
            Assert.True(ads.Screen.Close());
            game.Engine.Run(1);
        }

        // Three shows of two posters prove that the turn goes back to the first.
        Assert.Equal(["FIRST", "SECOND", "FIRST"], titles);
        Assert.Equal(["FIRST", "SECOND"], painted); // each picture painted once, when first shown
        var expected = studioLine is null ? "First ad network · interstitial" : "First ad network · interstitial · " + studioLine;
        Assert.All(captions, c => Assert.Equal(expected, c));
    }

    [Fact]
    public void AnEngineGivenNoPostersShowsAPlainOne()
    {
        var interstitial = Ads.First.CreateInterstitial("unit/interstitial");
        interstitial.LoadAd(new FirstAdRequest());
        run.RunFor(0.6f);
        interstitial.Show();
        var commands = new List<UiDrawCommand>();
        Ads.Screen.BuildDrawList(Width, Height, commands);
        Assert.Contains(commands, c => c.Text == AdPoster.Plain.Title);
        Assert.Contains(commands, c => c.Picture == AdPoster.Plain.Picture);
    }

    [Fact]
    public void EveryCreativeOnTheScreenCarriesTheTestAdMark()
    {
        var banner = Ads.First.CreateBanner("unit/banner", FirstBannerSize.SmartBanner, FirstAdPosition.Top);
        banner.LoadAd(new FirstAdRequest());
        var interstitial = Ads.First.CreateInterstitial("unit/interstitial");
        interstitial.LoadAd(new FirstAdRequest());
        run.RunFor(0.6f);
        var commands = new List<UiDrawCommand>();

        Ads.Screen.BuildDrawList(Width, Height, commands);
        // The interstitial is loaded but not shown, so the banner's mark must be the only one.
        var mark = Assert.Single(commands, c => c.Text == "Test ad");
        // Draw commands count y from the top, so a mark above the strip's bottom edge lies on the
        // top banner.
        Assert.True(mark.Y < AdLayout.Banner(AdBannerPlacement.TopFullWidth, Width, Height).Bottom);

        interstitial.Show();
        commands.Clear();
        Ads.Screen.BuildDrawList(Width, Height, commands);
        Assert.Equal(2, commands.Count(c => c.Text == "Test ad"));
        // Wider than 1600 / 4 = 400, which asks for a large picture, not merely an icon.
        Assert.Contains(commands, c => c.Picture is not null && c.Width > Width / 4f);
        // No interstitial length is set here and no frame has run since the show, so the label
        // gives the full default of 5 s.
        Assert.Contains(commands, c => c.Text == "Close in 5 s");

        banner.Hide();
        interstitial.Show();
        commands.Clear();
        Ads.Screen.BuildDrawList(Width, Height, commands);
        // With the banner hidden, the interstitial's mark is the one left.
        Assert.Single(commands, c => c.Text == "Test ad");
    }

    /// <summary>
    /// One object serves all three listener interfaces, so a test can pass it to Initialize, Load
    /// and Show and get one list in order of arrival. Error messages are left out of the lines; the
    /// placement and the enum name are what tests compare.
    /// </summary>
    private sealed class Listener(List<string> events) : ISecondInitListener, ISecondLoadListener, ISecondShowListener
    {
        public void InitializationComplete() => events.Add("init complete");

        public void InitializationFailed(SecondInitError error, string message) => events.Add($"init failed {error}");

        public void PlacementLoaded(string placementId) => events.Add($"loaded {placementId}");

        public void PlacementFailedToLoad(string placementId, SecondLoadError error, string message) => events.Add($"load failed {placementId} {error}");

        public void ShowFailed(string placementId, SecondShowError error, string message) => events.Add($"show failed {placementId} {error}");

        public void ShowStarted(string placementId) => events.Add($"started {placementId}");

        public void ShowClicked(string placementId) => events.Add($"clicked {placementId}");

        public void ShowCompleted(string placementId, SecondShowCompletionState state) => events.Add($"completed {placementId} {state}");
    }
}

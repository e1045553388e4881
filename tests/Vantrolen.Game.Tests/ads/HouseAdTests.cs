/*
 * Tests the house-ad manager over real HTTP: a loopback server plays the list script, the click
 * report and the pictures, while the test steps the game's frames. Answer picks the reply on the
 * server's side from ListAnswer, ClickAnswer and pictures, which a test changes before it triggers
 * the request concerned. StartManager brings up the manager and waits for its first list; tests of
 * the main menu load that scene and wait with WaitForList themselves. Picture n is n pixels wide,
 * so the width of the shown picture tells which entry is up.
 */
using System.Collections.Concurrent;
using Vantrolen.Platform.Tests.Net;
using static Vantrolen.Game.Tests.Ads.AdServerFixture;

namespace Vantrolen.Game.Tests.Ads;

/// <summary>The house-ad manager from the game's own template, against a loopback house-ad server.</summary>
[Collection("game")]
public sealed class HouseAdTests : IDisposable
{
    private const string Script = "/kordane/kordadorm.php";
    private const string Link = "https://example.org/game";

    /// <summary>
    /// Concurrent because the server reads it while the test thread adds and removes pictures.
    /// </summary>
    private readonly ConcurrentDictionary<string, CannedAnswer> pictures = new();
    private readonly LocalHttpServer server;
    private HeadlessRunner? run;

    public HouseAdTests()
    {
        server = new LocalHttpServer(Answer);
        for (var i = 1; i <= 3; i++)
        {
            // The width equals the number in the path, which ShowNext relies on.
            pictures[$"/pic/{i}.bmp"] = Picture(i);
        }
    }

    /// <summary>The answer to the list request; tests replace it.</summary>
    private CannedAnswer ListAnswer { get; set; } = CannedAnswer.Text("""{"adsdata": []}""");

    /// <summary>The answer to a click report; tests replace it.</summary>
    private Func<CannedAnswer> ClickAnswer { get; set; } = () => CannedAnswer.Text("click noted");

    public void Dispose()
    {
        // The run goes first, so the game stops making requests before its server disappears. It
        // is null if a test failed before starting one.
        run?.Dispose();
        server.Dispose();
    }

    private CannedAnswer Answer(ReceivedRequest request)
    {
        if (request.Method == "POST" && request.Target == Script)
        {
            // List requests and click reports are posted to the same script and differ only in
            // their form body: "tag=" asks for the list, and any other body is answered as a
            // click.
            return FormBody(request).StartsWith("tag=", StringComparison.Ordinal) ? ListAnswer : ClickAnswer();
        }

        return pictures.TryGetValue(request.Target, out var answer) ? answer : NotFound();
    }

    /// <summary>
    /// An entry is link, picture address and id joined by "#"; Entry(2) ends in "/pic/2.bmp#2"
    /// unless another id is given.
    /// </summary>
    private string Entry(int picture, string? id = null, string link = Link) =>
        $"{link}#{server.Url($"/pic/{picture}.bmp")}#{id ?? picture.ToString()}";

    /// <summary>
    /// The entries are quoted without escaping, so they must not contain quotes or backslashes.
    /// </summary>
    private static CannedAnswer List(params string[] entries) =>
        CannedAnswer.Text("""{"adsdata": [""" + string.Join(", ", entries.Select(e => "\"" + e + "\"")) + "]}");

    /// <summary>Starts the managers and waits until the house-ad list has been answered.</summary>
    private MorviAdsManager StartManager(string? language = null)
    {
        run = NewRun(server, language);
        run.Engine.Spawn("TextManagers");
        var manager = run.Engine.Spawn("MorviAdsManager")!.GetComponent<MorviAdsManager>()!;
        Assert.Same(manager, MorviAdsManager.cam);
        return WaitForList(manager, 0);
    }

    /// <summary>
    /// The counter also rises for failed or unreadable answers. When a list is requested again,
    /// read the counter before InitMorviAds, or a quick answer could already be included and the
    /// wait would never end.
    /// </summary>
    private MorviAdsManager WaitForList(MorviAdsManager manager, int answeredBefore)
    {
        StepUntil(run!, () => manager.ListRequestsAnswered > answeredBefore, "the house-ad list was answered");
        return manager;
    }

    private int Requests(string path) => server.Received.Count(r => r.Target == path);

    /// <summary>
    /// List requests reach the same path, so the body's prefix sorts them out.
    /// </summary>
    private List<string> ClickReports() => server.Received.Where(r => r.Target == Script).Select(FormBody).Where(b => b.StartsWith("idclicked=", StringComparison.Ordinal)).ToList();

    private static Image Shown(MorviAdsManager manager) => manager.adButton!.GetComponent<Image>()!;

    /// <summary>Asks for the next ad and waits until its picture shows; returns the picture's number (its width).</summary>
    private int ShowNext(MorviAdsManager manager)
    {
        var before = Shown(manager).picture;
        manager.LoadAd();
        // Waits for a different picture object, not a different width, so showing the same entry
        // twice still ends the wait as long as each load makes a new picture.
        StepUntil(run!, () => Shown(manager).picture != before, "the next house ad showed");
        Assert.True(manager.morviAd!.ActiveSelf);
        return Shown(manager).picture!.Width;
    }

    /// <summary>
    /// With three entries the fourth call wraps round to the first; with one entry each call shows
    /// it again.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2, 3, 1, 2 })]
    [InlineData(1, new[] { 1, 1, 1 })]
    public void EachLoadAdShowsTheNextEntryInListOrder(int entries, int[] expected)
    {
        ListAnswer = List(Enumerable.Range(1, entries).Select(i => Entry(i)).ToArray());
        var manager = StartManager();
        // The numbers in expected only set how many times ShowNext runs; ToArray carries the calls
        // out one after another.
        Assert.Equal(expected, expected.Select(_ => ShowNext(manager)).ToArray());

        manager.CloseMorvhiAd();
        Assert.False(manager.morviAd!.ActiveSelf);
    }

    [Fact]
    public void TheMenuShowsAHouseAdAfterTwentySecondsThere()
    {
        ListAnswer = List(Entry(1));
        run = NewRun(server);
        Assert.True(run.LoadScene("MainMenu"));
        var manager = MorviAdsManager.cam!;
        WaitForList(manager, 0);
        var arrived = run.Engine.Time.Time;
        // Waiting for the list has already used some game time, so only the rest is run: after 0.4
        // s, another 19.1 s brings the clock to 19.5, just short of the twenty.
        run.RunFor(19.5f - (float)arrived);
        Assert.False(manager.morviAd!.ActiveSelf);
        StepUntil(run, () => manager.morviAd.ActiveSelf, "the menu's house ad showed");
        Assert.True(run.Engine.Time.Time >= 20);
    }

    [Fact]
    public void TheMenusHouseAdWaitsWhileTheCoinShopIsOpenAndShowsOnceItHasClosed()
    {
        ListAnswer = List(Entry(1));
        run = NewRun(server);
        Assert.True(run.LoadScene("MainMenu"));
        var manager = MorviAdsManager.cam!;
        WaitForList(manager, 0);
        var shop = run.Engine.Spawn("CoinShop")!.GetComponent<CoinButtons>()!;
        // Runs to 25 s on the game clock, well past the moment at which the ad would otherwise
        // have come up.
        run.RunFor(25f - (float)run.Engine.Time.Time);

        // Not even the picture was asked for while the shop is open.
        Assert.False(manager.morviAd!.ActiveSelf);
        Assert.Equal(0, Requests("/pic/1.bmp"));

        // A message box over the shop: still waiting.
        shop.coinshopalert!.SetActive(true);
        run.Step(3);
        Assert.Equal(0, Requests("/pic/1.bmp"));
        // Hiding the message leaves the shop itself open, so the ad has to wait for CloseCoinshop
        // as well.
        shop.HideCoinshopAlert();

        shop.CloseCoinshop();
        StepUntil(run, () => manager.morviAd.ActiveSelf, "the menu's house ad showed once the shop had closed");
    }

    [Fact]
    public void AHouseAdWaitsWhileThePlayerWorksTheMenuAndComesUpOnceTheKeysRest()
    {
        ListAnswer = List(Entry(1));
        run = NewRun(server);
        Assert.True(run.LoadScene("MainMenu"));
        var manager = MorviAdsManager.cam!;
        WaitForList(manager, 0);
        manager.LoadAd();
        // Once the request has reached the server, the ad is on its way and only the player's key
        // presses can hold the panel back.
        StepUntil(run, () => Requests("/pic/1.bmp") > 0, "the picture was asked for");

        // The player keeps moving through the menu: the picture has arrived, the panel waits.
        for (var i = 0; i < 12; i++)
        {
            GameFixture.Press(run, i % 2 == 0 ? Key.Down : Key.Up);
            run.RunFor(0.25f);
            Assert.False(manager.morviAd!.ActiveSelf, $"the house ad came up {i * 0.25f:0.##} s into the player's key presses");
        }

        StepUntil(run, () => manager.morviAd!.ActiveSelf, "the house ad came up once the keys rested");
        Assert.True(run.Engine.Ui.SecondsSinceMenuUse >= MorviAdsManager.PlayerIdleSeconds);
    }

    [Fact]
    public void TheMenusHouseAdWaitsWhileAnAlertIsOpenOverTheMenu()
    {
        ListAnswer = List(Entry(1));
        run = NewRun(server);
        Assert.True(run.LoadScene("MainMenu"));
        var manager = MorviAdsManager.cam!;
        WaitForList(manager, 0);
        var alert = run.Engine.Spawn("AlertWindow")!;
        run.RunFor(25f - (float)run.Engine.Time.Time);
        Assert.False(manager.morviAd!.ActiveSelf);
        // No request for the picture shows that the wait comes before the download, not just
        // before the panel.
        Assert.Equal(0, Requests("/pic/1.bmp"));

        alert.Destroy();
        StepUntil(run, () => manager.morviAd.ActiveSelf, "the menu's house ad showed once the alert had closed");
    }

    [Fact]
    public void LoadAdBeforeTheListHasArrivedLogsNoNetAndShowsNothing()
    {
        ListAnswer = List(Entry(1));
        run = NewRun(server);
        var manager = run.Engine.Spawn("MorviAdsManager")!.GetComponent<MorviAdsManager>()!;
        // No frame has run since the spawn, so the list cannot have been taken in yet.
        manager.LoadAd();
        Assert.Equal("No Net", run.Log.Lines[^1].Text);
        WaitForList(manager, 0);
        // The list is there now; the extra frames show that the earlier call was dropped and not
        // kept for later.
        run.Step(5);
        Assert.False(manager.morviAd!.ActiveSelf);
        Assert.Equal(0, Requests("/pic/1.bmp"));
    }

    /// <summary>
    /// An empty list, an object without the expected key, and an entry with no "#" and so no
    /// picture address.
    /// </summary>
    [Theory]
    [InlineData("""{"adsdata": []}""")]
    [InlineData("""{"other": 1}""")]
    [InlineData("""{"adsdata": ["https://example.org/a-link-without-a-picture"]}""")]
    public void AListWithoutAShowableEntryLogsNoNet(string answer)
    {
        ListAnswer = CannedAnswer.Text(answer);
        var manager = StartManager();
        var from = run!.Log.Lines.Count;
        manager.LoadAd();
        Assert.Equal(["No Net"], LinesSince(run, from));
        run.Step(5);
        Assert.False(manager.morviAd!.ActiveSelf);
    }

    /// <summary>
    /// Text that does not parse, JSON of the wrong shape, and a well-formed empty list sent with
    /// status 500, where the status must outweigh the body.
    /// </summary>
    [Theory]
    [InlineData("this is not json", 200)]
    [InlineData("[1, 2]", 200)]
    [InlineData("""{"adsdata": []}""", 500)]
    public void AnAnswerThatIsNotAListKeepsThePreviousListAndPosition(string answer, int status)
    {
        ListAnswer = List(Entry(1), Entry(2));
        var manager = StartManager();
        Assert.Equal(1, ShowNext(manager));

        ListAnswer = CannedAnswer.Text(answer, status, status == 200 ? "OK" : "Server Error");
        var answered = manager.ListRequestsAnswered;
        manager.InitMorviAds();
        WaitForList(manager, answered);
        // Getting picture 2 proves both halves: the old list is still there, and the position did
        // not go back to the first entry.
        Assert.Equal(2, ShowNext(manager));
    }

    [Fact]
    public void ANewShorterListKeepsThePositionAndLeavesNothingToShow()
    {
        ListAnswer = List(Entry(1), Entry(2), Entry(3));
        var manager = StartManager();
        ShowNext(manager);
        ShowNext(manager);

        // After two ads the position is 2, but the new list has only index 0. Unlike a broken
        // answer, a valid list does replace the old one, and the position is neither reset nor
        // wrapped to fit it.
        ListAnswer = List(Entry(3));
        var answered = manager.ListRequestsAnswered;
        manager.InitMorviAds();
        WaitForList(manager, answered);
        var from = run!.Log.Lines.Count;
        manager.LoadAd();
        Assert.Equal(["No Net"], LinesSince(run, from));
    }

    [Fact]
    public void APictureThatFailsIsTriedAgainAtTheNextLoadAd()
    {
        ListAnswer = List(Entry(1), Entry(2), Entry(3));
        pictures.TryRemove("/pic/2.bmp", out _);
        var manager = StartManager();
        Assert.Equal(1, ShowNext(manager));

        manager.LoadAd();
        StepUntil(run!, () => run!.Log.Lines[^1].Text == "HTTP/1.1 404 Not Found", "the failed download was logged");
        Assert.Equal(1, Shown(manager).picture!.Width);
        // Index 1 is the second entry. The position moves on only when a picture has arrived, so
        // the failure leaves it there and the first picture stays up.
        Assert.Equal(1, manager.CurrentAdIndex);

        pictures["/pic/2.bmp"] = Picture(2);
        Assert.Equal(2, ShowNext(manager));
        // One request for the failed try and one for the repeat; the entry was not skipped.
        Assert.Equal(2, Requests("/pic/2.bmp"));
        Assert.Equal(3, ShowNext(manager));
    }

    [Fact]
    public void AClickIsReportedWithTheIdAndOnlyThenOpensTheLink()
    {
        ListAnswer = List(Entry(1, id: "17"));
        var manager = StartManager();
        ShowNext(manager);

        using var gate = new ManualResetEventSlim();
        ClickAnswer = () =>
        {
            // Holds the server's answer back so the test can look at the game between report and
            // reply. The time limit frees the server if the test fails before it opens the gate.
            gate.Wait(TimeSpan.FromSeconds(10));
            return CannedAnswer.Text("noted 17");
        };
        manager.adButton!.Click();
        StepUntil(run!, () => ClickReports().Count == 1, "the click was reported");
        Assert.Equal("idclicked=17", ClickReports()[0]);
        // The report has arrived but is unanswered; ten frames give a link opened too early the
        // chance to show up.
        run!.Step(10);
        Assert.Empty(run.Engine.App.OpenedUrls);

        gate.Set();
        StepUntil(run, () => run.Engine.App.OpenedUrls.Count == 1, "the link was opened");
        Assert.Equal(Link, run.Engine.App.OpenedUrls[0]);
        Assert.Contains("noted 17", run.Log.Lines.Select(l => l.Text));
        // Following the link does not close the ad; that is left to the player.
        Assert.True(manager.morviAd!.ActiveSelf);
    }

    [Theory]
    [InlineData(500, "Internal Server Error")]
    [InlineData(404, "Not Found")]
    public void AClickReportThatFailsOpensNothing(int status, string reason)
    {
        ListAnswer = List(Entry(1));
        var manager = StartManager();
        ShowNext(manager);
        ClickAnswer = () => CannedAnswer.Text("oops", status, reason);

        manager.adButton!.Click();
        // The logged status line marks the end of the report, so the check below is not made while
        // it is still in flight.
        StepUntil(run!, () => run!.Log.Lines[^1].Text == $"HTTP/1.1 {status} {reason}", "the failed report was logged");
        run!.Step(5);
        Assert.Empty(run.Engine.App.OpenedUrls);
    }

    /// <summary>
    /// Two addresses with other schemes and one without scheme or host.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/page")]
    public void ALinkThatIsNotAWebAddressIsNeverOpened(string link)
    {
        ListAnswer = List(Entry(1, link: link));
        var manager = StartManager();
        ShowNext(manager);
        manager.adButton!.Click();
        // ClickAnswer is left at its successful default, so the report goes through and it is the
        // link itself that is turned down.
        StepUntil(run!, () => run!.Log.Lines.Any(l => l.Text.StartsWith("Refused to open URL", StringComparison.Ordinal)), "the link was refused");
        Assert.Empty(run!.Engine.App.OpenedUrls);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1.5")]
    public void AnEntryWithoutAWholeNumberIdShowsItsPictureWithoutAClickTarget(string id)
    {
        // An empty id leaves out the last "#" as well, so that case is an entry of two parts, not
        // three.
        var entry = $"{Link}#{server.Url("/pic/2.bmp")}" + (id.Length > 0 ? "#" + id : "");
        ListAnswer = List(entry, Entry(3));
        var manager = StartManager();
        Assert.Equal(2, ShowNext(manager));
        Assert.Contains($"House ad '{entry}' has no whole-number id; its picture is shown without a click target",
            run!.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));

        // Without a whole-number id there is nothing to report, and since the link opens only
        // after a report, the click does nothing at all.
        manager.adButton!.Click();
        run.Step(10);
        Assert.Empty(ClickReports());
        Assert.Empty(run.Engine.App.OpenedUrls);

        // The next ad gets its click target back.
        Assert.Equal(3, ShowNext(manager));
        manager.adButton.Click();
        StepUntil(run, () => run.Engine.App.OpenedUrls.Count == 1, "the next ad's link was opened");
    }

    /// <summary>
    /// French stands for a language without a text of its own, which falls back to Indonesian.
    /// </summary>
    [Theory]
    [InlineData("en", MorviInGameAdDisplay.LoveAdsEnglish)]
    [InlineData("id", MorviInGameAdDisplay.LoveAdsIndonesian)]
    [InlineData("fr", MorviInGameAdDisplay.LoveAdsIndonesian)]
    public void ILoveAdsAnswersInThePlayersLanguage(string language, string expected)
    {
        StartManager(language);
        MorviAdsManager.cam!.OpenInGameAdDisplay();
        var window = run!.Engine.FindComponent<MorviInGameAdDisplay>()!;
        window.IloveAds();
        Assert.Equal(("You love ads?", expected), (MorviAlert.me!.alerttitle, MorviAlert.me.alertcontent));
        // The expected values above are the constants themselves and would follow any edit, so the
        // wording is pinned here literally.
        Assert.Equal("Wow, you love ads. This game is free because people like you love ads. So do not complain because of ads.", MorviInGameAdDisplay.LoveAdsEnglish);
        Assert.Equal("Wah, ternyata kamu suka iklan. Game ini gratis karena orang kaya kamu yang suka iklan. Kalo gitu jangan komplain banyak iklan ya.", MorviInGameAdDisplay.LoveAdsIndonesian);
    }

    [Fact]
    public void TheInGameWindowShowsItsPictureOpensItsLinkAndLeadsToAdRemoval()
    {
        var manager = StartManager();
        // A relative path: it is completed with a server address from the settings, which NewRun
        // has pointed at the loopback server.
        manager.currentIAdImage = "pic/3.bmp";
        manager.currentIAdLink = "https://example.org/studio";
        // An empty scene under the expected name, so that RemoveAds has something to load.
        run!.Engine.Content.AddSceneText(MorviInGameAdDisplay.RemoveAdsScene, """{ "objects": [] }""");

        manager.OpenInGameAdDisplay();
        var window = run.Engine.FindComponent<MorviInGameAdDisplay>()!;
        StepUntil(run, () => window.adimage!.picture is not null, "the in-game ad picture showed");
        Assert.Equal(3, window.adimage!.picture!.Width);
        Assert.True(window.adimage.GameObject.ActiveSelf);

        window.OpenAdLink();
        // Checked without a frame in between: this link opens at once, with no click report before
        // it, unlike a house ad's.
        Assert.Equal(["https://example.org/studio"], run.Engine.App.OpenedUrls);

        window.RemoveAds();
        // The window is hidden straight away, while the scene change takes further frames.
        Assert.False(window.GameObject.ActiveSelf);
        StepUntil(run, () => run.Engine.Scenes.ActiveSceneName == MorviInGameAdDisplay.RemoveAdsScene, "the ad-removal scene loaded");
    }

    [Fact]
    public void TheInGameWindowWithoutAPictureAddressShowsWithoutAPicture()
    {
        var manager = StartManager();
        manager.currentIAdImage = "";
        manager.OpenInGameAdDisplay();
        var window = run!.Engine.FindComponent<MorviInGameAdDisplay>()!;
        // An empty address is not completed with the server's; it fails as it stands, and the
        // logged line tells when that has happened.
        StepUntil(run, () => run.Log.Lines[^1].Text.StartsWith("Invalid URL ''", StringComparison.Ordinal), "the failed download was logged");
        Assert.Null(window.adimage!.picture);
        Assert.False(window.adimage.GameObject.ActiveSelf);
        window.CloseAd();
        Assert.False(window.GameObject.ActiveSelf);
    }
}

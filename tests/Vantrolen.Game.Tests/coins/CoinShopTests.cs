/*
 * Drives the coin shop against a local HTTP server that answers /cc.php with whatever the test has
 * put in CodeAnswer, and other paths with not found. OpenShop creates the run and a loaded wallet
 * on first use, then spawns a shop from the inline template. Answers arrive while the engine
 * steps, so tests submit a code, step until an awaited state appears, and then check panel,
 * message, balance, popups and log. The wallet is reached through the static MorviCoins.cc.
 */
using System.Text;
using Vantrolen.Game.Tests.Ads;
using Vantrolen.Platform.Tests.Net;
using static Vantrolen.Game.Tests.Ads.AdServerFixture;

namespace Vantrolen.Game.Tests.Coins;

/// <summary>The coin shop's hidden trigger, coin codes and account page, against a loopback account server.</summary>
[Collection("game")]
public sealed class CoinShopTests : IDisposable
{
    /// <summary>
    /// The refs tie the fields of CoinButtons to the child objects by name. Both panels start
    /// inactive, so a test that finds one open knows the shop opened it.
    /// </summary>
    private const string ShopTemplate = """
        { "name": "TestShop",
          "components": [ { "type": "CoinButtons", "coincode": { "ref": "CodePanel" }, "coinshopalert": { "ref": "MessageBox" },
                            "coinshopalerttext": { "ref": "MessageText" }, "enteredcoincode": { "ref": "CodeField" } } ],
          "children": [
            { "name": "CodePanel", "active": false, "children": [ { "name": "CodeField", "components": [ { "type": "InputField" } ] } ] },
            { "name": "MessageBox", "active": false, "children": [ { "name": "MessageText", "components": [ { "type": "Label" } ] } ] } ] }
        """;

    private readonly LocalHttpServer server;
    private HeadlessRunner? run;

    public CoinShopTests()
    {
        // The lambda reads CodeAnswer at each request, so a test can still choose the answer after
        // the server has started, as long as it does so before submitting.
        server = new LocalHttpServer(r => r.Target == "/cc.php" ? CodeAnswer : NotFound());
    }

    private CannedAnswer CodeAnswer { get; set; } = CannedAnswer.Text("0");

    public void Dispose()
    {
        // The run goes first, so the game stops before the server it talks to. It is null if a
        // test ends before OpenShop.
        run?.Dispose();
        server.Dispose();
    }

    /// <summary>Starts the wallet (loaded with 100 coins) and the text managers, and opens a shop.</summary>
    private CoinButtons OpenShop(string? language = null)
    {
        // The language counts only on the call that creates the run; a later call reuses the
        // existing one.
        run ??= NewRun(server, language);
        if (MorviCoins.cc is null)
        {
            run.Engine.Content.AddTemplateText("TestShop", ShopTemplate);
            run.Engine.Spawn("TextManagers");
            run.Engine.Spawn("MorviCoinsManager");
            // Waiting here makes 100 a firm starting balance, on which the sums in the tests below
            // rest.
            StepUntil(run, () => MorviCoins.cc!.IsLoaded, "the wallet loaded");
        }

        return run.Engine.Spawn("TestShop")!.GetComponent<CoinButtons>()!;
    }

    private static bool CodePanelOpen(CoinButtons shop) => shop.coincode!.ActiveSelf;

    /// <summary>
    /// Null stands for a hidden box, so a leftover text in a closed box is not taken for a message.
    /// </summary>
    private static string? Message(CoinButtons shop) => shop.coinshopalert!.ActiveSelf ? shop.coinshopalerttext!.text : null;

    /// <summary>
    /// A popup already marked for destruction can still be among the roots, so it is left out of
    /// the count.
    /// </summary>
    private int Popups() => run!.Engine.Roots.Count(o => o.Name == "GotCoin(Clone)" && !o.IsDestroyPending);

    /// <summary>
    /// Each line carries the tap's number within its window, so a number falling back to 1 shows
    /// that a new window began.
    /// </summary>
    private List<string> HiddenTapLines() => run!.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("HCC T: ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void ThreeTapsWithinThreeSecondsOpenTheCodePanel()
    {
        var shop = OpenShop();
        shop.TriggerHCC();
        run!.RunFor(1f);
        shop.TriggerHCC();
        Assert.False(CodePanelOpen(shop));
        // The last tap comes 1 + 1.5 = 2.5 seconds after the first, inside the window.
        run.RunFor(1.5f);
        shop.TriggerHCC();
        Assert.True(CodePanelOpen(shop));
        Assert.Equal(["HCC T: 1", "HCC T: 2", "HCC T: 3"], HiddenTapLines());
    }

    [Fact]
    public void ATapFourSecondsAfterTheFirstStartsANewWindow()
    {
        var shop = OpenShop();
        shop.TriggerHCC();
        run!.RunFor(1f);
        shop.TriggerHCC();
        // The next tap comes 1 + 3 = 4 seconds after the first one, so it counts as 1 instead of 3
        // and the panel stays shut.
        run.RunFor(3f);
        shop.TriggerHCC();
        Assert.False(CodePanelOpen(shop));
        Assert.Equal(["HCC T: 1", "HCC T: 2", "HCC T: 1"], HiddenTapLines());

        // The third tap opened a window of its own.
        shop.TriggerHCC();
        shop.TriggerHCC();
        Assert.True(CodePanelOpen(shop));
    }

    [Theory]
    [InlineData("500", 200, 500)]
    [InlineData(" 250\r\n", 200, 250)]
    [InlineData("300", 500, 300)]
    public void AnAcceptedCodeAddsItsCoinsAndClosesTheShop(string body, int status, int coins)
    {
        // The body decides, not the status: 300 pays even with status 500. White space around the
        // number is ignored, so the second case pays 250 and leaves 350.
        CodeAnswer = CannedAnswer.Text(body, status, status == 200 ? "OK" : "Internal Server Error");
        var shop = OpenShop();
        shop.OpenCoinCode();
        shop.enteredcoincode!.text = "GIFT-1";
        shop.SubmitCoinCode();
        Assert.Equal("Submitting Coin Code. Please wait...", Message(shop));
        // Nothing has stepped the engine since the submit, so the message and this log line come
        // from SubmitCoinCode itself and not from the answer.
        Assert.Equal("Submitting CC", run!.Log.Lines[^1].Text);

        StepUntil(run, () => shop.GameObject.IsDestroyed, "the shop closed");
        Assert.Equal(100 + coins, MorviCoins.cc!.currentcoin);
        Assert.Equal(1, Popups());
        Assert.Equal(coins, MorviCoins.cc.currentearnedcoin);
        // The log holds the body as received, with its blanks and line break, although the number
        // was read without them.
        Assert.Contains(body, run.Log.Lines.Select(l => l.Text));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    public void ARefusedCodeSaysSoAndClosesOnlyTheCodePanel(string body)
    {
        // Zero and negative numbers are well-formed answers that mean refusal, unlike a body that
        // is no number, which leaves the code panel open.
        CodeAnswer = CannedAnswer.Text(body);
        var shop = OpenShop();
        shop.OpenCoinCode();
        shop.SubmitCoinCode();
        StepUntil(run!, () => !CodePanelOpen(shop), "the code panel closed");
        Assert.Equal("Invalid Coin Code", Message(shop));
        Assert.False(shop.GameObject.IsDestroyPending);
        Assert.Equal(100, MorviCoins.cc!.currentcoin);
        Assert.Equal(0, Popups());
    }

    [Theory]
    [InlineData("<html>Server error</html>", 500)]
    [InlineData("", 200)]
    [InlineData("12 coins", 200)]
    [InlineData("99999999999", 200)]
    public void AnAnswerThatIsNotANumberChangesNothing(string body, int status)
    {
        // The cases cover markup, an empty body, digits followed by text, and a number above the
        // int limit of 2,147,483,647. Status 200 does not make any of them acceptable.
        CodeAnswer = CannedAnswer.Text(body, status, status == 200 ? "OK" : "Internal Server Error");
        var shop = OpenShop();
        shop.OpenCoinCode();
        shop.SubmitCoinCode();
        // The log line is the only sign to wait for, since panel, message and balance are expected
        // to stay as they were.
        StepUntil(run!, () => run!.Log.Lines[^1].Text == $"Coin code answer is not a whole number: '{body}'", "the answer was judged");
        Assert.Equal(LogLevel.Error, run!.Log.Lines[^1].Level);
        Assert.True(CodePanelOpen(shop));
        Assert.Equal("Submitting Coin Code. Please wait...", Message(shop));
        Assert.Equal(100, MorviCoins.cc!.currentcoin);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("not a number")]
    [InlineData("500")]
    public void EveryAnswerEmptiesTheFieldAndTheNextTryIsTypedAfresh(string body)
    {
        CodeAnswer = CannedAnswer.Text(body);
        var shop = OpenShop();
        shop.OpenCoinCode();
        // Opening the code panel gives the field the focus, which is why text typed through the
        // engine's input lands there without a click.
        Assert.Same(shop.enteredcoincode, run!.Engine.Ui.FocusedField);
        run.Engine.Input.Type("QA2ZD-UBSCE");
        run.Step();
        shop.SubmitCoinCode();
        // Both conditions are needed: the request must have arrived, and the field, which held the
        // typed code, must have become empty.
        StepUntil(run, () => server.Received.Count(r => r.Target == "/cc.php") == 1 && shop.enteredcoincode!.text.Length == 0, "the field was emptied after the answer");
        if (shop.GameObject.IsDestroyPending || shop.IsDestroyed)
        {
            // An accepted code closed the shop.
            return;
        }

        shop.OpenCoinCode();
        // An exact HELLO at the end shows that nothing of the first code is left in front of it.
        run.Engine.Input.Type("HELLO");
        run.Step();
        Assert.Equal("HELLO", shop.enteredcoincode!.text);
    }

    [Fact]
    public void AConnectionFailureIsLoggedAndLeavesThePanelOpenForAnotherTry()
    {
        var shop = OpenShop();
        // Nothing listens on an unused port, so the connection is refused. The endpoint must be
        // changed before the submit that uses it.
        shop.endpoint = $"http://127.0.0.1:{LocalHttpServer.UnusedPort()}/cc.php";
        shop.OpenCoinCode();
        shop.SubmitCoinCode();
        // Counted after the submit, so the line that SubmitCoinCode writes is not mistaken for the
        // failure.
        var from = run!.Log.Lines.Count;
        StepUntil(run, () => run.Log.Lines.Count > from, "the failure was logged");
        Assert.Equal(LogLevel.Info, run.Log.Lines[^1].Level);
        Assert.Contains("refused", run.Log.Lines[^1].Text, StringComparison.OrdinalIgnoreCase);
        Assert.True(CodePanelOpen(shop));
        Assert.Equal("Submitting Coin Code. Please wait...", Message(shop));
    }

    [Theory]
    [InlineData("GIFT-1", "coincode=GIFT-1")]
    [InlineData(" ab c&d ", "coincode=+ab+c%26d+")]
    [InlineData("", "coincode=")]
    public void TheCodeIsSentAsTypedInOneFormField(string typed, string expectedBody)
    {
        // Form encoding turns blanks into plus signs and the ampersand into %26, so the code
        // cannot split into two fields. Outer blanks are kept, and an empty code is sent as well.
        var shop = OpenShop();
        shop.enteredcoincode!.text = typed;
        shop.SubmitCoinCode();
        StepUntil(run!, () => server.Received.Count == 1, "the code was sent");
        var request = server.Received[0];
        Assert.Equal(("POST", expectedBody), (request.Method, Encoding.ASCII.GetString(request.Body)));
        Assert.Equal("application/x-www-form-urlencoded", request.Headers["Content-Type"]);
    }

    [Fact]
    public void AnAnswerAfterTheShopWasClosedStillPays()
    {
        CodeAnswer = CannedAnswer.Text("400");
        var shop = OpenShop();
        shop.SubmitCoinCode();
        // The shop is closed before any step can deliver the answer, and the next step completes
        // its destruction. The payment therefore must not depend on the shop still existing: 100 +
        // 400 = 500.
        shop.CloseCoinshop();
        run!.Step();
        Assert.True(shop.GameObject.IsDestroyed);
        StepUntil(run, () => MorviCoins.cc!.currentcoin == 500, "the code's coins were added");
        Assert.Equal(1, Popups());
    }

    [Theory]
    [InlineData("en", "Invalid Coin Code", "Submitting Coin Code. Please wait...")]
    [InlineData("id", "Kode Koin Tidak Valid", "Tunggu sejenak...")]
    public void ShopMessagesAreInThePlayersLanguage(string language, string invalid, string waiting)
    {
        // CodeAnswer keeps its default of 0 here, so the submit is refused and both the waiting
        // and the refusal text get shown.
        var shop = OpenShop(language);
        shop.OpenCoinCode();
        shop.SubmitCoinCode();
        Assert.Equal(waiting, Message(shop));
        StepUntil(run!, () => !CodePanelOpen(shop), "the code was refused");
        Assert.Equal(invalid, Message(shop));
    }

    [Theory]
    [InlineData("en", "?lang=en")]
    [InlineData("id", "?lang=id")]
    [InlineData("fr", "?lang=en")]
    public void TheAccountPageOpensInThePlayersLanguage(string language, string query)
    {
        // A language other than the two supported here, such as fr, falls back to the English
        // page.
        var shop = OpenShop(language);
        shop.OpenMorvi();
        Assert.Equal([server.Url("/") + query], run!.Engine.App.OpenedUrls);
    }

    [Fact]
    public void TheMessageBoxShowsAndHides()
    {
        var shop = OpenShop();
        shop.ShowCoinshopAlert("Hello");
        Assert.Equal("Hello", Message(shop));
        shop.HideCoinshopAlert();
        Assert.Null(Message(shop));
    }
}

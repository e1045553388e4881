/*
 * Opens the leaderboard window in a headless main menu whose server addresses point to a local
 * fake, then checks the visible parts, the player data and the forms the fake received. A test
 * usually builds a LeaderboardMenu, sets the fake's canned answers, calls Open and steps frames
 * through NetSteps. A player with a nickname causes a score update and, after a delay, a list
 * request; one without a nickname gets the entry form, and a registration takes the place of the
 * score update. Answers must be set before the request they belong to goes out, because the fake
 * reads them when the request arrives.
 */
using Vantrolen.Platform.Tests.Net;

namespace Vantrolen.Game.Tests.Online;

/// <summary>The leaderboard window opened from the main menu against a leaderboard server on 127.0.0.1.</summary>
[Collection("game")]
public sealed class LeaderboardPanelTests
{
    /// <summary>
    /// The columns are a label for failures, the coin balance, the score held before opening and
    /// the score expected after it. The expected value is the larger of the two numbers: 250 coins
    /// against 100 gives 250, while 50 coins against 100 leaves 100.
    /// </summary>
    public static TheoryData<string, int, int, int> OpeningScores => new()
    {
        { "balance above the score raises it", 250, 100, 250 },
        { "balance below the score leaves it", 50, 100, 100 },
        { "nothing earned is sent as 0", 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(OpeningScores))]
    public void OpeningSendsTheBestBalanceAsTheScoreThenAsksForTheListTwoSecondsLater(string reason, int coins, int score, int expected)
    {
        using var menu = new LeaderboardMenu(coins, score);
        menu.Open();

        Assert.True(expected == menu.Data.poin, reason);
        Assert.Equal(expected.ToString(), menu.Text("PlayerScore"));
        Assert.Equal("Nina", menu.Text("PlayerName"));
        // The raised score must also reach the stored record, not just the data in memory.
        Assert.Equal(expected, menu.Stored.poin);
        Assert.False(menu.IsShown("NicknameEntry"));
        Assert.False(menu.IsShown("ListView"));

        // "rank 1" is the fake's default score answer, so this line appears once the exchange has
        // ended and its body has been read.
        Assert.True(NetSteps.Until(menu.Run, () => menu.Logged("SubmitNs Result : rank 1")));
        // Leaderboard leaves out presence pings, so a ping can't upset the count. A single entry
        // at this point also shows that the list was not requested together with the score.
        var update = Assert.Single(menu.Server.Leaderboard);
        Assert.Equal(StudioServerFake.ScoreUpdate, update.Kind);
        Assert.Equal("/anonleader/v2.php", update.Target);
        // The fake keeps the fields in body order, so this fixes their order as well as their
        // names.
        Assert.Equal(["playerupdate", "score", "gamename", "gamedata"], update.FieldNames);
        Assert.Equal(menu.Data.playerid, update["playerupdate"]);
        Assert.Equal(expected.ToString(), update["score"]);
        Assert.Equal("vantrolen", update["gamename"]);
        Assert.Equal(JsonRecords.ToJson(menu.Data), update["gamedata"]);
        Assert.Equal("id-ID", update.AcceptLanguage);

        Assert.True(NetSteps.Until(menu.Run, () => menu.Server.Of(StudioServerFake.PlayerList).Count == 1, 4f));
        var list = menu.Server.Of(StudioServerFake.PlayerList)[0];
        Assert.Equal(["playerid", "loadplayers"], list.FieldNames);
        Assert.Equal(menu.Data.playerid, list["playerid"]);
        Assert.Equal("vantrolen", list["loadplayers"]);
        // Both times are the engine's clock, stamped by the fake on arrival. NetSteps holds the
        // next frame until the running requests have ended, so the difference is the panel's own
        // delay; the extra 0.1 leaves room for whole frames.
        Assert.InRange(list.EngineTime - update.EngineTime, MorviLeaderboardPanel.ListDelaySeconds, MorviLeaderboardPanel.ListDelaySeconds + 0.1);
    }

    [Theory]
    [InlineData("en", "?lang=en")]
    [InlineData("id", "?lang=id")]
    public void TheWebButtonOpensThisRunsLeaderboardPageInThePlayersLanguage(string language, string query)
    {
        using var menu = new LeaderboardMenu();
        GameLanguage.gl!.currentLanguage = language;
        menu.Open();
        menu.Click("WebLeaderboardButton");
        // The page address must be built on this run's configured server, and comparing the whole
        // list shows that one click opens one page.
        Assert.Equal([menu.Server.Url("/leaderboard") + query], menu.Engine.App.OpenedUrls);
    }

    [Fact]
    public void OpenedBeforeTheWalletHasReadTheBalanceThePanelWaitsForIt()
    {
        using var run = GameFixture.NewRun();
        using var server = new StudioServerFake(run.Engine);
        Assert.True(run.LoadScene("MainMenu"));
        GameManager.gdt!.nickname = "Nina";
        // A precondition of the test: no frame has been stepped since the scene was loaded. If the
        // balance were already read here, the waiting below would prove nothing.
        Assert.False(MorviCoins.cc!.IsLoaded);
        run.Engine.Find("LeaderboardButton")!.GetComponent<Button>()!.Click();
        NetSteps.Step(run, 10);
        // Ten frames without a request, and a score still at 0, show that the panel holds back
        // both until the balance is there.
        Assert.Empty(server.Leaderboard);
        Assert.Equal("0", run.Engine.Find("PlayerScore")!.GetComponent<Label>()!.text);

        Assert.True(NetSteps.Until(run, () => server.Of(StudioServerFake.ScoreUpdate).Count == 1, 3f));
        Assert.True(MorviCoins.cc.IsLoaded);
        Assert.Equal("100", server.Of(StudioServerFake.ScoreUpdate)[0]["score"]);
        Assert.Equal("100", run.Engine.Find("PlayerScore")!.GetComponent<Label>()!.text);
    }

    /// <summary>
    /// Records are separated by "@" and hold flag id, nickname, score and player id; the test puts
    /// the player's own id in place of {own}. The last column joins the rows with ";", each as
    /// "flag nickname score" plus " own" when the green marker is on. An empty flag id leaves a
    /// leading space, so "us,Rina,900,11111@,Nina,500,{own}@" becomes "us Rina 900; Nina 500 own".
    /// A "0" before the id or a space after it is enough to make a row not the player's own.
    /// </summary>
    public static TheoryData<string, string, string> ListAnswers => new()
    {
        { "empty answer", "", "" },
        { "only separators", "@@", "" },
        // A record without a flag id (a culture that names no region) keeps it empty: a neutral flag, no country's.
        { "own row by its player id", "us,Rina,900,11111@,Nina,500,{own}@", "us Rina 900; Nina 500 own" },
        { "leading, trailing and doubled separators", "@jp,Kenzo,10,22222@@", "jp Kenzo 10" },
        { "a record of three fields is skipped", "gb,Ana,5@id,Nina,3,{own}", "id Nina 3 own" },
        { "ids compare as whole text", "my,Ali,7,0{own}@my,Ali,7,{own} ", "my Ali 7;my Ali 7" },
        { "a score that is not a whole number is shown as sent", "sg,Budi,1.000.000,33333", "sg Budi 1.000.000" },
    };

    [Theory]
    [MemberData(nameof(ListAnswers))]
    public void ListShowsOneRowPerRecordInAnswerOrder(string reason, string answer, string expectedRows)
    {
        using var menu = new LeaderboardMenu();
        answer = answer.Replace("{own}", menu.Data.playerid);
        menu.Server.ListAnswer = CannedAnswer.Text(answer);
        menu.Open();
        // The list view must appear even when the answer holds no records. The five seconds cover
        // the delay before the list request.
        Assert.True(NetSteps.Until(menu.Run, () => menu.IsShown("ListView"), 5f));

        Assert.True(menu.Logged("FetchLeaderboard Result : " + answer), reason);
        Assert.False(menu.IsShown("ListLoading"));
        // Reads each child of Rows, so a leftover template or a row too many would show up in the
        // joined text.
        var rows = menu.Part("Rows").Transform.Children
            .Select(c => c.GameObject.GetComponent<LdbPlayerInfo>()!)
            .Select(r => $"{r.flagid} {r.nickname!.text} {r.score!.text}{(r.green!.ActiveSelf ? " own" : "")}");
        Assert.Equal(expectedRows, string.Join(";", rows));
        Assert.All(menu.Rows, r => Assert.Equal(System.Numerics.Vector3.One, r.Transform.LocalScale));
    }

    [Fact]
    public void ARecordOfFewerThanFourFieldsIsLogged()
    {
        using var menu = new LeaderboardMenu();
        // "gb,Ana,5" splits into three fields and is skipped with its raw text in the log, while
        // the complete record after it still lets the list appear.
        menu.Server.ListAnswer = CannedAnswer.Text("gb,Ana,5@id,Nina,3,1");
        menu.Open();
        Assert.True(NetSteps.Until(menu.Run, () => menu.IsShown("ListView"), 5f));
        Assert.True(menu.Logged("FetchLeaderboard skipped a record with fewer than four fields: gb,Ana,5", LogLevel.Error));
    }

    [Fact]
    public void RowsShowTheirFlagPictureHalfASecondAfterTheyAppearAndAnUnknownFlagKeepsTheTemplates()
    {
        using var menu = new LeaderboardMenu();
        // Four cases in row order: no flag id, an id without a picture, a path that would lead to
        // an existing picture, and a known id. Only the last may load one.
        menu.Server.ListAnswer = CannedAnswer.Text(",Nina,10,1@zz,Ana,5,2@../flags/id,Eve,1,3@jp,Kenzo,3,4");
        menu.Open();
        Assert.True(NetSteps.Until(menu.Run, () => menu.Rows.Count == 4, 5f));
        // Keeps the same flag objects for the checks before and after the delay.
        var flags = menu.Rows.Select(r => r.flag!).ToList();
        Assert.All(flags, f => Assert.Null(f.picture));

        NetSteps.For(menu.Run, LdbPlayerInfo.FlagDelaySeconds + 0.05f);
        Assert.Equal([null, null, null, "flags/jp"], flags.Select(f => f.picture?.Name));
        // A row that finds its picture has its colour set to white; a row without one keeps the
        // template's tint, which is not white.
        Assert.NotEqual(Color.White, flags[0].color);
        Assert.Equal(Color.White, flags[3].color);
    }

    [Theory]
    [InlineData("en-US", "1,200", "12,345")]
    [InlineData("id-ID", "1.200", "12.345")]
    public void ScoresAreGroupedAsTheBalanceIs(string culture, string own, string listed)
    {
        using var menu = new LeaderboardMenu(coins: 1200, culture: culture);
        // The score arrives without separators and is grouped for display: 12345 becomes "12,345"
        // under en-US and "12.345" under id-ID.
        menu.Server.ListAnswer = CannedAnswer.Text("jp,Kenzo,12345,4");
        menu.Open();
        Assert.True(NetSteps.Until(menu.Run, () => menu.Rows.Count == 1, 5f));
        Assert.Equal(listed, menu.Rows[0].score!.text);
        Assert.Equal(own, menu.Panel!.score!.text);
        // Ties the panel's score to the balance label, so changing the format of just one of them
        // fails here.
        Assert.Equal(menu.Text("Balance"), own);
    }

    [Fact]
    public void APlayerWithoutANicknameSeesOnlyTheEntryAndNothingIsSent()
    {
        using var menu = new LeaderboardMenu(coins: 250, score: 100, nickname: "");
        menu.Open();
        Assert.True(menu.IsShown("NicknameEntry"));
        Assert.True(menu.IsShown("EntryControls"));
        Assert.False(menu.IsShown("ListView"));
        // The balance of 250 replaces the score of 100 on screen even though nothing is sent yet.
        Assert.Equal("250", menu.Text("PlayerScore"));
        Assert.Equal("", menu.Part("NicknameField").GetComponent<InputField>()!.text);

        // Five seconds is well past the list delay, so a request that was merely postponed would
        // have arrived by now.
        NetSteps.For(menu.Run, 5f);
        Assert.Empty(menu.Server.Leaderboard);
    }

    /// <summary>
    /// The last column is the expected alert title, with null for an accepted name. Names of 3 to
    /// 17 UTF-16 units pass, counted without trimming, so three spaces are accepted. An emoji
    /// outside the basic plane takes two units: one is too short, two make four and pass.
    /// </summary>
    public static TheoryData<string, string, string?> TypedNicknames => new()
    {
        { "empty", "", NicknameInput.TooShortTitle },
        { "two characters", "ab", NicknameInput.TooShortTitle },
        { "three characters", "abc", null },
        { "seventeen characters", new string('x', 17), null },
        { "eighteen characters", new string('x', 18), NicknameInput.TooLongTitle },
        { "spaces only, not trimmed", "   ", null },
        { "spaces around a name, not trimmed", " Al ", null },
        { "length counts UTF-16 units: two emoji are four", "\U0001F600\U0001F600", null },
        { "one emoji is two units", "\U0001F600", NicknameInput.TooShortTitle },
    };

    [Theory]
    [MemberData(nameof(TypedNicknames))]
    public void SubmitChecksTheLengthAndSendsTheNameAsTyped(string reason, string typed, string? alertTitle)
    {
        using var menu = new LeaderboardMenu(coins: 100, score: 40, nickname: "");
        menu.Open();
        menu.TypeNickname(typed);
        menu.Click("SubmitButton");
        // Long enough for the registration to go out, or for a rejected name to show that none
        // does, yet shorter than the list delay. The accepted case therefore finds the
        // registration alone.
        NetSteps.For(menu.Run, 0.5f);

        if (alertTitle is not null)
        {
            Assert.Equal([alertTitle], menu.Alerts);
            var expectedContent = alertTitle == NicknameInput.TooLongTitle ? NicknameInput.TooLongContent : NicknameInput.TooShortContent;
            Assert.Equal(expectedContent, menu.Engine.FindComponent<calert>()!.alertcontent!.text);
            // After a rejected name the controls stay up, so the player can correct it and submit
            // again.
            Assert.True(menu.IsShown("EntryControls"), reason);
            Assert.Empty(menu.Server.Leaderboard);
            return;
        }

        Assert.Empty(menu.Alerts);
        var registration = Assert.Single(menu.Server.Leaderboard);
        Assert.Equal(StudioServerFake.Registration, registration.Kind);
        Assert.Equal(["playerid", "initialscore", "newnickname", "gamename", "gamedata"], registration.FieldNames);
        Assert.Equal(menu.Data.playerid, registration["playerid"]);
        Assert.Equal("100", registration["initialscore"]);
        Assert.Equal(typed, registration["newnickname"]);
        Assert.Equal("vantrolen", registration["gamename"]);
        // The game data is the state before the server has confirmed a name: its nickname is still
        // empty, and the typed name travels in newnickname alone. The score is already 100, the
        // balance, and not the earlier 40.
        Assert.Equal(JsonRecords.ToJson(new MorviGameData { poin = 100, nickname = "", playerid = menu.Data.playerid }), registration["gamedata"]);
    }

    [Fact]
    public void AlertTextsStayIndonesianInEnglish()
    {
        using var menu = new LeaderboardMenu(nickname: "");
        GameLanguage.gl!.Setlanguage("en");
        menu.Open();
        menu.TypeNickname(new string('x', 30));
        menu.Click("SubmitButton");
        menu.Run.Step(2);
        // The texts are written out here instead of taken from the NicknameInput constants, so a
        // change to the constants fails this test.
        Assert.Equal(["Terlalu panjang!"], menu.Alerts);
        Assert.Equal("Kepanjangan woi! Emangnya kereta!?", menu.Engine.FindComponent<calert>()!.alertcontent!.text);
    }

    [Fact]
    public void TheServersNicknameReplacesTheTypedOneEverywhereAndTheListReloadsWithoutAScoreUpdate()
    {
        using var menu = new LeaderboardMenu(nickname: "");
        // Turns " Kenzo " into "Kenzo7", which differs from the typed name in its spaces and its
        // ending, so every check below can tell which of the two was used.
        menu.Server.RegistrationAnswer = nickname => CannedAnswer.Text(nickname.Trim() + "7");
        menu.Server.ListAnswer = CannedAnswer.Text($"id,Rina,900,11111@,{"Kenzo7"},100,{menu.Data.playerid}@");
        menu.Open();
        menu.TypeNickname(" Kenzo ");
        menu.Click("SubmitButton");
        // No frame has been stepped since the click, so the switch from the controls to the
        // loading sign must happen within the click itself.
        Assert.True(menu.IsShown("EntryLoading"));
        Assert.False(menu.IsShown("EntryControls"));

        Assert.True(NetSteps.Until(menu.Run, () => menu.Logged("SubmitInitialData Result : Kenzo7")));
        var registered = menu.Engine.Time.RealTime;
        Assert.Equal("Kenzo7", menu.Data.nickname);
        Assert.Equal("Kenzo7", menu.Stored.nickname);
        Assert.Equal("Kenzo7", menu.Text("PlayerName"));
        Assert.False(menu.IsShown("NicknameEntry"));
        Assert.True(menu.IsShown("ListLoading"));

        Assert.True(NetSteps.Until(menu.Run, () => menu.IsShown("ListView"), 4f));
        var list = Assert.Single(menu.Server.Of(StudioServerFake.PlayerList));
        // The list delay starts again from the registration's answer. The small slack below it is
        // there because the time is read only after the step that handled the answer.
        Assert.InRange(list.EngineTime - registered, MorviLeaderboardPanel.ListDelaySeconds - 0.02, MorviLeaderboardPanel.ListDelaySeconds + 0.1);
        // The registration already carried the score as initialscore, so no separate update
        // follows it.
        Assert.Empty(menu.Server.Of(StudioServerFake.ScoreUpdate));
        var own = Assert.Single(menu.Rows, r => r.green!.ActiveSelf);
        Assert.Equal("Kenzo7", own.nickname!.text);

        // The next opening sends the score under the adopted name's record.
        menu.Part("CloseButton").GetComponent<Button>()!.Click();
        // The closed panel is gone only after a frame has run.
        menu.Run.Step();
        Assert.Null(menu.Panel);
        menu.Open();
        Assert.Equal("Kenzo7", menu.Text("PlayerName"));
        // No score update had been sent up to here, so the one counted belongs to the second
        // opening.
        Assert.True(NetSteps.Until(menu.Run, () => menu.Server.Of(StudioServerFake.ScoreUpdate).Count == 1));
        Assert.Contains("\"nickname\":\"Kenzo7\"", menu.Server.Of(StudioServerFake.ScoreUpdate)[0]["gamedata"]);
    }

    public static TheoryData<string, string> FailingRequests => new()
    {
        { "score update", StudioServerFake.ScoreUpdate },
        { "player list", StudioServerFake.PlayerList },
        { "registration", StudioServerFake.Registration },
    };

    [Theory]
    [MemberData(nameof(FailingRequests))]
    public void AnHttpErrorIsLoggedAloneAndThePanelKeepsLoading(string reason, string failing)
    {
        // A registration can only be reached without a nickname, while the other two requests go
        // out on opening only with one.
        using var menu = new LeaderboardMenu(nickname: failing == StudioServerFake.Registration ? "" : "Nina");
        // The body would pass as a nickname, so a panel that used it in spite of the status would
        // show up in the data checked below.
        var error = CannedAnswer.Text("Kenzo", 500, "Internal Server Error");
        switch (failing)
        {
            case StudioServerFake.ScoreUpdate: menu.Server.ScoreAnswer = error; break;
            case StudioServerFake.PlayerList: menu.Server.ListAnswer = error; break;
            default: menu.Server.RegistrationAnswer = _ => error; break;
        }

        menu.Open();
        if (failing == StudioServerFake.Registration)
        {
            menu.TypeNickname("Kenzo");
            menu.Click("SubmitButton");
        }

        Assert.True(NetSteps.Until(menu.Run, () => menu.Logged("HTTP/1.1 500 Internal Server Error", LogLevel.Error)), reason);
        // Runs past the list delay, so that a request following the failed one would have been
        // sent and counted.
        NetSteps.For(menu.Run, 3f);
        // Only the failed request must lack its result line; when the list fails, the score update
        // before it has rightly logged its own.
        Assert.DoesNotContain(menu.Run.Log.Lines, l => l.Text.Contains(" Result : ", StringComparison.Ordinal) && l.Text.StartsWith(Kind(failing), StringComparison.Ordinal));
        Assert.False(menu.IsShown("ListView"));
        if (failing == StudioServerFake.Registration)
        {
            Assert.Equal("", menu.Data.nickname);
            Assert.True(menu.IsShown("EntryLoading"));
            Assert.False(menu.IsShown("EntryControls"));
        }
        else
        {
            Assert.True(menu.IsShown("ListLoading"));
            // A failed score update ends the chain before the list is requested, which leaves one
            // request. A failed list comes after a successful score update, which makes two.
            var expectedRequests = failing == StudioServerFake.ScoreUpdate ? 1 : 2;
            Assert.Equal(expectedRequests, menu.Server.Leaderboard.Count);
        }
    }

    /// <summary>
    /// Gives the prefix that the panel's log lines carry for a kind of request; any kind other than
    /// the first two counts as the registration.
    /// </summary>
    private static string Kind(string failing) => failing switch
    {
        StudioServerFake.ScoreUpdate => "SubmitNs",
        StudioServerFake.PlayerList => "FetchLeaderboard",
        _ => "SubmitInitialData",
    };

    [Fact]
    public void AnUnreachableServerIsLoggedWithTheErrorText()
    {
        using var menu = new LeaderboardMenu();
        // Replaces the address that the fake had put in the settings, and must do so before the
        // panel opens. Nothing listens on this port, so the request fails without any HTTP answer.
        menu.Engine.Settings[ServerAddresses.Leaderboard] = $"http://127.0.0.1:{LocalHttpServer.UnusedPort()}/";
        menu.Open();
        NetSteps.For(menu.Run, 3f);
        // The wording of a connection error depends on the platform, so any non-empty error line
        // without the request's prefix is accepted.
        Assert.Contains(menu.Run.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Length > 0 && !l.Text.StartsWith("SubmitNs", StringComparison.Ordinal));
        Assert.DoesNotContain(menu.Run.Log.Lines, l => l.Text.StartsWith("SubmitNs Result : ", StringComparison.Ordinal));
        Assert.True(menu.IsShown("ListLoading"));
    }

    [Fact]
    public void TheDiceFillsTheFieldWithANameFromTheList()
    {
        using var menu = new LeaderboardMenu(nickname: "");
        menu.Open();
        menu.Click("DiceButton");
        var drawn = menu.Part("NicknameField").GetComponent<InputField>()!.text;
        // The draw is random, so the test checks that the name comes from the list and not which
        // one it is.
        Assert.Contains(drawn, RandomNames.Text.Split(','));
        NetSteps.For(menu.Run, 1f);
        Assert.Empty(menu.Server.Leaderboard);
    }

    [Fact]
    public void TwoReloadsInFlightLeaveOneSetOfRows()
    {
        using var menu = new LeaderboardMenu();
        menu.Server.ListAnswer = CannedAnswer.Text("id,Rina,900,11111@jp,Kenzo,10,22222@");
        var panel = menu.Open();
        Assert.True(NetSteps.Until(menu.Run, () => menu.Rows.Count == 2, 5f));
        panel.ReloadClp();
        NetSteps.Step(menu.Run);
        // The second reload starts one step after the first, before the first one's delayed list
        // request has been sent.
        panel.ReloadClp();
        // Rows marked for destruction can still be found until the engine removes them, so the old
        // ones count as gone once they are pending.
        Assert.DoesNotContain(menu.Rows, r => !r.GameObject.IsDestroyPending);
        // Three list requests are the one from opening plus one for each reload.
        Assert.True(NetSteps.Until(menu.Run, () => menu.Server.Of(StudioServerFake.PlayerList).Count == 3, 5f));
        // Gives the last answer time to be turned into rows and the pending ones time to
        // disappear; a doubled list would then show four names.
        NetSteps.Step(menu.Run, 2);
        Assert.Equal(["Rina", "Kenzo"], menu.Rows.Select(r => r.nickname!.text));
    }

    [Fact]
    public void ToggleGoFlipsAnObject()
    {
        using var menu = new LeaderboardMenu(nickname: "");
        var panel = menu.Open();
        // With no nickname the entry is shown on opening, so the first toggle hides it and the
        // second brings it back.
        var entry = menu.Part("NicknameEntry");
        panel.ToggleGo(entry);
        Assert.False(entry.ActiveSelf);
        panel.ToggleGo(entry);
        Assert.True(entry.ActiveSelf);
    }
}

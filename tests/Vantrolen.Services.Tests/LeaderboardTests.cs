/*
 * Tests the leaderboard endpoint, mostly over HTTP and against each storage backend. One path
 * serves three requests, told apart by the field present: "newnickname" registers or renames,
 * "playerupdate" sends a score and "loadplayers" asks for the list; Register, Update and List wrap
 * them. A list is a run of "flag,nickname,score,id" records, each ended by '@', where players
 * other than the requester show "~" and their rank in place of the id. Most tests therefore write
 * through the first two and check the exact string from the third. Nickname cleaning and flag
 * detection are tested directly, without a server.
 */
using System.Net;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Tests;

public class LeaderboardTests
{
    private const string Path = "anonleader/v2.php";

    /// <summary>
    /// The nickname inside the game data is left empty, so the stored name can only come from the
    /// "newnickname" field. In the $$ string, {{score}} is a value and single braces are plain
    /// JSON.
    /// </summary>
    private static Task<(HttpStatusCode Status, string Body)> Register(TestService service, string playerId, string nickname, long score = 0, string game = "vantrolen") =>
        service.PostAsync(Path, ("playerid", playerId), ("initialscore", score.ToString()), ("newnickname", nickname), ("gamename", game),
            ("gamedata", $$"""{"poin":{{score}},"nickname":"","playerid":"{{playerId}}"}"""));

    /// <summary>
    /// The default game data carries the nickname "x", too short to be a valid name, so tests
    /// relying on it register the player first. Pass gameData to try an unknown player.
    /// </summary>
    private static Task<(HttpStatusCode Status, string Body)> Update(TestService service, string playerId, long score, string game = "vantrolen", string? gameData = null) =>
        service.PostAsync(Path, ("playerupdate", playerId), ("score", score.ToString()), ("gamename", game),
            ("gamedata", gameData ?? $$"""{"poin":{{score}},"nickname":"x","playerid":"{{playerId}}"}"""));

    /// <summary>
    /// The playerId is the one asking, and it changes the answer: that player's record shows its
    /// real id.
    /// </summary>
    private static async Task<string> List(TestService service, string playerId, string game = "vantrolen")
    {
        var (status, body) = await service.PostAsync(Path, ("playerid", playerId), ("loadplayers", game));
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    [Theory]
    [InlineData("Budi", "Budi")]
    [InlineData("  Budi  ", "Budi")]
    [InlineData("Bu,di@", "Budi")]
    [InlineData("Bu\u0001di\u200B\u202E", "Budi")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTU", "ABCDEFGHIJKLMNOPQ")]
    [InlineData("😀😀😀", "😀😀😀")]
    [InlineData("👩‍👩‍👧x😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", "👩‍👩‍👧x😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀")]
    [InlineData("Siti Nur", "Siti Nur")]
    [InlineData("ab", null)]
    [InlineData(",,@@a ", null)]
    [InlineData("   ", null)]
    public void NicknamesAreCleanedAndKeptTo3To17Characters(string raw, string? expected) =>
        Assert.Equal(expected, Nicknames.Clean(raw));

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task RegistrationAnswersTheStoredNicknameAndTakenNamesGetANumber(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        Assert.Equal((HttpStatusCode.OK, "Budi"), await Register(service, "11111", " Bu,di "));
        // Names are compared without regard to case, but the new player's own spelling is kept:
        // "budi" collides with "Budi" and becomes "budi2". The next "Budi" finds both the plain
        // name and number 2 taken, so it gets 3.
        Assert.Equal((HttpStatusCode.OK, "budi2"), await Register(service, "22222", "budi"));
        Assert.Equal((HttpStatusCode.OK, "Budi3"), await Register(service, "33333", "Budi"));
        // A player's own nickname is not taken by "another player".
        Assert.Equal((HttpStatusCode.OK, "Budi"), await Register(service, "11111", "Budi"));
        // A 17-character name with a number appended still fits 17 characters.
        Assert.Equal("Abcdefghijklmnopq", (await Register(service, "44444", "Abcdefghijklmnopq")).Body);
        // The name already has 17 characters, so the final "q" gives way to the "2": 16 + 1 = 17.
        Assert.Equal("Abcdefghijklmnop2", (await Register(service, "55555", "Abcdefghijklmnopq")).Body);
        // Renaming frees the old name.
        Assert.Equal("Wati", (await Register(service, "11111", "Wati")).Body);
        // Player 11111 is now "Wati", so "Budi" is handed out without a number, even though budi2
        // and Budi3 still exist.
        Assert.Equal("Budi", (await Register(service, "66666", "Budi")).Body);
        // The same name in another game is free.
        Assert.Equal("Wati", (await Register(service, "22222", "Wati", game: "othergame")).Body);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task TheScoreNeverGoesDownAndTheAnswerGivesTheRank(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        await Register(service, "11111", "Budi", score: 40);
        await Register(service, "22222", "Wati", score: 100);
        Assert.Equal((HttpStatusCode.OK, "score 70, rank 2"), await Update(service, "11111", 70));
        // A lower score is no error: the answer reports the stored 70, not the 30 sent, with the
        // rank that belongs to it.
        Assert.Equal((HttpStatusCode.OK, "score 70, rank 2"), await Update(service, "11111", 30));
        Assert.Equal((HttpStatusCode.OK, "score 150, rank 1"), await Update(service, "11111", 150));
        // A registration (rename) with a lower initial score keeps the higher one too.
        Assert.Equal("Budiman", (await Register(service, "11111", "Budiman", score: 5)).Body);
        // The records start with a comma because no request named a region, which leaves the flag
        // empty.
        Assert.Equal(",Budiman,150,11111@,Wati,100,~2@", await List(service, "11111"));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task TheListIsInRankOrderWithEarlierReachFirstOnTiesAndHidesOtherPlayersIds(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        // Registered in the opposite order to the expected list, so registration order cannot
        // produce the right result by chance.
        await Register(service, "30000", "Late", score: 0);
        await Register(service, "20000", "Early", score: 0);
        await Register(service, "10000", "Top", score: 0);
        await Update(service, "20000", 500);
        // The test moves the service's clock itself. Without this step Early and Late would reach
        // 500 at the same instant and the tie would have no earlier side.
        service.Clock.Advance(TimeSpan.FromSeconds(1));
        await Update(service, "30000", 500);
        service.Clock.Advance(TimeSpan.FromSeconds(1));
        await Update(service, "10000", 900);
        // Sending the same score again does not move the player back behind those who reached it later.
        service.Clock.Advance(TimeSpan.FromSeconds(1));
        // Sent three seconds after the first 500. If this refreshed the time of reaching the
        // score, Early would drop behind Late.
        await Update(service, "20000", 500);

        Assert.Equal(",Top,900,~1@,Early,500,~2@,Late,500,30000@", await List(service, "30000"));
        Assert.Equal(",Top,900,10000@,Early,500,~2@,Late,500,~3@", await List(service, "10000"));
        // An id with no record gets the plain list: nothing is appended for it and no real id is
        // shown.
        Assert.Equal(",Top,900,~1@,Early,500,~2@,Late,500,~3@", await List(service, "99999"));
        Assert.Equal("", await List(service, "10000", game: "emptygame"));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task TheListHoldsTheTop100AndThenTheRequestersOwnRecord(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        for (var i = 0; i < 105; i++)
        {
            // Written straight to the store, which spares 105 HTTP requests. Scores fall by one
            // each, so player i has rank i + 1: Player99 holds 901 and rank 100.
            await service.Store.RegisterPlayerAsync(new PlayerRegistration("vantrolen", $"p{i}", $"Player{i}", 1000 - i, "{}", ""), i);
        }

        // Every record ends with '@', so a plain split would give an empty last element and spoil
        // the counts.
        var records = (await List(service, "p104")).Split('@', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(101, records.Length);
        Assert.Equal(",Player0,1000,~1", records[0]);
        Assert.Equal(",Player99,901,~100", records[99]);
        // Player104 ranks 105th with 1000 - 104 = 896, outside the top, so its record follows as
        // number 101.
        Assert.Equal(",Player104,896,p104", records[100]);
        // No record but the requester's own carries a real player id.
        Assert.Single(records, r => r.Split(',')[3].StartsWith('p'));

        var inTop = (await List(service, "p5")).Split('@', StringSplitOptions.RemoveEmptyEntries);
        // A requester already in the top is not repeated at the end; its record at index 5 shows
        // the real id in place of "~6".
        Assert.Equal(100, inTop.Length);
        Assert.Equal(",Player5,995,p5", inTop[5]);
    }

    /// <summary>
    /// The flag is the first two-letter region found, in lower case. A language without a region is
    /// passed over ("en,en-GB" gives "gb"), as is a script such as Hant; the numeric region 419
    /// gives no flag.
    /// </summary>
    [Theory]
    [InlineData("id-ID", "id")]
    [InlineData("en-US,en;q=0.9", "us")]
    [InlineData("en,en-GB;q=0.8", "gb")]
    [InlineData("zh-Hant-TW", "tw")]
    [InlineData("id_ID", "id")]
    [InlineData("es-419", "")]
    [InlineData("en", "")]
    [InlineData("", "")]
    public void TheFlagIsTheRegionOfAcceptLanguage(string header, string flag)
    {
        var context = new Microsoft.AspNetCore.Http.DefaultHttpContext();
        context.Request.Headers.AcceptLanguage = header;
        Assert.Equal(flag, Protocols.ClientInfo.Flag(context.Request));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task TheListShowsTheFlagOfTheLastRequestThatNamedARegion(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        // Built by hand because Register has no way to set Accept-Language.
        using var request = new HttpRequestMessage(HttpMethod.Post, Path)
        {
            Content = new FormUrlEncodedContent([
                KeyValuePair.Create("playerid", "11111"), KeyValuePair.Create("initialscore", "5"), KeyValuePair.Create("newnickname", "Budi"),
                KeyValuePair.Create("gamename", "vantrolen"), KeyValuePair.Create("gamedata", "{}")]),
        };
        request.Headers.AcceptLanguage.ParseAdd("id-ID");
        using var response = await service.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        await Update(service, "11111", 10); // no Accept-Language: the flag stays
        // The leading "id" is the flag from "id-ID", not a player id.
        Assert.Equal("id,Budi,10,11111@", await List(service, "11111"));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AnUnknownPlayerIsRegisteredFromTheNicknameInItsGameData(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        Assert.Equal((HttpStatusCode.OK, "score 300, rank 1"),
            await Update(service, "11111", 300, gameData: """{"poin":300,"nickname":"Budi","playerid":"11111"}"""));
        // With an empty nickname there is nothing to register under, so the update gets 404. The
        // list below, holding Budi alone, shows that the score was not kept either.
        var (status, body) = await Update(service, "22222", 300, gameData: """{"poin":300,"nickname":"","playerid":"22222"}""");
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal("unknown player: register a nickname first", body);
        Assert.Equal(",Budi,300,11111@", await List(service, "11111"));
    }

    /// <summary>
    /// The bodies are written out already encoded, so that repeated fields and bytes such as %00
    /// arrive exactly as given. Over-long values exceed their limit by one: 65 against 64 and 4097
    /// against 4096.
    /// </summary>
    public static TheoryData<string, string, string> BadRequests()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var b in Backends.Names)
        {
            data.Add(b, "playerid=1&gamename=g", "unknown request: expected one of \"newnickname\", \"playerupdate\" or \"loadplayers\"");
            data.Add(b, "playerid=1&loadplayers=g&playerupdate=1", "ambiguous request: \"playerupdate\", \"loadplayers\"");
            data.Add(b, "playerid=1&initialscore=1&newnickname=Budi&gamedata=x", "missing field \"gamename\"");
            data.Add(b, "playerid=1&initialscore=1&newnickname=ab&gamename=g&gamedata=x",
                "field \"newnickname\" needs 3 to 17 characters besides ',', '@' and control characters");
            data.Add(b, $"playerid=1&initialscore=1&newnickname={new string('n', 65)}&gamename=g&gamedata=x",
                "field \"newnickname\" is longer than 64 characters");
            data.Add(b, $"playerupdate=1&score=1&gamename=g&gamedata={new string('d', 4097)}", "field \"gamedata\" is longer than 4096 characters");
            data.Add(b, "playerupdate=1&score=-1&gamename=g&gamedata=x", "field \"score\" must be a whole number from 0 to 9007199254740991");
            data.Add(b, "playerupdate=1&score=12abc&gamename=g&gamedata=x", "field \"score\" must be a whole number from 0 to 9007199254740991");
            // %2C is a comma, which separates the fields of a list record; an id holding one would
            // break the format.
            data.Add(b, "playerupdate=a%2Cb&score=1&gamename=g&gamedata=x", "field \"playerupdate\" must be 1 to 40 letters, digits, '-', '_' or '.'");
            // '~' marks the rank shown in place of another player's id, so no real id may contain
            // it.
            data.Add(b, "playerid=~1&loadplayers=g", "field \"playerid\" must be 1 to 40 letters, digits, '-', '_' or '.'");
            data.Add(b, "playerid=1&loadplayers=g&loadplayers=h", "field \"loadplayers\" is given more than once");
            data.Add(b, "playerid=1&initialscore=1&newnickname=Bu%00di&gamename=g&gamedata=x",
                "field \"newnickname\" holds a NUL character (%00), which no field may carry");
            data.Add(b, "playerid=1&initialscore=1&newnickname=Budi&gamename=g&gamedata=%7B%7D%00",
                "field \"gamedata\" holds a NUL character (%00), which no field may carry");
            // The NUL is in the name of a field the service does not use, and the request is still
            // refused. The reason spells it as %00 and not as the raw character.
            data.Add(b, "playerid=1&initialscore=1&newnickname=Budi&gamename=g&gamedata=x&x%00y=1",
                "field \"x%00y\" holds a NUL character (%00), which no field may carry");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task BadRequestsGet400WithAOneLineReasonAndStoreNothing(string backend, string form, string reason)
    {
        await using var service = await TestService.StartAsync(backend);
        using var content = new StringContent(form, System.Text.Encoding.ASCII, "application/x-www-form-urlencoded");
        using var response = await service.Client.PostAsync(Path, content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(reason, await response.Content.ReadAsStringAsync());
        // The game name in these bodies is "g", so an empty list for it shows that nothing was
        // written before the refusal.
        Assert.Empty(await service.Store.PlayersAsync("g", 10));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ABodyThatIsNotAFormIsRefused(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        // The JSON holds the right fields for a list request, so the content type alone causes the
        // refusal.
        using var content = new StringContent("""{"playerid":"1","loadplayers":"g"}""", System.Text.Encoding.UTF8, "application/json");
        using var response = await service.Client.PostAsync(Path, content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("expected a URL-encoded form", await response.Content.ReadAsStringAsync());
    }
}

/// <summary>
/// Tests the cached top list with a lifetime of a minute, long enough that it does not lapse
/// between the calls. The first list request fills the cache, so its place before the second
/// registration matters.
/// </summary>
public class TopListCacheTests
{
    [Fact]
    public async Task TheCachedTopIsReusedButTheRequestersOwnRecordIsAlwaysFresh()
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite, o => o.ListCacheMilliseconds = 60_000);
        await service.Store.RegisterPlayerAsync(new PlayerRegistration("vantrolen", "11111", "Budi", 100, "{}", ""), 0);
        Task<(System.Net.HttpStatusCode, string)> List(string id) => service.PostAsync("anonleader/v2.php", ("playerid", id), ("loadplayers", "vantrolen"));
        Assert.Equal(",Budi,100,11111@", (await List("11111")).Item2);

        // Goes to the store after the top was cached. Wati's 500 beats Budi's 100, yet she is
        // listed after him: the old top comes first and her fresh record is appended.
        await service.Store.RegisterPlayerAsync(new PlayerRegistration("vantrolen", "22222", "Wati", 500, "{}", ""), 1);
        // The top is the one read a moment ago; the newcomer still finds its own record.
        Assert.Equal(",Budi,100,~1@,Wati,500,22222@", (await List("22222")).Item2);
        // The same cached top showed Budi as "~1" to Wati and shows him his real id here, so ids
        // are hidden per requester and not in the cached copy.
        Assert.Equal(",Budi,100,11111@", (await List("11111")).Item2);
        // An asker without a record sees only the cached top, where Wati is still missing.
        Assert.Equal(",Budi,100,~1@", (await List("x")).Item2);
    }
}

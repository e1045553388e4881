/*
 * Checks the public leaderboard page for ranking, languages, flags, escaping and narrow screens.
 * Three of the tests start from ServiceWithPlayersAsync, which fills a fresh SQLite-backed service
 * with four players; the last starts with an empty board. The expected ranks, scores and flags
 * follow from that one list of players, so a change there must be carried into the tests.
 */
using System.Net;
using Microsoft.Playwright;
using Vantrolen.Services.Storage;
using Vantrolen.Services.Tests;

namespace Vantrolen.Web.Tests;

/// <summary>The public leaderboard page in a real browser, over players registered through the game's protocol.</summary>
[Collection(BrowserCollection.Name)]
public sealed class LeaderboardPageTests(Browser browser)
{
    /// <summary>
    /// Replaces the nickname of player 22222, who ranks second, so the markup is expected in the
    /// second row.
    /// </summary>
    private const string Script = "<script>alert(1)</script>";

    /// <summary>
    /// Starts a service and registers four players over HTTP, as the game would. The caller owns
    /// the service and must dispose it.
    /// </summary>
    private static async Task<TestService> ServiceWithPlayersAsync()
    {
        var service = await TestService.StartAsync(Backends.Sqlite);
        (string Id, string Nickname, long Score, string Language)[] players =
        [
            ("11111", "Nina", 1_234_567, "id-ID"),
            ("22222", "Placeholder", 98_765, "en-GB"),
            ("33333", "Tanpa Bendera", 500, "en"),
            ("44444", "ÆøÅ🦊🦊 Longest17", 42, "fr-FR"),
        ];
        foreach (var p in players)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(new Uri(service.BaseAddress), "anonleader/v2.php"))
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["playerid"] = p.Id, ["initialscore"] = p.Score.ToString(), ["newnickname"] = p.Nickname,
                    ["gamename"] = "vantrolen", ["gamedata"] = "{}",
                }),
            };
            // The region of this header decides the flag: "id-ID" gives id and "en-GB" gives gb,
            // while plain "en" has no region and leads to no flag.
            request.Headers.AcceptLanguage.ParseAdd(p.Language);
            using var response = await service.Client.SendAsync(request);
            // Stops at a refused registration, which would otherwise surface later as a puzzling
            // row count.
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        // Longer than a nickname sent by the game may be: put straight into the store, as markup
        // under the length limit could come (an older database, a tool that wrote one).
        await service.Store.RegisterPlayerAsync(new PlayerRegistration("vantrolen", "22222", Script, 0, "{}", "gb"), 1);
        // The registration just above reused id 22222, so it changed the nickname "Placeholder"
        // and added no fifth player. Its score of 0 does not lower the 98,765 already held, and
        // the player stays second.
        return service;
    }

    /// <summary>
    /// Runs the same checks in English and Indonesian, then follows the account page's link in each
    /// language.
    /// </summary>
    [BrowserFact]
    public async Task ThePageListsThePlayersInRankOrderInEitherLanguage()
    {
        await using var service = await ServiceWithPlayersAsync();
        var page = await browser.NewPageAsync();
        // The top score shows the digit grouping of each language: 1234567 is "1,234,567" in
        // English and "1.234.567" in Indonesian.
        foreach (var (lang, heading, score, otherLink) in new[]
        {
            ("en", "Leaderboard", "1,234,567", "Baca dalam Bahasa Indonesia"),
            ("id", "Papan Skor", "1.234.567", "Read in English"),
        })
        {
            var response = await page.GotoAsync(service.BaseAddress + "leaderboard?lang=" + lang);
            Assert.Equal(200, response!.Status);
            Assert.Equal(heading, await page.Locator("h1").InnerTextAsync());
            Assert.Equal(lang, await page.Locator("html").GetAttributeAsync("lang"));
            var rows = page.Locator("tbody tr");
            Assert.Equal(4, await rows.CountAsync());
            Assert.Equal(["1", "2", "3", "4"], await page.Locator("td.rank").AllInnerTextsAsync());
            // Highest score first. The last name holds characters outside the basic plane, which
            // must come through registration, storage and page intact.
            Assert.Equal(["Nina", Script, "Tanpa Bendera", "ÆøÅ🦊🦊 Longest17"], await page.Locator("span.nick").AllInnerTextsAsync());
            Assert.Equal(score, await rows.Nth(0).Locator("td.score").InnerTextAsync());

            // Each flag picture the game has is shown (and loads); a player without a region gets a blank.
            Assert.Equal("/flags/id.png", await rows.Nth(0).Locator("img.flag").GetAttributeAsync("src"));
            Assert.Equal("/flags/gb.png", await rows.Nth(1).Locator("img.flag").GetAttributeAsync("src"));
            // The third player registered with "en" alone, so the row has no flag picture at all
            // rather than a broken one.
            Assert.Equal(0, await rows.Nth(2).Locator("img.flag").CountAsync());
            // The src attribute only names a picture; a natural width above zero shows that it was
            // loaded.
            Assert.True(await rows.Nth(0).Locator("img.flag").EvaluateAsync<bool>("img => img.complete && img.naturalWidth > 0"));
            Assert.Equal(1, await page.GetByRole(AriaRole.Link, new() { Name = otherLink }).CountAsync());
            await Browser.ScreenshotAsync(page, "leaderboard-" + lang);
        }

        // The account page links to it in its own language.
        await page.GotoAsync(service.BaseAddress + "?lang=id");
        await page.GetByRole(AriaRole.Link, new() { Name = "Papan skor di web" }).ClickToLoadAsync();
        // The language has to travel with the link, or an Indonesian reader could land on a page
        // in another language.
        Assert.Equal(service.BaseAddress + "leaderboard?lang=id", page.Url);
        await page.GotoAsync(service.BaseAddress + "?lang=en");
        await page.GetByRole(AriaRole.Link, new() { Name = "Leaderboard on the web" }).ClickToLoadAsync();
        Assert.Equal(service.BaseAddress + "leaderboard?lang=en", page.Url);
        Assert.Equal(4, await page.Locator("tbody tr").CountAsync());
    }

    [BrowserFact]
    public async Task ANicknameOfMarkupIsShownAsTextAndNeverRuns()
    {
        await using var service = await ServiceWithPlayersAsync();
        var page = await browser.NewPageAsync();
        var dialogs = 0;
        // Attached before the page is opened, so a dialog raised during loading is counted. It is
        // dismissed because an open dialog would block the page.
        page.Dialog += (_, dialog) =>
        {
            dialogs++;
            _ = dialog.DismissAsync();
        };
        await page.GotoAsync(service.BaseAddress + "leaderboard");
        Assert.Equal(Script, await page.Locator("tbody tr").Nth(1).Locator("span.nick").InnerTextAsync());
        // Limited to the table body, as the page may have scripts of its own elsewhere.
        Assert.Equal(0, await page.Locator("tbody script").CountAsync());
        Assert.Equal(0, dialogs);
    }

    [BrowserFact]
    public async Task AtAPhonesWidthThePageNeedsNoSidewaysScrolling()
    {
        await using var service = await ServiceWithPlayersAsync();
        var page = await browser.NewPageAsync(390, 844);
        foreach (var path in new[] { "leaderboard?lang=en", "leaderboard?lang=id", "?lang=en" })
        {
            await page.GotoAsync(service.BaseAddress + path);
            // When the content is wider than the window, scrollWidth exceeds clientWidth and the
            // page scrolls sideways.
            var widths = await page.EvaluateAsync<int[]>("() => [document.documentElement.scrollWidth, document.documentElement.clientWidth]");
            var (scrollWidth, clientWidth) = (widths[0], widths[1]);
            Assert.True(scrollWidth <= clientWidth, $"{path}: {scrollWidth} px of content in {clientWidth} px");
            // Guards the comparison above: it says something about a phone only if the layout
            // really is 390 pixels wide.
            Assert.Equal(390, clientWidth);
        }

        await page.GotoAsync(service.BaseAddress + "leaderboard?lang=id");
        await Browser.ScreenshotAsync(page, "leaderboard-390px");
    }

    [BrowserFact]
    public async Task AnEmptyBoardSaysSoAndAnUnknownFlagOrGameIsRefused()
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        var page = await browser.NewPageAsync();
        // A well-formed name of a game without players is answered with an empty board, not with
        // an error.
        await page.GotoAsync(service.BaseAddress + "leaderboard?game=another-game&lang=en");
        Assert.Contains("No one is on the leaderboard yet", await page.Locator("p.empty").InnerTextAsync());
        // Switching the language must keep the chosen game.
        Assert.Equal("/leaderboard?lang=id&game=another-game", await page.Locator("nav a").First.GetAttributeAsync("href"));
        // The value decodes to "<b>", which is refused as a game name instead of being shown as an
        // empty board.
        Assert.Equal(HttpStatusCode.BadRequest, (await service.GetAsync("leaderboard?game=%3Cb%3E")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await service.GetAsync("flags/xx.png")).Status);
        // The slash is encoded so that the client does not resolve the ".." itself and the path
        // reaches the service as written.
        Assert.Equal(HttpStatusCode.NotFound, (await service.GetAsync("flags/..%2Fservices.db")).Status);
    }
}

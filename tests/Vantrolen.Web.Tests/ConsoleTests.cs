/*
 * Exercises the studio console end to end. Each test starts a ConsoleService of its own, so no
 * players, codes, banners or lockouts carry over; only the Browser fixture is shared. Most tests
 * sign in through a Playwright page, act on the forms and then confirm the effect from another
 * side: the store, the audit log or the endpoints the game reads. The last two use plain HTTP,
 * because they look at status codes and cookie headers. Time comes from the service's own clock,
 * which a test can advance instead of waiting.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Playwright;
using Vantrolen.Services;
using Vantrolen.Services.Storage;
using Vantrolen.Services.StudioConsole;
using Vantrolen.Services.Tests;

namespace Vantrolen.Web.Tests;

/// <summary>The studio console driven in a real browser against the stand-alone service.</summary>
[Collection(BrowserCollection.Name)]
public sealed partial class ConsoleTests(Browser browser)
{
    /// <summary>
    /// Used as a nickname: written into a page unescaped it would open a dialog, and escaped it
    /// reads back as exactly this text.
    /// </summary>
    private const string Script = "<script>alert(1)</script>";

    /// <summary>
    /// Walks the whole navigation once: sign in, overview, the other four pages, sign out, then a
    /// page address that must no longer open.
    /// </summary>
    [BrowserFact]
    public async Task SigningInOpensEveryPageAndSigningOutClosesThem()
    {
        await using var service = await ConsoleService.StartAsync();
        // Two clients ping on two different days, today and three days back, so exactly two bars
        // of the chart have a height. The times come from the service's clock, since the chart's
        // days are counted from there and not from the machine's date.
        await service.Host.Store.RecordPingAsync("vantrolen", "client-a", service.Clock.GetUtcNow().ToUnixTimeMilliseconds(), 0);
        await service.Host.Store.RecordPingAsync("vantrolen", "client-b", service.Clock.GetUtcNow().AddDays(-3).ToUnixTimeMilliseconds(), 0);
        var page = await browser.NewPageAsync();
        await page.GotoAsync(service.Url("console/sign-in"));
        await Browser.ScreenshotAsync(page, "console-sign-in");
        await service.SignInAsync(page);

        Assert.Equal("Overview", await page.Locator("h1").InnerTextAsync());
        // Days without pings are drawn too: with 14 bars and two days of pings, 12 are left
        // without a height.
        Assert.Equal(IndexOfDays, await page.Locator("svg rect").CountAsync());
        Assert.Equal(2, await page.Locator("svg rect[height]:not([height='0'])").CountAsync());
        await Browser.ScreenshotAsync(page, "console-overview");
        foreach (var (link, heading, shot) in new[]
        {
            ("Players", "Players", "console-players"),
            ("Coin codes", "Coin codes", "console-codes"),
            ("House ads and banners", "House ads and banners", "console-pictures"),
            ("Audit", "Audit", "console-audit"),
        })
        {
            // Exact is needed because Playwright otherwise matches a link by any part of its name,
            // in any case.
            await page.GetByRole(AriaRole.Link, new() { Name = link, Exact = true }).ClickToLoadAsync();
            Assert.Equal(heading, await page.Locator("h1").InnerTextAsync());
            await Browser.ScreenshotAsync(page, shot);
        }

        // The loop ends on the audit page, so this table is the audit log, and it already holds
        // the sign-in made above. Another page placed last in the array would break this check.
        Assert.Contains("signed in", await page.Locator("table").InnerTextAsync());
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign out" }).ClickToLoadAsync();
        // Asks for the address directly, as a bookmark would. With the session gone the browser
        // ends on the sign-in page; Contains leaves room for a query string after the path.
        await page.GotoAsync(service.Url("console/codes"));
        Assert.Contains("/console/sign-in", page.Url);
    }

    private const int IndexOfDays = 14;

    /// <summary>
    /// Covers the limit on attempts per minute. It answers 429 and is separate from the lockout,
    /// which answers 403 and has its own test.
    /// </summary>
    [BrowserFact]
    public async Task AWrongPasswordIsRefusedAndThenTheAddressIsThrottled()
    {
        // LockoutFailures is set far above the four attempts made here, so only the limit of 3 a
        // minute can act.
        await using var service = await ConsoleService.StartAsync(new ConsoleSettings { SignInsPerMinute = 3, LockoutFailures = 100 });
        var page = await browser.NewPageAsync();
        await page.GotoAsync(service.Url("console/sign-in"));
        for (var i = 0; i < 3; i++)
        {
            await page.GetByLabel("Password").FillAsync("not the password " + i);
            var refused = await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickToLoadAsync();
            Assert.Equal(400, refused.Status);
            Assert.Equal("Wrong password.", await page.GetByRole(AriaRole.Alert).InnerTextAsync());
        }

        // The fourth attempt in the minute is not even checked, the right password included.
        await page.GetByLabel("Password").FillAsync(ConsoleService.Password);
        // The right password is sent on purpose: a 429 here shows that the limit is applied before
        // the password counts.
        var throttled = await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickToLoadAsync();
        Assert.Equal(429, throttled.Status);
        Assert.Contains("Too many sign-in attempts", await page.GetByRole(AriaRole.Alert).InnerTextAsync());
        await Browser.ScreenshotAsync(page, "console-throttled");
        // Shows that the throttled attempt left no session behind, although its password was
        // right.
        await page.GotoAsync(service.Url("console/codes"));
        Assert.Contains("/console/sign-in", page.Url);

        // Three entries, not four: the throttled attempt is not logged as a wrong password. The
        // address is loopback because the browser runs on the same machine as the service.
        var audit = await ((IConsoleStore)service.Host.Store).AuditLogAsync(10);
        Assert.Equal(3, audit.Count(e => e.Action == "sign-in refused: wrong password" && e.Address == "127.0.0.1"));
    }

    /// <summary>
    /// Covers the lockout, which outlasts single attempts and ends only when the service's clock
    /// has passed LockoutTime.
    /// </summary>
    [BrowserFact]
    public async Task RepeatedWrongPasswordsLockTheConsoleForAWhile()
    {
        // The reverse of the throttling test: 100 attempts a minute keep that limit out of reach,
        // so the third wrong password is what closes the console.
        var settings = new ConsoleSettings { SignInsPerMinute = 100, LockoutFailures = 3, LockoutTime = TimeSpan.FromMinutes(15) };
        await using var service = await ConsoleService.StartAsync(settings);
        var page = await browser.NewPageAsync();
        await page.GotoAsync(service.Url("console/sign-in"));
        for (var i = 0; i < 3; i++)
        {
            await page.GetByLabel("Password").FillAsync("wrong " + i);
            Assert.Equal(400, (await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickToLoadAsync()).Status);
            Assert.Equal("Wrong password.", await page.GetByRole(AriaRole.Alert).InnerTextAsync());
        }

        // The fourth attempt carries the right password and still gets 403, so the lock holds
        // whatever is typed.
        await page.GetByLabel("Password").FillAsync(ConsoleService.Password);
        Assert.Equal(403, (await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickToLoadAsync()).Status);
        Assert.Contains("locked after repeated wrong passwords", await page.GetByRole(AriaRole.Alert).InnerTextAsync());

        // Once the lockout is over the password opens the console again, in a browser of its own.
        service.Clock.Advance(TimeSpan.FromMinutes(16));
        // The clock was moved 16 minutes, one more than the 15 of LockoutTime, without any real
        // waiting.
        var later = await browser.NewPageAsync();
        await service.SignInAsync(later);
        Assert.Equal("Overview", await later.Locator("h1").InnerTextAsync());
    }

    /// <summary>
    /// Follows a coin code through its life: minted on the page, redeemed as the game does it, then
    /// seen in the filtered lists, the CSV export and the audit log.
    /// </summary>
    [BrowserFact]
    public async Task CodesMintedInTheConsolePayThroughTheGamesProtocolOnce()
    {
        await using var service = await ConsoleService.StartAsync();
        var page = await browser.NewPageAsync();
        await service.SignInAsync(page);
        await page.GetByRole(AriaRole.Link, new() { Name = "Coin codes" }).ClickToLoadAsync();
        await page.GetByLabel("How many").FillAsync("3");
        await page.GetByLabel("Coins each").FillAsync("250");
        await page.GetByRole(AriaRole.Button, new() { Name = "Mint" }).ClickToLoadAsync();
        // The page shows one code to a line; dropping empty entries keeps a trailing line break
        // from counting as a fourth code.
        var minted = (await page.Locator("#minted").InnerTextAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, minted.Length);
        Assert.All(minted, c => Assert.Matches("^[A-HJ-NP-Z2-9]{5}(-[A-HJ-NP-Z2-9]{5}){3}$", c));
        await Browser.ScreenshotAsync(page, "console-codes-minted");

        // The middle code is spent, so the lists below must single it out rather than take the
        // first or the last. The same code pays 250 once and 0 the second time.
        Assert.Equal("250", await Redeem(service, minted[1]));
        Assert.Equal("0", await Redeem(service, minted[1]));

        await page.GotoAsync(service.Url("console/codes?show=used"));
        Assert.Equal([minted[1]], await page.Locator("tbody td:first-child").AllInnerTextsAsync());
        await page.GotoAsync(service.Url("console/codes?show=unused"));
        // Both sides are sorted because the order of the page's list is not part of what is
        // checked.
        Assert.Equal(minted.Where((_, i) => i != 1).Order(), (await page.Locator("tbody td:first-child").AllInnerTextsAsync()).Order());

        // The wait has to begin before the click, or a quick download could be missed. The page
        // still shows the unused codes, and the export follows that filter, as its file name
        // tells.
        var download = await page.RunAndWaitForDownloadAsync(() => page.GetByRole(AriaRole.Link, new() { Name = "Export as CSV" }).ClickAsync());
        Assert.Equal("coin-codes-unused.csv", download.SuggestedFilename);
        // PathAsync returns only when the download has finished, so the file is complete when it
        // is read.
        var csv = await File.ReadAllLinesAsync((await download.PathAsync())!);
        Assert.Equal("code,coins,minted_utc,used_utc", csv[0]);
        // One line is the header; the other two are the codes that were not redeemed.
        Assert.Equal(2, csv.Length - 1);
        // The code's 23 characters, its coins, the time of minting and an empty used_utc, hence
        // the comma at the end. The time can be written out in full because this test never
        // advances the service's clock.
        Assert.All(csv.Skip(1), line => Assert.Matches(@"^[A-Z2-9-]{23},250,2026-12-01 12:00:00,$", line));

        await page.GotoAsync(service.Url("console/codes"));
        Assert.Contains("2026-12-01 12:00 UTC", await page.Locator("tbody tr", new() { HasText = minted[1] }).InnerTextAsync());
        await page.GotoAsync(service.Url("console/audit"));
        Assert.Contains("minted 3 coin codes of 250 coins", await page.Locator("table").InnerTextAsync());
    }

    /// <summary>
    /// Posts a code as the game does, as the form field coincode, and returns the bare body: the
    /// number of coins paid, or "0" when the code pays nothing.
    /// </summary>
    private static async Task<string> Redeem(ConsoleService service, string code)
    {
        using var response = await service.Client.PostAsync("cc.php", new FormUrlEncodedContent([KeyValuePair.Create("coincode", code)]));
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Takes a banner through upload, reordering, click and removal, comparing after each change
    /// what the game's own endpoint lists. Three refused uploads come in between.
    /// </summary>
    [BrowserFact]
    public async Task AnUploadedBannerIsInTheListTheGameReadsInItsOrder()
    {
        await using var service = await ConsoleService.StartAsync();
        var page = await browser.NewPageAsync();
        await service.SignInAsync(page);
        await page.GetByRole(AriaRole.Link, new() { Name = "House ads and banners" }).ClickToLoadAsync();
        // The list before any change. It is the baseline twice: the upload must add to it, and the
        // removal at the end must restore it exactly.
        var before = await service.Client.GetStringAsync("myownbannerads/index.php");

        // One of the service's own flags serves as a real PNG, so the test needs no picture file.
        // It is 96 pixels wide, which the preview check below relies on.
        var picture = await service.Client.GetByteArrayAsync("flags/gb.png");
        await page.Locator("form[enctype] input[type=file]").SetInputFilesAsync(new FilePayload { Name = "studio-night.png", MimeType = "image/png", Buffer = picture });
        await page.Locator("form[enctype] input[name=link]").FillAsync("https://studio.example/night");
        await page.GetByRole(AriaRole.Button, new() { Name = "Upload" }).ClickToLoadAsync();
        Assert.Contains("uploaded banner studio-night.png", await page.GetByRole(AriaRole.Status).InnerTextAsync());
        // The list is a run of names, each closed by a comma, and a new banner goes to its end.
        Assert.Equal(before + "studio-night.png,", await service.Client.GetStringAsync("myownbannerads/index.php"));
        // The bytes served must equal those sent: the upload is stored without re-encoding.
        Assert.Equal(picture, await service.Client.GetByteArrayAsync("myownbannerads/uploads/studio-night.png"));
        var row = page.Locator("#banners tbody tr", new() { HasText = "studio-night.png" });
        // A broken image also counts as complete, so the natural width is what proves that the
        // preview was decoded.
        Assert.True(await row.Locator("img.preview").EvaluateAsync<bool>("img => img.complete && img.naturalWidth === 96"));
        await Browser.ScreenshotAsync(page, "console-pictures-uploaded");

        // Ordered first; the game is sent there by its link.
        await row.GetByLabel("Order of studio-night.png").FillAsync("-1");
        await row.GetByRole(AriaRole.Button, new() { Name = "Save" }).ClickToLoadAsync();
        Assert.StartsWith("studio-night.png,", await service.Client.GetStringAsync("myownbannerads/index.php"));
        // The Location header can be read only because this client does not follow redirects; the
        // linked address is never visited.
        using (var click = await service.Client.GetAsync("myownbannerads/index.php?clickad=studio-night.png"))
        {
            Assert.Equal(new Uri("https://studio.example/night"), click.Headers.Location);
        }

        // Not a picture, whatever its name says; a link that is no web address.
        await page.Locator("form[enctype] input[type=file]").SetInputFilesAsync(new FilePayload { Name = "evil.png", MimeType = "image/png", Buffer = "<svg onload=alert(1)>"u8.ToArray() });
        await page.Locator("form[enctype] input[name=link]").FillAsync("https://studio.example/");
        await page.GetByRole(AriaRole.Button, new() { Name = "Upload" }).ClickToLoadAsync();
        // The name and the MIME type both claimed PNG, so the refusal comes from looking at the
        // content.
        Assert.Equal("Refused: 'evil.png' is not a PNG, JPEG or GIF picture.", await page.GetByRole(AriaRole.Alert).InnerTextAsync());
        // Real PNG bytes under a GIF name and type: being a picture is not enough, the name must
        // agree with the content.
        await page.Locator("form[enctype] input[type=file]").SetInputFilesAsync(new FilePayload { Name = "night.gif", MimeType = "image/gif", Buffer = picture });
        await page.Locator("form[enctype] input[name=link]").FillAsync("https://studio.example/");
        await page.GetByRole(AriaRole.Button, new() { Name = "Upload" }).ClickToLoadAsync();
        Assert.Equal("Refused: 'night.gif' is named as a GIF picture but holds a PNG picture.", await page.GetByRole(AriaRole.Alert).InnerTextAsync());
        // Name, type and content all agree this time, which leaves the link as the only ground for
        // refusal.
        await page.Locator("form[enctype] input[type=file]").SetInputFilesAsync(new FilePayload { Name = "x.png", MimeType = "image/png", Buffer = picture });
        await page.Locator("form[enctype] input[name=link]").FillAsync("javascript:alert(1)");
        await page.GetByRole(AriaRole.Button, new() { Name = "Upload" }).ClickToLoadAsync();
        Assert.StartsWith("The link must be", await page.GetByRole(AriaRole.Alert).InnerTextAsync());
        Assert.DoesNotContain("x.png", await service.Client.GetStringAsync("myownbannerads/index.php"));

        // Removing asks first.
        await page.GotoAsync(service.Url("console/pictures"));
        await page.Locator("#banners tbody tr", new() { HasText = "studio-night.png" }).GetByRole(AriaRole.Link, new() { Name = "Remove…" }).ClickToLoadAsync();
        // The link only leads to a question. Until the button is pressed the game still gets the
        // banner.
        Assert.Contains("studio-night.png,", await service.Client.GetStringAsync("myownbannerads/index.php"));
        await page.GetByRole(AriaRole.Button, new() { Name = "Remove the banner" }).ClickToLoadAsync();
        Assert.Equal(before, await service.Client.GetStringAsync("myownbannerads/index.php"));
    }

    /// <summary>
    /// Sends the mint form three times from the signed-in browser: without a token, with an
    /// invented one and with the page's own. Only the token differs, so only it can explain the
    /// different answers.
    /// </summary>
    [BrowserFact]
    public async Task AFormPostedWithoutItsAntiforgeryTokenIsRefused()
    {
        await using var service = await ConsoleService.StartAsync();
        var page = await browser.NewPageAsync();
        await service.SignInAsync(page);
        await page.GotoAsync(service.Url("console/codes"));
        // First is needed because a locator matching several forms makes Playwright throw when a
        // single value is read.
        var token = await page.Locator("form[method=post] input[name=__RequestVerificationToken]").First.InputValueAsync();

        // The browser's own cookies (signed in, with the antiforgery cookie) but no token in the form.
        var without = await page.APIRequest.PostAsync(service.Url("console/codes?handler=Mint"),
            new() { Form = page.APIRequest.CreateFormData().Set("count", "5").Set("coins", "100"), MaxRedirects = 0 });
        Assert.Equal(400, without.Status);
        // An invented value must fail like a missing one, so that the token is verified and not
        // merely required to be present.
        var forged = await page.APIRequest.PostAsync(service.Url("console/codes?handler=Mint"),
            new() { Form = page.APIRequest.CreateFormData().Set("count", "5").Set("coins", "100").Set("__RequestVerificationToken", "CfDJ8forged"), MaxRedirects = 0 });
        Assert.Equal(400, forged.Status);
        // The store is asked as well as the status: neither refused post may have minted anything
        // before it was turned away.
        Assert.Empty(await ((IConsoleStore)service.Host.Store).CoinCodesAsync(null, 10));

        // The same post with the page's token goes through.
        var with = await page.APIRequest.PostAsync(service.Url("console/codes?handler=Mint"),
            new() { Form = page.APIRequest.CreateFormData().Set("count", "5").Set("coins", "100").Set("__RequestVerificationToken", token), MaxRedirects = 0 });
        Assert.Equal(200, with.Status);
        // Exactly the five codes of the accepted post. The limit of 10 leaves room for codes from
        // the refused ones to show up.
        Assert.Equal(5, (await ((IConsoleStore)service.Host.Store).CoinCodesAsync(null, 10)).Count);

        // Every form of every page carries a token.
        foreach (var path in new[] { "console", "console/players", "console/codes", "console/pictures", "console/audit" })
        {
            await page.GotoAsync(service.Url(path));
            foreach (var form in await page.Locator("form[method=post]").AllAsync())
            {
                // Counted within each form, so a token in a neighbouring form cannot stand in for
                // a missing one.
                Assert.Equal(1, await form.Locator("input[name=__RequestVerificationToken]").CountAsync());
            }
        }
    }

    /// <summary>
    /// Puts markup where the console shows nicknames, namely the list, the search, the rename label
    /// and the audit log, and tests searching, renaming and removing on the way.
    /// </summary>
    [BrowserFact]
    public async Task AMarkupNicknameIsShownAsTextAndCanBeRenamedOrRemoved()
    {
        await using var service = await ConsoleService.StartAsync();
        var store = service.Host.Store;
        // Registered straight in the store, so the markup arrives untouched by the game's
        // protocol. The scores 900 and 800 fix the order in which the list is expected.
        await store.RegisterPlayerAsync(new PlayerRegistration("vantrolen", "11111", Script, 900, "{}", "gb"), 1);
        await store.RegisterPlayerAsync(new PlayerRegistration("vantrolen", "22222", "Nina", 800, "{}", "id"), 1);
        var page = await browser.NewPageAsync();
        var dialogs = 0;
        // Attached before the first page that shows the nickname, or an early dialog would go
        // uncounted. Dismissing matters too: once a listener is attached, a dialog left open
        // blocks the page.
        page.Dialog += (_, d) => { dialogs++; _ = d.DismissAsync(); };
        await service.SignInAsync(page);
        await page.GetByRole(AriaRole.Link, new() { Name = "Players" }).ClickToLoadAsync();
        Assert.Equal([Script, "Nina"], await page.Locator("td.nick").AllInnerTextsAsync());
        // If the nickname had been written as markup there would be a script element here, even
        // one that did not run.
        Assert.Equal(0, await page.Locator("main script").CountAsync());

        // Search matches as text: "_" and "%" are no wildcards.
        await page.GetByLabel("Nickname contains").FillAsync("<SCRIPT>");
        // Upper case finds the lower-case nickname, so the search ignores case.
        await page.GetByRole(AriaRole.Button, new() { Name = "Search" }).ClickToLoadAsync();
        Assert.Equal([Script], await page.Locator("td.nick").AllInnerTextsAsync());
        // The address holds an encoded percent sign. Taken as a wildcard it would list both
        // players; taken as text it matches neither.
        await page.GotoAsync(service.Url("console/players?q=%25"));
        Assert.Equal(0, await page.Locator("td.nick").CountAsync());

        await page.GotoAsync(service.Url("console/players"));
        // Rows are found by player id, because the nickname is what changes.
        var row = page.Locator("tbody tr", new() { HasText = "11111" });
        // "nina" differs from the other player's "Nina" only in case, and that is enough for a
        // refusal.
        await row.GetByLabel("New nickname for " + Script).FillAsync("nina");
        await row.GetByRole(AriaRole.Button, new() { Name = "Rename" }).ClickToLoadAsync();
        Assert.Contains("already has the nickname", await page.GetByRole(AriaRole.Alert).InnerTextAsync());
        row = page.Locator("tbody tr", new() { HasText = "11111" });
        // The label still carries the old nickname, since the refused rename changed nothing.
        await row.GetByLabel("New nickname for " + Script).FillAsync("Renamed One");
        await row.GetByRole(AriaRole.Button, new() { Name = "Rename" }).ClickToLoadAsync();
        Assert.Equal(["Renamed One", "Nina"], await page.Locator("td.nick").AllInnerTextsAsync());
        Assert.Equal("Renamed One", (await store.PlayerAsync("vantrolen", "11111"))!.Nickname);

        await page.Locator("tbody tr", new() { HasText = "22222" }).GetByRole(AriaRole.Link, new() { Name = "Remove…" }).ClickToLoadAsync();
        Assert.Contains("Remove the player Nina", await page.GetByRole(AriaRole.Alertdialog).InnerTextAsync());
        await Browser.ScreenshotAsync(page, "console-players-confirm");
        // Opening the confirmation must not remove anything yet; only the button on it does.
        Assert.NotNull(await store.PlayerAsync("vantrolen", "22222"));
        await page.GetByRole(AriaRole.Button, new() { Name = "Remove the player" }).ClickToLoadAsync();
        Assert.Null(await store.PlayerAsync("vantrolen", "22222"));
        Assert.Equal(["Renamed One"], await page.Locator("td.nick").AllInnerTextsAsync());

        await page.GotoAsync(service.Url("console/audit"));
        var audit = await page.Locator("table").InnerTextAsync();
        // The audit log repeats the old nickname, which makes it one more page where markup has to
        // come out as text.
        Assert.Contains($"renamed player 11111 of vantrolen from “{Script}” to “Renamed One”", audit);
        Assert.Contains("removed player 22222 (“Nina”) of vantrolen", audit);
        Assert.Equal(0, await page.Locator("main script").CountAsync());
        // Read last, so it covers every page visited in this test.
        Assert.Equal(0, dialogs);
    }

    /// <summary>
    /// Two ways for the console to be missing: the stand-alone service has no password yet, or the
    /// service is the embedded one, which has no console even with a password.
    /// </summary>
    [Fact]
    public async Task TheConsoleIsOffWithoutAPasswordAndAbsentFromTheEmbeddedService()
    {
        // The block disposes the first service before the embedded one is started.
        await using (var off = await ConsoleService.StartAsync(setPassword: false))
        {
            using var answer = await off.Client.GetAsync("console/sign-in");
            Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
            Assert.Contains("set-console-password", await answer.Content.ReadAsStringAsync());
            // The text before the line break is 11 characters long, which is too short to be
            // accepted.
            await Assert.ThrowsAsync<ArgumentException>(() => Services.Admin.SetConsolePassword.RunAsync(new StringReader("eleven char\n"), off.Host.Store, TextWriter.Null));
            // The refusal must come before anything is saved; a value under this key would mean a
            // password was set.
            Assert.Null(await ((IConsoleStore)off.Host.Store).MetaAsync(ConsolePassword.MetaKey));
        }

        await using var embedded = await TestService.StartAsync(Backends.Sqlite);
        // With a password in place, the 404 answers below cannot be put down to a missing one.
        await ConsolePassword.SetAsync((IConsoleStore)embedded.Store, ConsoleService.Password);
        Assert.Equal(HttpStatusCode.NotFound, (await embedded.GetAsync("console/sign-in")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await embedded.GetAsync("console")).Status);
    }

    /// <summary>
    /// Performs the sign-in by hand over HTTP, because the attributes of the cookies are read from
    /// the raw Set-Cookie headers.
    /// </summary>
    [Fact]
    public async Task OnlyTheHashIsStoredAndTheCookiesAreSecureBehindAnHttpsAddress()
    {
        // Behind a proxy that ends TLS and says so in X-Forwarded-Proto.
        await using var service = await ConsoleService.StartAsync(configure: o =>
        {
            o.PublicUrl = "https://services.studio.example/";
            // The test client connects from loopback, so it plays the part of the proxy whose
            // forwarded header counts.
            o.KnownProxies = "127.0.0.1";
        });
        service.Client.DefaultRequestHeaders.Add("X-Forwarded-Proto", "https");
        var stored = await ((IConsoleStore)service.Host.Store).MetaAsync(ConsolePassword.MetaKey);
        Assert.DoesNotContain(ConsoleService.Password, stored);
        // More than 32 bytes: a bare 256-bit hash would fill exactly 32, so there must be
        // something beside it, such as a salt.
        Assert.True(Convert.FromBase64String(stored!).Length > 32, "not a salted hash");

        using var page = await service.Client.GetAsync("console/sign-in");
        Assert.True(page.IsSuccessStatusCode, await page.Content.ReadAsStringAsync());
        // Single fails on a missing cookie and on a duplicate. The equals sign in the prefix keeps
        // this cookie and the session cookie "vantrolen-console=" apart.
        var afCookie = page.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith("vantrolen-console-af=", StringComparison.Ordinal));
        Assert.Matches("(?i); secure", afCookie);
        Assert.Matches("(?i); samesite=strict", afCookie);
        var token = TokenPattern().Match(await page.Content.ReadAsStringAsync()).Groups[1].Value;
        using var post = new HttpRequestMessage(HttpMethod.Post, "console/sign-in")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("password", ConsoleService.Password), KeyValuePair.Create("__RequestVerificationToken", token)]),
        };
        // Only the name=value pair goes back; what follows the first semicolon is meant for the
        // browser. The form token is checked together with this cookie, so both must come from the
        // same response.
        post.Headers.Add("Cookie", afCookie.Split(';')[0]);
        using var signedIn = await service.Client.SendAsync(post);
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        var session = signedIn.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith("vantrolen-console=", StringComparison.Ordinal));
        Assert.Matches("(?i); secure", session);
        Assert.Matches("(?i); httponly", session);
        Assert.Matches("(?i); path=/console", session);
        // Goes over all cookies of both responses, so one added later must be secure and confined
        // to /console as well.
        Assert.All(page.Headers.GetValues("Set-Cookie").Concat(signedIn.Headers.GetValues("Set-Cookie")), cookie =>
        {
            Assert.Matches("(?i); secure", cookie);
            Assert.Matches("(?i); path=/console", cookie);
        });

        // Reached past the proxy, over plain http, the console refuses to be signed in to at all.
        using var plain = TestService.ClientFrom(IPAddress.Loopback);
        // This client also comes from loopback but sends no X-Forwarded-Proto, so its request
        // counts as plain http.
        using var direct = await plain.GetAsync(service.Url("console/sign-in"));
        Assert.Equal(HttpStatusCode.BadRequest, direct.StatusCode);
        Assert.Contains("https", await direct.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Captures the token from the hidden field. It depends on the attributes standing in the order
    /// name, type, value; otherwise group 1 is empty and the sign-in post fails.
    /// </summary>
    [GeneratedRegex("name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex TokenPattern();
}

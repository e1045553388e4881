/*
 * Tests redeeming coin codes through cc.php and the account page served at the root address. Each
 * test starts a service of its own; the code tests run on every listed backend, the page tests on
 * SQLite. Codes get into the store either through the mint-codes verb, run by AdsTests.Admin, or
 * straight through the store, and are then redeemed over HTTP. The answer's body carries the coins
 * paid, so a refused code is still an OK answer with the body 0.
 */
using System.Net;

namespace Vantrolen.Services.Tests;

public class AccountTests
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AMintedCodePaysOnceInAnyCaseAndWithOrWithoutDashes(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        var (code, output) = await AdsTests.Admin(service, ["mint-codes", "--coins", "500", "--count", "3"]);
        Assert.Equal(0, code);
        var codes = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, codes.Length);
        Assert.All(codes, c => Assert.Matches("^[A-HJ-NP-Z2-9]{5}(-[A-HJ-NP-Z2-9]{5}){3}$", c));
        Assert.Equal(3, codes.Distinct().Count());

        Assert.Equal((HttpStatusCode.OK, "500"), await service.PostAsync("cc.php", ("coincode", codes[0])));
        Assert.Equal((HttpStatusCode.OK, "0"), await service.PostAsync("cc.php", ("coincode", codes[0])));
        // The second code goes in lower case, without dashes and with spaces around it. The
        // printed form must then pay nothing, which shows that both spellings lead to the same
        // stored code.
        Assert.Equal((HttpStatusCode.OK, "500"), await service.PostAsync("cc.php", ("coincode", " " + codes[1].Replace("-", "").ToLowerInvariant() + " ")));
        Assert.Equal((HttpStatusCode.OK, "0"), await service.PostAsync("cc.php", ("coincode", codes[1])));
        Assert.Equal((HttpStatusCode.OK, "0"), await service.PostAsync("cc.php", ("coincode", "NOT-A-CODE")));
        Assert.Equal((HttpStatusCode.OK, "0"), await service.PostAsync("cc.php", ("coincode", "")));
        // A missing field is a bad request, unlike an empty one, which counts as an unknown code
        // and pays 0.
        Assert.Equal((HttpStatusCode.BadRequest, "missing field \"coincode\""), await service.PostAsync("cc.php", ("code", codes[2])));
        Assert.Equal((HttpStatusCode.BadRequest, "field \"coincode\" is longer than 64 characters"),
            await service.PostAsync("cc.php", ("coincode", new string('A', 65))));
        // The third code was sent above under a wrong field name; it must still pay in full, as
        // that request may not use it up.
        Assert.Equal((HttpStatusCode.OK, "500"), await service.PostAsync("cc.php", ("coincode", codes[2])));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task RacingRedemptionsOfOneCodePayOnce(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        var codes = Enumerable.Range(0, 5).Select(_ => CoinCodes.Generate()).ToList();
        // The store is given codes in normalized form, while the clients below send them as
        // generated, so redeeming has to normalize them too.
        await service.Store.AddCodesAsync(codes.Select(CoinCodes.Normalize).ToList(), 250, 0);
        var clients = Enumerable.Range(0, 8).Select(_ => TestService.ClientFrom(IPAddress.Loopback)).ToList();
        try
        {
            foreach (var code in codes)
            {
                // Each of the eight clients appears twice, so 16 requests for one code are under
                // way together. One must read 250 and the other 15 must read 0, so checking a code
                // and marking it used cannot be two separable steps.
                var answers = await Task.WhenAll(clients.SelectMany(c => new[] { c, c }).Select(c => service.PostAsync(c, "cc.php", ("coincode", code))));
                Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
                Assert.Single(answers, a => a.Body == "250");
                Assert.Equal(15, answers.Count(a => a.Body == "0"));
            }
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    /// <summary>
    /// English is the answer both when no language is asked for and when the one asked for is
    /// unknown.
    /// </summary>
    [Theory]
    [InlineData("", "Coin codes", "lang=\"en\"")]
    [InlineData("?lang=en", "Coin codes", "lang=\"en\"")]
    [InlineData("?lang=id", "Kode koin", "lang=\"id\"")]
    [InlineData("?lang=xx", "Coin codes", "lang=\"en\"")]
    public async Task TheAccountPageSpeaksTheLanguageAsked(string query, string heading, string htmlLang)
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        using var response = await service.Client.GetAsync("/" + query);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        var html = await response.Content.ReadAsStringAsync();
        Assert.Contains($"<h2>{heading}</h2>", html);
        Assert.Contains(htmlLang, html);
        Assert.Contains("Kabut Malam", html);
        // A HEAD request for the page must succeed as well as a GET.
        using var head = await service.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
    }

    [Theory]
    [InlineData("?lang=en", "the village of Welmora and the Hutan forest")]
    [InlineData("?lang=id", "desa Welmora dan Hutan di sekitarnya")] // "Hutan" is the forest's name: "hutan Hutan" said it twice
    public async Task TheAccountPageNamesTheForestOnce(string query, string phrase)
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        var html = (await service.GetAsync("/" + query)).Body;
        Assert.Contains(phrase, html);
        // Case is ignored so that the doubled name is also found at the start of a sentence or in
        // a heading.
        Assert.DoesNotContain("hutan Hutan", html, StringComparison.OrdinalIgnoreCase);
    }
}

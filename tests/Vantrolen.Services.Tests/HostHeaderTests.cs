/*
 * Tests how the service treats the Host header of a request, over real HTTP and against the
 * AllowedHosts list that decides it. Send builds one request with an optional forged host and
 * hands back status, body and response; HouseAdEntries goes through it to read the ad strings
 * whose addresses are built from the host. The HTTP tests each start their own service, so click
 * and ping counts begin afresh. The last two tests call AllowedHosts.For directly, without a
 * server, to check how the list is derived from options and listening addresses.
 */
using System.Net;
using System.Text.Json;

namespace Vantrolen.Services.Tests;

/// <summary>The Host header: only hosts of the service are answered, and absolute addresses never
/// follow one that is not.</summary>
public class HostHeaderTests
{
    /// <summary>
    /// The request always goes to the service's own address; only the Host header changes. The
    /// response is returned undisposed because callers read its Location header, and the redirect
    /// checks need a client that does not follow redirects itself.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> Send(
        TestService service, HttpMethod method, string path, string? host = null, (string, string)[]? form = null, (string, string)[]? headers = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(new Uri(service.BaseAddress), path));
        if (host is not null)
        {
            request.Headers.Host = host;
        }

        foreach (var (name, value) in headers ?? [])
        {
            request.Headers.Add(name, value);
        }

        if (form is not null)
        {
            request.Content = new FormUrlEncodedContent(form.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
        }

        var response = await service.Client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    /// <summary>
    /// Requires a 200 before parsing, so a refused host fails here on the status and not later as a
    /// JSON error. Each string in "adsdata" is one entry with parts separated by '#'.
    /// </summary>
    private static async Task<string[]> HouseAdEntries(TestService service, string? host = null, (string, string)[]? headers = null)
    {
        var (status, body, _) = await Send(service, HttpMethod.Post, "kordane/kordadorm.php", host, [("tag", "morvi")], headers);
        Assert.Equal(HttpStatusCode.OK, status);
        using var json = JsonDocument.Parse(body);
        return json.RootElement.GetProperty("adsdata").EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    public static TheoryData<string, string> ForeignRequests => new()
    {
        { "GET", "myownbannerads/index.php?clickad=sungai-sunyi.png" },
        { "POST", "kordane/kordadorm.php" },
        { "GET", "kordane/pictures/1.jpg" },
        { "GET", "index.php?property=vantrolen" },
        { "GET", "/" },
    };

    [Theory]
    [MemberData(nameof(ForeignRequests))]
    public async Task AnotherHostIsRefusedBeforeAnythingIsCountedOrLinked(string method, string path)
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        // A port does not rescue a foreign name, and "127.0.0.1.evil.example" begins with an
        // allowed host, so a prefix comparison would let it through.
        foreach (var host in new[] { "evil.example", "evil.example:80", "127.0.0.1.evil.example" })
        {
            var (status, body, response) = await Send(service, new HttpMethod(method), path, host, method == "POST" ? [("tag", "morvi")] : null);
            Assert.Equal((HttpStatusCode.BadRequest, "the Host header names no host of this service"), (status, body));
            Assert.Null(response.Headers.Location);
        }

        // Checked after all three hosts were tried, so one counted click or ping from any of them
        // fails the test. The cutoff of long.MaxValue leaves no ping out, hence 0 means none was
        // stored.
        Assert.All(await service.Store.BannersAsync(), b => Assert.Equal(0, b.Clicks));
        Assert.Equal(0, await service.Store.ForgetPingsAsync(long.MaxValue));
    }

    [Fact]
    public async Task TheHostsTheServiceListensOnAreAnsweredWithAddressesOfTheirOwn()
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        var port = new Uri(service.BaseAddress).Port;
        foreach (var host in new[] { $"127.0.0.1:{port}", $"localhost:{port}", "LOCALHOST" })
        {
            var expected = $"http://{host}/";
            // The first two '#' parts of an entry are addresses, and both must carry the host. An
            // entry with fewer than two parts makes the range throw.
            Assert.All(await HouseAdEntries(service, host), e => Assert.All(e.Split('#')[..2], part => Assert.StartsWith(expected, part)));
            var (status, _, click) = await Send(service, HttpMethod.Get, "myownbannerads/index.php?clickad=sungai-sunyi.png", host);
            Assert.Equal(HttpStatusCode.Redirect, status);
            Assert.Equal(new Uri(expected + "?game=sungai-sunyi"), click.Headers.Location);
        }
    }

    [Fact]
    public async Task WithAPublicAddressEveryLinkNamesItWhicheverAllowedHostWasAsked()
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite, o => o.PublicUrl = "https://games.example/vantrolen/");
        // Null sends the listening address as host. Both are answered, and both get links under
        // the public address, including its /vantrolen/ path.
        foreach (var host in new[] { "games.example", null })
        {
            Assert.All(await HouseAdEntries(service, host), e => Assert.All(e.Split('#')[..2], part => Assert.StartsWith("https://games.example/vantrolen/", part)));
        }

        Assert.Equal(HttpStatusCode.BadRequest, (await Send(service, HttpMethod.Get, "/", "evil.example")).Status);
    }

    [Fact]
    public async Task AGivenListReplacesTheListeningHostsAndAForwardedHostMustBeInItToo()
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite, o =>
        {
            o.AllowedHosts = "games.example, *.games.example";
            o.KnownProxies = "127.0.0.1";
        });
        Assert.All(await HouseAdEntries(service, "eu.games.example"), e => Assert.StartsWith("http://eu.games.example/", e));
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(service, HttpMethod.Get, "/", "games.example.evil")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(service, HttpMethod.Get, "/")).Status); // 127.0.0.1 is not in the list

        // The proxy (127.0.0.1) forwards the host it was asked for: believed only when allowed.
        Assert.All(await HouseAdEntries(service, "games.example", [("X-Forwarded-Host", "eu.games.example")]), e => Assert.StartsWith("http://eu.games.example/", e));
        // The Host itself is allowed here and only the forwarded one is not. The status is left
        // open; what counts is that the forged name never reaches the answer.
        var forged = await Send(service, HttpMethod.Post, "kordane/kordadorm.php", "games.example", [("tag", "morvi")], [("X-Forwarded-Host", "evil.example")]);
        Assert.DoesNotContain("evil.example", forged.Body);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5180", "127.0.0.1,localhost", "evil.example")]
    [InlineData("http://localhost:5180", "localhost,127.0.0.1,[::1]", "")]
    [InlineData("http://[::1]:5180;http://127.0.0.1:5181", "[::1],127.0.0.1,localhost", "")]
    [InlineData("http://0.0.0.0:5180", "127.0.0.1,localhost", "evil.example")]
    [InlineData("http://*:5180", "127.0.0.1,localhost", "evil.example")]
    [InlineData("http://games.example:80", "games.example", "127.0.0.1")]
    public void TheDefaultListIsTheHostsOfTheListeningAddresses(string urls, string included, string excluded)
    {
        var hosts = AllowedHosts.For(new ServiceOptions(), urls);
        Assert.All(included.Split(','), h => Assert.Contains(h, hosts));
        Assert.All(excluded.Split(',', StringSplitOptions.RemoveEmptyEntries), h => Assert.DoesNotContain(h, hosts));
        Assert.DoesNotContain("*", hosts);
    }

    [Fact]
    public void AnyHostIsAllowedOnlyWithAPublicAddress()
    {
        var error = Assert.Throws<ArgumentException>(() => AllowedHosts.For(new ServiceOptions { AllowedHosts = "*" }, "http://0.0.0.0:5180"));
        Assert.Contains("give --public-url too", error.Message);
        // With a public address "*" is accepted, because links no longer depend on the host sent;
        // the public host is appended after it.
        Assert.Equal(["*", "games.example"], AllowedHosts.For(new ServiceOptions { AllowedHosts = "*", PublicUrl = "https://games.example/" }, "http://0.0.0.0:5180"));
    }
}

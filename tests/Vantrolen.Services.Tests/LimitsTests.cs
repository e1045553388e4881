/*
 * Checks the limits that guard the service: body size, requests per client address, and which
 * address counts behind a proxy. Each test sets the options it needs in StartAsync's callback,
 * because the rate limit is off by default there. Different clients are played by binding sockets
 * to other 127.x.y.z addresses, or by the X-Forwarded-For header. The bounds on served requests
 * leave room for allowance that comes back while a test runs.
 */
using System.Diagnostics;
using System.Net;

namespace Vantrolen.Services.Tests;

public class LimitsTests
{
    [Fact]
    public async Task ABodyOverTheLimitIsRefusedBeforeItIsReadAndNothingIsStored()
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite, o => o.MaxBodyBytes = 1024);
        // Every field is valid and the game data is under its own 4096-character limit, so only
        // the 1024-byte body limit can refuse this form.
        var form = $"playerid=1&initialscore=1&newnickname=Budi&gamename=g&gamedata={new string('d', 2000)}";
        using var content = new StringContent(form, System.Text.Encoding.ASCII, "application/x-www-form-urlencoded");
        using var response = await service.Client.PostAsync("anonleader/v2.php", content);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Empty(await service.Store.PlayersAsync("g", 10));

        // Without a declared length (chunked) the limit holds while reading.
        using var chunked = new StreamContent(new MemoryStream(System.Text.Encoding.ASCII.GetBytes(form)));
        chunked.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, "anonleader/v2.php") { Content = chunked };
        // A MemoryStream has a known length, which HttpClient would otherwise declare. Chunked
        // sending leaves it out, so the service has to count bytes as they arrive.
        request.Headers.TransferEncodingChunked = true;
        using var second = await service.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, second.StatusCode);
        Assert.DoesNotContain('\n', await second.Content.ReadAsStringAsync());
        Assert.Empty(await service.Store.PlayersAsync("g", 10));
    }

    [Fact]
    public async Task AFloodFromOneAddressGets429WhileOtherAddressesAreServed()
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite, o =>
        {
            o.RateLimit = 5;
            o.RateBurst = 10;
        });
        using var flooder = TestService.ClientFrom(IPAddress.Parse("127.0.0.2"));
        using var player = TestService.ClientFrom(IPAddress.Parse("127.0.0.3"));
        // Connecting beforehand keeps that cost out of the timings below. This spends one of the
        // player's burst of 10 and leaves nine, just what the loop uses.
        Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("index.php?property=vantrolen", player)).Status); // connection made
        // Not awaited yet: the 200 requests run while the player's loop below is being timed.
        var flood = Task.WhenAll(Enumerable.Range(0, 200).Select(async _ =>
        {
            using var response = await flooder.GetAsync(new Uri(new Uri(service.BaseAddress), "index.php?property=flood"));
            return (response.StatusCode, Body: await response.Content.ReadAsStringAsync(), RetryAfter: response.Headers.RetryAfter);
        }));

        var slowest = TimeSpan.Zero;
        for (var i = 0; i < 9; i++)
        {
            var clock = Stopwatch.StartNew();
            var (status, _) = await service.GetAsync("index.php?property=vantrolen", player);
            // The slowest request is kept rather than an average, which could hide a single long
            // wait.
            slowest = clock.Elapsed > slowest ? clock.Elapsed : slowest;
            Assert.Equal(HttpStatusCode.OK, status);
        }

        var answers = await flood;
        // The burst of 10 must get through; the other 10 are room for allowance refilled during
        // the flood. The 180 refusals required below are the rest of the 200.
        Assert.InRange(answers.Count(a => a.StatusCode == HttpStatusCode.OK), 10, 20);
        var refused = answers.Where(a => a.StatusCode == HttpStatusCode.TooManyRequests).ToList();
        Assert.True(refused.Count >= 180, $"only {refused.Count} of the flood's 200 requests were refused");
        Assert.All(refused, a => Assert.Equal("too many requests from this address: slow down", a.Body));
        Assert.NotNull(refused[0].RetryAfter);
        // A limiter that queued the flood, or one bucket for everyone, would hold these back for seconds;
        // the bound is loose because the test machine may be busy with other suites.
        Assert.True(slowest < TimeSpan.FromSeconds(3), $"a request of the other address took {slowest.TotalMilliseconds:0} ms");
    }
    [Theory]
    // Behind a known proxy each forwarded address has its own allowance; from anyone else the
    // header is not believed and the sender's own address counts.
    [InlineData("127.0.0.1", true)]
    [InlineData(null, false)]
    public async Task TheForwardedAddressCountsOnlyBehindAKnownProxy(string? knownProxies, bool otherAddressServed)
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite, o =>
        {
            o.RateLimit = 1;
            o.RateBurst = 2;
            o.KnownProxies = knownProxies;
        });
        using var proxy = TestService.ClientFrom(IPAddress.Loopback);

        // Sends one request after another and keeps the statuses in order, each request claiming
        // the given address.
        async Task<HttpStatusCode[]> From(string forwardedFor, int requests)
        {
            var answers = new HttpStatusCode[requests];
            for (var i = 0; i < requests; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(new Uri(service.BaseAddress), "index.php?property=vantrolen"));
                request.Headers.Add("X-Forwarded-For", forwardedFor);
                using var response = await proxy.SendAsync(request);
                answers[i] = response.StatusCode;
            }

            return answers;
        }

        // Five at once use up an allowance of two (at most one more comes in the meantime).
        Assert.Contains(HttpStatusCode.TooManyRequests, await From("203.0.113.1", 5));
        // Two requests are a full burst. With its own allowance this address gets both; when the
        // sender's address counts, the five before have used up the shared allowance, and not both
        // can pass.
        var other = await From("203.0.113.2", 2);
        Assert.Equal(otherAddressServed, other.All(a => a == HttpStatusCode.OK));
    }
}

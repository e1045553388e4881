/*
 * Covers the online counter: a GET of index.php records a ping for a property and answers how many
 * distinct clients pinged it lately. Clients are told apart by address, so the tests connect from
 * several loopback addresses, and time moves only when they advance the service's clock. The last
 * two tests cover the removal of old entries, first as set off by the number of pings a host has
 * answered, then by calling the store directly. Both use RecordPingAsync with a window starting at
 * 0 to count whoever is still stored.
 */
using System.Net;

namespace Vantrolen.Services.Tests;

public class PresenceTests
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task EachPingAnswersTheDistinctClientsOfTheLast10Minutes(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        using var second = TestService.ClientFrom(IPAddress.Parse("127.0.0.2"));
        Assert.Equal((HttpStatusCode.OK, "1 online"), await service.GetAsync("index.php?property=vantrolen"));
        // The same client pinging again renews its entry and does not add to the count.
        Assert.Equal((HttpStatusCode.OK, "1 online"), await service.GetAsync("index.php?property=vantrolen"));
        service.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal((HttpStatusCode.OK, "2 online"), await service.GetAsync("index.php?property=vantrolen", second));
        // Counts are kept per property, so the two clients of "vantrolen" do not show up here.
        Assert.Equal((HttpStatusCode.OK, "1 online"), await service.GetAsync("index.php?property=othergame", second));
        // The first client's last ping is now 10 minutes and 1 second old.
        service.Clock.Advance(TimeSpan.FromSeconds(301));
        // 300 + 301 = 601 seconds have passed since the first client's ping, just over the 600
        // allowed; the second client's ping is 301 seconds old and still counts.
        Assert.Equal((HttpStatusCode.OK, "1 online"), await service.GetAsync("index.php?property=vantrolen", second));
        Assert.Equal((HttpStatusCode.OK, "2 online"), await service.GetAsync("index.php?property=vantrolen"));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ThePropertyIsEverythingAfterPropertyEqualsAsTheGameSendsItUnencoded(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        // The ampersand does not end the property: its value is "my game&x=1", spaces included.
        Assert.Equal("1 online", (await service.GetAsync("index.php?property=my game&x=1")).Body);
        using var second = TestService.ClientFrom(IPAddress.Parse("127.0.0.3"));
        // "my game" is a different property from "my game&x=1", so this client is alone in it.
        Assert.Equal("1 online", (await service.GetAsync("index.php?property=my game", second)).Body);
        // "%20" is decoded to a space, which makes this the same property as in the first request,
        // now with two clients.
        Assert.Equal("2 online", (await service.GetAsync("index.php?property=my%20game&x=1", second)).Body);
    }

    /// <summary>
    /// "%0A" is decoded before the check and becomes a line feed, which is a control character. A
    /// missing property and an empty one get different messages.
    /// </summary>
    [Theory]
    [InlineData("index.php", "missing query \"property=\"")]
    [InlineData("index.php?other=1", "missing query \"property=\"")]
    [InlineData("index.php?property=", "the property is empty")]
    [InlineData("index.php?property=a%0Ab", "the property must be at most 100 characters without control characters")]
    public async Task ABadPingGets400(string path, string reason)
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        Assert.Equal((HttpStatusCode.BadRequest, reason), await service.GetAsync(path));
        // 101 characters is the shortest length over the limit of 100.
        Assert.Equal((HttpStatusCode.BadRequest, "the property must be at most 100 characters without control characters"),
            await service.GetAsync("index.php?property=" + new string('p', 101)));
    }

    [Fact]
    public async Task EachHostCountsItsOwnPingsToTheForgetting()
    {
        // Another host in the same process has answered a ping: it must not bring this host's turn forward.
        await using (var other = await TestService.StartAsync(Backends.Sqlite))
        {
            Assert.Equal("1 online", (await other.GetAsync("index.php?property=vantrolen")).Body);
        }

        await using var service = await TestService.StartAsync(Backends.Sqlite);
        var now = service.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        await service.Store.RecordPingAsync("vantrolen", "gone", 0, 0); // last seen long before the forgetting's month
        // Clients of the property ever seen, the probe's own entry left out.
        async Task<long> Known() => await service.Store.RecordPingAsync("vantrolen", "probe", now, 0) - 1;

        // ToList creates the eight clients once; a lazy sequence would make new ones at each use
        // and leave them undisposed. All share the loopback address, so they count as one client.
        var clients = Enumerable.Range(0, 8).Select(_ => TestService.ClientFrom(IPAddress.Loopback)).ToList();
        try
        {
            // One ping short of the number that sets off the forgetting. The query is lazy, so no
            // request is sent until it is enumerated.
            var pings = Enumerable.Range(0, Protocols.PresenceForgetting.Every - 1)
                .Select(i => service.GetAsync("index.php?property=vantrolen", clients[i % clients.Count]));
            // WhenAll enumerates the query once, which starts the requests; a second enumeration
            // would send them again and spoil the count.
            Assert.All(await Task.WhenAll(pings), p => Assert.Equal(HttpStatusCode.OK, p.Status));
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }

        // Known writes to the store directly and not through the host, so calling it does not
        // bring the forgetting nearer.
        Assert.Equal(2, await Known()); // "gone" and 127.0.0.1
        Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("index.php?property=vantrolen")).Status);
        Assert.Equal(1, await Known()); // the 1000th ping of this host forgot "gone"
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ClientsNotSeenForAMonthAreForgotten(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        // A day in milliseconds, 86,400,000, as a double; the products are cast to long because
        // the store takes whole milliseconds.
        var day = TimeSpan.FromDays(1).TotalMilliseconds;
        await service.Store.RecordPingAsync("vantrolen", "old", 0, 0);
        await service.Store.RecordPingAsync("vantrolen", "recent", (long)(20 * day), 0);
        // The cutoff is day 10: "old" at day 0 falls before it and is removed, "recent" at day 20
        // stays, hence one removed.
        Assert.Equal(1, await service.Store.ForgetPingsAsync((long)(10 * day)));
        // With the window starting at 0, whoever is still stored counts: "recent" and "new". A
        // surviving "old" would make it 3.
        Assert.Equal(2, await service.Store.RecordPingAsync("vantrolen", "new", (long)(31 * day), 0));
    }
}

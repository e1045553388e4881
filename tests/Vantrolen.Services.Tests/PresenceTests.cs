/*
 * Tests the online counter: a GET with a property records a ping and answers how many distinct
 * clients pinged that property in the last ten minutes. Clients are told apart by address, so a
 * second one is played from another loopback address. Time passes only when a test advances the
 * manual clock. The last test skips HTTP and gives the store its own timestamps in milliseconds.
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
        // A repeated ping from the same address renews that client and does not add one.
        Assert.Equal((HttpStatusCode.OK, "1 online"), await service.GetAsync("index.php?property=vantrolen"));
        service.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal((HttpStatusCode.OK, "2 online"), await service.GetAsync("index.php?property=vantrolen", second));
        // Each property has its own count: the first client never pinged this one.
        Assert.Equal((HttpStatusCode.OK, "1 online"), await service.GetAsync("index.php?property=othergame", second));
        // The first client's last ping is now 10 minutes and 1 second old.
        service.Clock.Advance(TimeSpan.FromSeconds(301));
        Assert.Equal((HttpStatusCode.OK, "1 online"), await service.GetAsync("index.php?property=vantrolen", second));
        // A client that dropped out counts again from its next ping, beside the second one, which
        // has just pinged.
        Assert.Equal((HttpStatusCode.OK, "2 online"), await service.GetAsync("index.php?property=vantrolen"));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ThePropertyIsEverythingAfterPropertyEqualsAsTheGameSendsItUnencoded(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        Assert.Equal("1 online", (await service.GetAsync("index.php?property=my game&x=1")).Body);
        using var second = TestService.ClientFrom(IPAddress.Parse("127.0.0.3"));
        Assert.Equal("1 online", (await service.GetAsync("index.php?property=my game", second)).Body);
        // The rest of the query, "&x=1" included, is the property. This ping therefore meets the
        // first client's and gives 2, while plain "my game" above was a separate property with 1.
        Assert.Equal("2 online", (await service.GetAsync("index.php?property=my%20game&x=1", second)).Body);
    }

    /// <summary>
    /// The check applies to the decoded text: "%0A" becomes a line feed and is refused.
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
        // One character over the limit of 100.
        Assert.Equal((HttpStatusCode.BadRequest, "the property must be at most 100 characters without control characters"),
            await service.GetAsync("index.php?property=" + new string('p', 101)));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ClientsNotSeenForAMonthAreForgotten(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        var day = TimeSpan.FromDays(1).TotalMilliseconds;
        await service.Store.RecordPingAsync("vantrolen", "old", 0, 0);
        await service.Store.RecordPingAsync("vantrolen", "recent", (long)(20 * day), 0);
        // The cutoff is day 10, so the ping of day 0 goes and that of day 20 stays; the result is
        // the number removed.
        Assert.Equal(1, await service.Store.ForgetPingsAsync((long)(10 * day)));
        // Counts "recent" and "new". Had "old" survived, the answer would be 3.
        Assert.Equal(2, await service.Store.RecordPingAsync("vantrolen", "new", (long)(31 * day), 0));
    }
}

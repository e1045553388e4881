/*
 * Tests the health and metrics paths that exist only when monitoring is switched on. The local
 * StartAsync switches it on before applying a test's own options, and most tests then send real
 * requests to health/live, health/ready and metrics. They cover readiness against the database
 * schema, the contents of the metrics text, freedom from the rate limit and the list of addresses
 * allowed to read metrics.
 */
using System.Net;
using Vantrolen.Services.Monitoring;

namespace Vantrolen.Services.Tests;

public class MonitoringTests
{
    /// <summary>
    /// The test's own options are applied last, so they can override Monitoring as well.
    /// </summary>
    private static Task<TestService> StartAsync(string backend, Action<ServiceOptions>? configure = null) =>
        TestService.StartAsync(backend, o =>
        {
            o.Monitoring = true;
            configure?.Invoke(o);
        });

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ReadyWhileTheDatabaseAnswersWithThisServicesSchema(string backend)
    {
        await using var service = await StartAsync(backend);
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await service.GetAsync("health/live"));
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await service.GetAsync("health/ready"));

        // Another instance migrated the database to a newer schema: this one is no longer ready, but alive.
        await using (var other = new ServiceOptions { Db = service.Database.Db }.OpenStore())
        {
            // Version 99 stands for a schema newer than this service knows. The other store shares
            // the same database and is closed before the next check.
            await ((Storage.SqlStore)other).SetSchemaVersionForTestsAsync(99);
        }

        // Readiness looks at the schema again on each request, so it turns to 503 while the
        // service runs; liveness does not depend on the database version.
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unhealthy"), await service.GetAsync("health/ready"));
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await service.GetAsync("health/live"));
    }

    [Fact]
    public async Task MetricsShowRequestsPerRouteRateLimitedAnswersAndCommitGroups()
    {
        await using var service = await StartAsync(Backends.Sqlite, o => { o.RateLimit = 1; o.RateBurst = 2; });
        using var player = TestService.ClientFrom(IPAddress.Parse("127.0.0.9"));
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            statuses.Add((await service.PostAsync(player, "anonleader/v2.php", ("playerid", "11111"), ("initialscore", "5"),
                ("newnickname", "Budi"), ("gamename", "vantrolen"), ("gamedata", "{}"))).Status);
        }

        // Four quick requests against a burst of 2 must bring at least one refusal; which one is
        // left open.
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        var (status, text) = await service.GetAsync("metrics");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("http_server_request_duration_seconds_bucket{", text);
        Assert.Contains("http_route=\"/anonleader/v2.php\"", text);
        // [^}]* keeps the match within the labels of one series, whatever their order, and [1-9]
        // requires a value that does not start with zero.
        Assert.Matches("aspnetcore_rate_limiting_requests_total\\{[^}]*aspnetcore_rate_limiting_result=\"global_limiter\"[^}]*\\} [1-9]", text);
        Assert.Matches("vantrolen_store_commit_writes_count\\{[^}]*\\} [1-9]", text);
        Assert.Contains("vantrolen_store_operation_duration_seconds_bucket{", text);
        Assert.Contains("vantrolen_store_pool_in_use{", text);
    }

    [Fact]
    public async Task MetricsAndHealthNeverCountAgainstTheRateLimit()
    {
        await using var service = await StartAsync(Backends.Sqlite, o => { o.RateLimit = 1; o.RateBurst = 1; });
        for (var i = 0; i < 10; i++)
        {
            // Thirty requests in all against a burst of 1: if any of them took a token, the first
            // index.php request below would get 429.
            Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("metrics")).Status);
            Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("health/ready")).Status);
            Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("health/live")).Status);
        }

        // The one token of this address is still there.
        Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("index.php?property=vantrolen")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await service.GetAsync("index.php?property=vantrolen")).Status);
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", false, HttpStatusCode.OK)]
    [InlineData("127.0.0.1", "127.0.0.2", false, HttpStatusCode.Forbidden)]
    [InlineData("127.0.0.0/8", "127.0.0.2", false, HttpStatusCode.OK)]
    [InlineData("10.0.0.0/8, 127.0.0.3", "127.0.0.3", false, HttpStatusCode.OK)]
    // Through a proxy that is not a known one, the peer's address says nothing about the client.
    [InlineData("127.0.0.1", "127.0.0.1", true, HttpStatusCode.Forbidden)]
    public async Task MetricsAnswerOnlyTheAllowedAddresses(string allowed, string from, bool forwarded, HttpStatusCode expected)
    {
        await using var service = await StartAsync(Backends.Sqlite, o => o.MetricsAllow = allowed);
        // Binds the client to the given loopback address, which is the peer address the service
        // compares with the list.
        using var client = TestService.ClientFrom(IPAddress.Parse(from));
        using var request = new HttpRequestMessage(HttpMethod.Get, service.BaseAddress + "metrics");
        if (forwarded)
        {
            request.Headers.Add("X-Forwarded-For", "203.0.113.7");
        }

        using var response = await client.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task WithoutMonitoringThereAreNoSuchPaths()
    {
        // Calls TestService directly, because the StartAsync of this class would switch monitoring
        // on.
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        Assert.Equal(HttpStatusCode.NotFound, (await service.GetAsync("metrics")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await service.GetAsync("health/ready")).Status);
    }

    /// <summary>
    /// A host name is not resolved, and an IPv4 prefix ends at 32 bits, so /33 is no valid range.
    /// </summary>
    [Theory]
    [InlineData("localhost")]
    [InlineData("10.0.0.0/33")]
    public void AnAllowedListThatIsNotAddressesIsRefused(string list) =>
        Assert.Throws<ArgumentException>(() => ServiceMonitoring.ParseAllowed(list));
}

using System.Net;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Tests;

/// <summary>Two instances of the service on one PostgreSQL database, as a studio runs them behind a proxy.</summary>
public class SeveralInstancesTests
{
    private const string Leaderboard = "anonleader/v2.php";

    [PostgresFact]
    public async Task TwoInstancesOnOneDatabasePayACodeOnceKeepTheBestScoreAndListTheSame()
    {
        await using var database = await TestDatabase.CreateAsync(Backends.Postgres);
        var options = new ServiceOptions { Db = database.Db, RateLimit = 0, ListCacheMilliseconds = 0 };
        var setup = new ServiceHostSetup { Urls = "http://127.0.0.1:0" };
        // Started together: the second's migration waits on the first's lock and finds the schema current.
        var hosts = await Task.WhenAll(ServiceHost.StartAsync(options, setup), ServiceHost.StartAsync(options, setup));
        await using var a = hosts[0];
        await using var b = hosts[1];
        using var client = TestService.ClientFrom(IPAddress.Loopback);

        async Task<string> Post(ServiceHost host, params (string Name, string Value)[] fields)
        {
            using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
            var path = fields[0].Name == "coincode" ? "cc.php" : Leaderboard;
            using var response = await client.PostAsync(host.BaseAddress + path, content);
            var body = await response.Content.ReadAsStringAsync();
            Assert.True(response.StatusCode == HttpStatusCode.OK, $"{(int)response.StatusCode} {body}");
            return body;
        }

        // Every code redeemed from both instances at once, twice each: paid once.
        var codes = Enumerable.Range(0, 30).Select(_ => CoinCodes.Normalize(CoinCodes.Generate())).ToList();
        await a.Store.AddCodesAsync(codes, 75, 0);
        var answers = await Task.WhenAll(codes.SelectMany(c => new[] { a, b, a, b }.Select(h => Post(h, ("coincode", c)))));
        Assert.Equal(codes.Count, answers.Count(x => x == "75"));
        Assert.Equal(codes.Count * 3, answers.Count(x => x == "0"));

        // One nickname registered for different players through both at once: each gets its own.
        var nicknames = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Post(i % 2 == 0 ? a : b,
            ("playerid", $"n{i}"), ("initialscore", "0"), ("newnickname", "Budi"), ("gamename", "vantrolen"), ("gamedata", "{}"))));
        Assert.Equal(12, nicknames.Distinct(StringComparer.OrdinalIgnoreCase).Count());

        // Score updates of one player through both, in any order: the best is kept.
        var scores = Enumerable.Range(1, 200).Select(i => (long)((i * 7919) % 1000)).ToList();
        await Task.WhenAll(scores.Select((s, i) => Post(i % 2 == 0 ? a : b,
            ("playerupdate", "n0"), ("score", s.ToString()), ("gamename", "vantrolen"), ("gamedata", "{}"))));
        Assert.Equal(scores.Max(), (await b.Store.PlayerAsync("vantrolen", "n0"))!.Score);

        var fromA = await Post(a, ("playerid", "n0"), ("loadplayers", "vantrolen"));
        var fromB = await Post(b, ("playerid", "n0"), ("loadplayers", "vantrolen"));
        Assert.Equal(fromA, fromB);
        Assert.Contains($",{nicknames[0]},{scores.Max()},n0@", fromA);
    }
}

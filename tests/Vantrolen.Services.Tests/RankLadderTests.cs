using Vantrolen.Services.Protocols;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Tests;

public class RankLadderTests
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task TheLaddersRankIsTheCountedOneAndOverTheLimitBeyondIt(string backend)
    {
        await using var database = await TestDatabase.CreateAsync(backend);
        await using var store = new ServiceOptions { Db = database.Db }.OpenStore();
        await store.MigrateAsync();
        // 1,500 players, three to a score (ties ordered by reach time, then id), reached in two batches.
        await Task.WhenAll(Enumerable.Range(0, 1500).Select(i =>
            store.RegisterPlayerAsync(new PlayerRegistration("vantrolen", $"p{i:D4}", $"Player{i}", i / 3, "{}", ""), i % 2)));
        var ladder = new RankLadder(store, TimeSpan.FromMinutes(1));
        var random = new Random(7);
        foreach (var limit in new long[] { 10_000, 700 })
        {
            for (var n = 0; n < 60; n++)
            {
                var i = n < 6 ? new[] { 0, 1, 2, 1497, 1498, 1499 }[n] : random.Next(1500);
                var id = $"p{i:D4}";
                var result = new ScoreResult(i / 3, i % 2);
                var counted = await store.CountAheadAsync("vantrolen", id, result, limit);
                Assert.Equal(counted, await ladder.CountAheadAsync("vantrolen", id, result, limit, CancellationToken.None));
            }
        }

        // A player who just rose past marks read before: its old entry is not counted as one ahead.
        var risen = await store.UpdateScoreAsync(new ScoreUpdate("vantrolen", "p0000", 400, "{}", ""), 5);
        Assert.Equal(await store.CountAheadAsync("vantrolen", "p0000", risen!, 10_000),
            await ladder.CountAheadAsync("vantrolen", "p0000", risen!, 10_000, CancellationToken.None));
    }
}

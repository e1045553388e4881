using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics.Metrics;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Tests;

public class GroupedCommitTests
{
    /// <summary>Holds every committer of the store inside a write until released, so that the writes
    /// queued meanwhile wait together for the next group. Each holding write is queued once the
    /// one before it has started, so that each lands in a committer of its own.</summary>
    private static (Task Held, TaskCompletionSource Release) HoldWriter(SqlStore store)
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var held = new List<Task>();
        for (var i = 0; i < store.CommitterCount; i++)
        {
            var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            held.Add(store.WriteAsync(async (_, _) =>
            {
                entered.TrySetResult();
                await release.Task;
                return 0;
            }, CancellationToken.None));
            if (!entered.Task.Wait(TimeSpan.FromSeconds(10)))
            {
                release.SetResult();
                Assert.Fail("a committer did not start");
            }
        }

        return (Task.WhenAll(held), release);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task WaitingWritesAreCommittedTogetherAndAFailingOneFailsAlone(string backend)
    {
        await using var database = await TestDatabase.CreateAsync(backend);
        await using var store = (SqlStore)new ServiceOptions { Db = database.Db }.OpenStore();
        await store.MigrateAsync();
        var codes = Enumerable.Range(0, 20).Select(i => $"CODE{i}").ToList();
        await store.AddCodesAsync(codes, 100, 0);
        for (var i = 0; i < 20; i++)
        {
            await store.RegisterPlayerAsync(new PlayerRegistration("vantrolen", $"p{i}", $"Player{i}", 50, "{}", ""), 0);
        }

        var groups = new ConcurrentBag<int>();
        using var listener = new MeterListener();
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == StoreMetrics.MeterName && instrument.Name == "vantrolen.store.commit.writes")
            {
                l.EnableMeasurementEvents(instrument);
            }
        };
        listener.SetMeasurementEventCallback<int>((_, writes, _, _) => groups.Add(writes));
        listener.Start();

        var (held, release) = HoldWriter(store);
        // A score below the stored one, one above; every code twice; a code minted again (a
        // primary-key violation) and a registration, all waiting for one commit.
        var updates = Enumerable.Range(0, 20).Select(i => store.UpdateScoreAsync(new ScoreUpdate("vantrolen", $"p{i}", i % 2 == 0 ? 10 : 90, "{}", ""), 1)).ToList();
        var redemptions = codes.Concat(codes).Select(c => store.RedeemCodeAsync(c, 1)).ToList();
        var duplicate = store.AddCodesAsync(["CODE3"], 999, 1);
        var registrations = new[] { "new1", "new2" }.Select(id => store.RegisterPlayerAsync(new PlayerRegistration("vantrolen", id, "Budi", 5, "{}", ""), 1)).ToList();
        release.SetResult();
        await held;

        await Assert.ThrowsAnyAsync<DbException>(() => duplicate);
        var results = await Task.WhenAll(updates);
        Assert.All(results.Select((r, i) => (r, i)), x => Assert.Equal(x.i % 2 == 0 ? 50 : 90, x.r!.Score));
        var paid = await Task.WhenAll(redemptions);
        Assert.Equal(20, paid.Count(p => p == 100));
        Assert.Equal(20, paid.Count(p => p == 0));
        Assert.All(codes, c => Assert.Single(paid.Where((p, i) => p == 100 && (i % 20) == codes.IndexOf(c))));
        // The second registration sees the first one's name in the same transaction.
        Assert.Equal(["Budi", "Budi2"], await Task.WhenAll(registrations));
        Assert.Equal(90, (await store.PlayerAsync("vantrolen", "p1"))!.Score);
        Assert.Equal(50, (await store.PlayerAsync("vantrolen", "p0"))!.Score);
        // The 63 waiting writes went in one group; with the failed one left out, 62 were committed.
        Assert.Contains(62, groups);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AWriteCancelledWhileWaitingIsNotApplied(string backend)
    {
        await using var database = await TestDatabase.CreateAsync(backend);
        await using var store = (SqlStore)new ServiceOptions { Db = database.Db }.OpenStore();
        await store.MigrateAsync();
        await store.RegisterPlayerAsync(new PlayerRegistration("vantrolen", "p", "Budi", 50, "{}", ""), 0);
        var (held, release) = HoldWriter(store);
        using var cancel = new CancellationTokenSource();
        var update = store.UpdateScoreAsync(new ScoreUpdate("vantrolen", "p", 80, "{}", ""), 1, cancel.Token);
        var kept = store.UpdateScoreAsync(new ScoreUpdate("vantrolen", "p", 70, "{}", ""), 1);
        cancel.Cancel();
        release.SetResult();
        await held;
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => update);
        Assert.Equal(70, (await kept)!.Score);
        Assert.Equal(70, (await store.PlayerAsync("vantrolen", "p"))!.Score);
    }

    private sealed class ConflictException() : Exception("the database aborted the transaction for a conflict");

    [Fact]
    public async Task AGroupAbortedForAConflictIsRunAgainWholeAndAppliesEachWriteOnce()
    {
        await using var database = await TestDatabase.CreateAsync(Backends.Sqlite);
        var connectionString = $"Data Source={database.Db};Pooling=False";
        await using (var setup = new Microsoft.Data.Sqlite.SqliteConnection(connectionString))
        {
            await setup.OpenAsync();
            await using var create = setup.CreateCommand();
            create.CommandText = "CREATE TABLE counter (n INTEGER NOT NULL); INSERT INTO counter VALUES (0)";
            await create.ExecuteNonQueryAsync();
        }

        await using var pool = new SessionPool("write", 1, async cancel =>
        {
            var connection = new Microsoft.Data.Sqlite.SqliteConnection(connectionString);
            await connection.OpenAsync(cancel);
            return connection;
        });
        var commits = 0;
        await using var queue = new WriteQueue(cancel => pool.LeaseAsync("commit", cancel), ex => ex is ConflictException, () => commits++);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var held = queue.EnqueueAsync(async (_, _) => { entered.TrySetResult(); await release.Task; return 0; }, null, CancellationToken.None);
        await entered.Task;

        Task<int> Increment() => queue.EnqueueAsync((db, cancel) => db.ExecuteAsync("UPDATE counter SET n = n + 1", cancel), null, CancellationToken.None);
        var conflicts = 2;
        var writes = Enumerable.Range(0, 10).Select(_ => Increment()).ToList();
        // Increments, then is aborted twice for a conflict: the whole group is rolled back and run again.
        writes.Add(queue.EnqueueAsync(async (db, cancel) =>
        {
            var changed = await db.ExecuteAsync("UPDATE counter SET n = n + 1", cancel);
            return Interlocked.Decrement(ref conflicts) >= 0 ? throw new ConflictException() : changed;
        }, null, CancellationToken.None));
        writes.AddRange(Enumerable.Range(0, 10).Select(_ => Increment()));
        release.SetResult();
        await held;
        Assert.All(await Task.WhenAll(writes), changed => Assert.Equal(1, changed));
        Assert.Equal(2, commits); // the holding write's, then the group's once

        await using var check = new Microsoft.Data.Sqlite.SqliteConnection(connectionString);
        await check.OpenAsync();
        await using var read = check.CreateCommand();
        read.CommandText = "SELECT n FROM counter";
        Assert.Equal(21L, await read.ExecuteScalarAsync());
    }
}

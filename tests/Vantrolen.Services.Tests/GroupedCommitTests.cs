/*
 * Checks that writes waiting together are committed as one group, while each gets its own result
 * and a failing or cancelled one leaves the others intact. Most tests open a store on a test
 * database, block its committers with HoldWriter, queue writes without awaiting them, then call
 * the release function and await the held writes before looking at results. Queuing must happen
 * between holding and releasing, or the writes would not meet in one group. The last test drives a
 * WriteQueue directly, with a made-up conflict, to check that a whole group is run again.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics.Metrics;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Tests;

public class GroupedCommitTests
{
    /// <summary>Holds every committer of the store inside a write until released, so that the writes
    /// queued meanwhile wait together for the next group. Each holding write is queued once the
    /// one before it has started, so that each lands in a committer of its own. Release lets one
    /// committer go first and the others only once it has taken every waiting write into its group.</summary>
    private static (Task Held, Func<Task> Release) HoldWriter(SqlStore store)
    {
        // Two gates: the first frees a single committer, the second all the others.
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var rest = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var held = new List<Task>();
        for (var i = 0; i < store.CommitterCount; i++)
        {
            var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var gate = i == 0 ? first.Task : rest.Task;
            // The write signals that it has started and then waits inside its committer, which can
            // take nothing else until the gate opens.
            held.Add(store.WriteAsync(async (_, _) =>
            {
                entered.TrySetResult();
                await gate;
                return 0;
            }, CancellationToken.None));
            // On a timeout both gates are opened before the test fails, so that the writes already
            // held can finish and do not block the disposal of the store.
            if (!entered.Task.Wait(TimeSpan.FromSeconds(10)))
            {
                first.TrySetResult();
                rest.TrySetResult();
                Assert.Fail("a committer did not start");
            }
        }

        async Task Release()
        {
            first.SetResult();
            // The wait is bounded: if the queue never empties, the others are released anyway and
            // the test fails on its assertions instead of hanging.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (store.WritesWaiting > 0 && DateTime.UtcNow < deadline)
            {
                await Task.Delay(1);
            }

            rest.SetResult();
        }

        return (Task.WhenAll(held), Release);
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

        // The measurement callback runs on whichever thread records the commit, so the collection
        // has to be a concurrent one.
        var groups = new ConcurrentBag<int>();
        using var listener = new MeterListener();
        // Must be set before Start, which reports the instruments that already exist. The listener
        // hears the meters of the whole process, so the name filter is needed.
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == StoreMetrics.MeterName && instrument.Name == "vantrolen.store.commit.writes")
            {
                l.EnableMeasurementEvents(instrument);
            }
        };
        // Receives only measurements recorded as int; another number type would need a callback of
        // its own.
        listener.SetMeasurementEventCallback<int>((_, writes, _, _) => groups.Add(writes));
        listener.Start();

        var (held, release) = HoldWriter(store);
        // A score below the stored one, one above; every code twice; a code minted again (a
        // primary-key violation) and a registration, all waiting for one commit.
        var updates = Enumerable.Range(0, 20).Select(i => store.UpdateScoreAsync(new ScoreUpdate("vantrolen", $"p{i}", i % 2 == 0 ? 10 : 90, "{}", ""), 1)).ToList();
        // Positions i and i + 20 redeem the same code, which the check per code below relies on.
        var redemptions = codes.Concat(codes).Select(c => store.RedeemCodeAsync(c, 1)).ToList();
        var duplicate = store.AddCodesAsync(["CODE3"], 999, 1);
        var registrations = new[] { "new1", "new2" }.Select(id => store.RegisterPlayerAsync(new PlayerRegistration("vantrolen", id, "Budi", 5, "{}", ""), 1)).ToList();
        // Now 20 updates, 40 redemptions, 1 duplicate code and 2 registrations are waiting: 63
        // writes.
        await release();
        await held;

        // DbException is the base class of both providers' errors, so one check serves both
        // databases.
        await Assert.ThrowsAnyAsync<DbException>(() => duplicate);
        var results = await Task.WhenAll(updates);
        // Even players sent 10, below their stored 50, and are told 50. Odd ones sent 90 and get
        // 90.
        Assert.All(results.Select((r, i) => (r, i)), x => Assert.Equal(x.i % 2 == 0 ? 50 : 90, x.r!.Score));
        var paid = await Task.WhenAll(redemptions);
        // Each of the 20 codes pays once, and its second redemption in the same group gets 0.
        Assert.Equal(20, paid.Count(p => p == 100));
        Assert.Equal(20, paid.Count(p => p == 0));
        // Redemptions 3 and 23 are both for CODE3, as 23 % 20 = 3. Exactly one of the two may have
        // been paid.
        Assert.All(codes, c => Assert.Single(paid.Where((p, i) => p == 100 && (i % 20) == codes.IndexOf(c))));
        // The second registration sees the first one's name in the same transaction.
        Assert.Equal(["Budi", "Budi2"], await Task.WhenAll(registrations));
        Assert.Equal(90, (await store.PlayerAsync("vantrolen", "p1"))!.Score);
        Assert.Equal(50, (await store.PlayerAsync("vantrolen", "p0"))!.Score);
        // The 63 waiting writes went in one group; with the failed one left out, 62 were committed.
        Assert.Contains(62, groups);
    }

    /// <summary>A store with ten players of distinct scores (p0: 100 … p9: 1000) and five codes of distinct worth (C0: 10 … C4: 50).</summary>
    private static async Task<SqlStore> StoreWithPlayersAndCodesAsync(TestDatabase database)
    {
        // The caller owns the returned store and has to dispose of it before the database.
        // Distinct scores and worths make a result handed to the wrong write visible.
        var store = (SqlStore)new ServiceOptions { Db = database.Db }.OpenStore();
        await store.MigrateAsync();
        for (var i = 0; i < 10; i++)
        {
            await store.RegisterPlayerAsync(new PlayerRegistration("vantrolen", $"p{i}", $"Player{i}", 100 * (i + 1), "{}", ""), 0);
        }

        for (var i = 0; i < 5; i++)
        {
            // One call per code, since a call gives all its codes the same worth.
            await store.AddCodesAsync([$"C{i}"], 10 * (i + 1), 0);
        }

        return store;
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task TheWritesOfOneGroupEachGetTheirOwnResult(string backend)
    {
        await using var database = await TestDatabase.CreateAsync(backend);
        await using var store = await StoreWithPlayersAndCodesAsync(database);
        var (held, release) = HoldWriter(store);
        // Score updates (half below the stored score), pings of two statements each, codes and writes
        // answered from the last of their statements, in one group (on PostgreSQL one batch).
        var updates = Enumerable.Range(0, 10).Select(i => store.UpdateScoreAsync(new ScoreUpdate("vantrolen", $"p{i}", i % 2 == 0 ? 1 : 5000 + i, "{}", ""), 1)).ToList();
        var pings = Enumerable.Range(0, 5).Select(i => store.RecordPingAsync("vantrolen", $"client{i}", 1, 0)).ToList();
        var redemptions = Enumerable.Range(0, 5).Select(i => store.RedeemCodeAsync($"C{i}", 1)).ToList();
        // Writes of one and two statements that read alike, so that a result taken from the wrong statement shows.
        Task<long> Selecting(string key, params long[] values) => store.WriteAsync(
            values.Select(v => new WriteStatement("SELECT @v AS v", ("v", v))).ToArray(), row => row!.GetInt64(0), CancellationToken.None, key);
        // Each write should return the value of its last statement: 11, 20 and 31. Getting 10 or
        // 30 would mean the first statement's row was read.
        var selects = new[] { Selecting("x", 10, 11), Selecting("y", 20), Selecting("z", 30, 31) };
        await release();
        await held;

        var scores = await Task.WhenAll(updates);
        // Player 2 sent 1 and keeps 100 * 3 = 300; player 3 sent 5003 and gets it.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i % 2 == 0 ? 100L * (i + 1) : 5000 + i), scores.Select(r => r!.Score));
        Assert.Equal(new[] { 10, 20, 30, 40, 50 }, await Task.WhenAll(redemptions));
        Assert.Equal(new[] { 11L, 20, 31 }, await Task.WhenAll(selects));
        await Task.WhenAll(pings);
        Assert.Equal(5, await store.PingsAsync("vantrolen"));
        // The pings carry the time 1 ms, which falls on day 0.
        Assert.Equal(5, (await store.PingsPerDayAsync(0))[0]);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AWriteWhoseResultCannotBeReadFailsAlone(string backend)
    {
        await using var database = await TestDatabase.CreateAsync(backend);
        await using var store = await StoreWithPlayersAndCodesAsync(database);
        var (held, release) = HoldWriter(store);
        // On PostgreSQL the error names no statement of the batch: the group is run again one write at a time.
        var updates = Enumerable.Range(0, 10).Select(i => store.UpdateScoreAsync(new ScoreUpdate("vantrolen", $"p{i}", 5000 + i, "{}", ""), 1)).ToList();
        // The statement itself succeeds; it is the function reading its row that throws. The error
        // therefore arises in the client and not in the database.
        var unreadable = store.WriteAsync<long>([new WriteStatement("SELECT 7 AS seven")], _ => throw new InvalidOperationException("unreadable"),
            CancellationToken.None, "players\u0001vantrolen\u0001p5x");
        await release();
        await held;

        // The write's own exception reaches its caller unchanged, and no other write sees it.
        await Assert.ThrowsAsync<InvalidOperationException>(() => unreadable);
        // Each update still gets its own score, although the group it was in had to be repeated.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => 5000L + i), (await Task.WhenAll(updates)).Select(r => r!.Score));
        Assert.Equal(5009, (await store.PlayerAsync("vantrolen", "p9"))!.Score);
    }

    [PostgresFact]
    public async Task AStatementThatPostgresRefusesFailsAloneAndTheRestOfItsBatchIsCommitted()
    {
        await using var database = await TestDatabase.CreateAsync(Backends.Postgres);
        await using var store = await StoreWithPlayersAndCodesAsync(database);
        var (held, release) = HoldWriter(store);
        // PostgreSQL's text holds no NUL character: the server refuses that update in the middle of the batch.
        var updates = Enumerable.Range(0, 10).Select(i => store.UpdateScoreAsync(new ScoreUpdate("vantrolen", $"p{i}", 5000 + i, i == 4 ? "{\0}" : "{}", ""), 1)).ToList();
        // Queued after the refused update, so these show that writes behind the failure are still
        // carried out.
        var redemptions = Enumerable.Range(0, 5).Select(i => store.RedeemCodeAsync($"C{i}", 1)).ToList();
        await release();
        await held;

        var refused = await Assert.ThrowsAsync<Npgsql.PostgresException>(() => updates[4]);
        Assert.Equal(Npgsql.PostgresErrorCodes.CharacterNotInRepertoire, refused.SqlState);
        // Player 4 keeps the starting score, 100 * (4 + 1) = 500.
        Assert.Equal(500, (await store.PlayerAsync("vantrolen", "p4"))!.Score);
        foreach (var i in Enumerable.Range(0, 10).Where(i => i != 4))
        {
            // Both the answer and the stored row are checked: a result handed out from a batch
            // that was rolled back would pass the first and fail the second.
            Assert.Equal(5000 + i, (await updates[i])!.Score);
            Assert.Equal(5000 + i, (await store.PlayerAsync("vantrolen", $"p{i}"))!.Score);
        }

        Assert.Equal(new[] { 10, 20, 30, 40, 50 }, await Task.WhenAll(redemptions));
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
        // The cancelled score is the higher one on purpose. A lower score never replaces a higher
        // one, so had 80 been applied, the update to 70 would report 80.
        var update = store.UpdateScoreAsync(new ScoreUpdate("vantrolen", "p", 80, "{}", ""), 1, cancel.Token);
        var kept = store.UpdateScoreAsync(new ScoreUpdate("vantrolen", "p", 70, "{}", ""), 1);
        // Cancelled while the committers are still held, so the write cannot have begun.
        cancel.Cancel();
        await release();
        await held;
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => update);
        Assert.Equal(70, (await kept)!.Score);
        Assert.Equal(70, (await store.PlayerAsync("vantrolen", "p"))!.Score);
    }

    /// <summary>
    /// Stands for a database's conflict error. The queue below is told to treat this type, and no
    /// other, as a reason to run the group again.
    /// </summary>
    private sealed class ConflictException() : Exception("the database aborted the transaction for a conflict");

    [Fact]
    public async Task AGroupAbortedForAConflictIsRunAgainWholeAndAppliesEachWriteOnce()
    {
        await using var database = await TestDatabase.CreateAsync(Backends.Sqlite);
        // Without pooling, disposing of a connection really closes it, and no idle handle stays on
        // the database file.
        var connectionString = $"Data Source={database.Db};Pooling=False";
        await using (var setup = new Microsoft.Data.Sqlite.SqliteConnection(connectionString))
        {
            await setup.OpenAsync();
            await using var create = setup.CreateCommand();
            create.CommandText = "CREATE TABLE counter (n INTEGER NOT NULL); INSERT INTO counter VALUES (0)";
            await create.ExecuteNonQueryAsync();
        }

        // Sessions are opened on demand by this function, each with its own connection to the
        // counter's database.
        await using var pool = new SessionPool("write", 1, async cancel =>
        {
            var connection = new Microsoft.Data.Sqlite.SqliteConnection(connectionString);
            await connection.OpenAsync(cancel);
            return connection;
        });
        var commits = 0;
        // The queue is given a way to lease a session, a test for conflicts and a callback for
        // each commit, which counts them.
        await using var queue = new WriteQueue(cancel => pool.LeaseAsync("commit", cancel), ex => ex is ConflictException, () => commits++);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Holds the queue as HoldWriter does: once this write has been entered, everything queued
        // waits behind it until release is set.
        var held = queue.EnqueueAsync(async (_, _) => { entered.TrySetResult(); await release.Task; return 0; }, null, CancellationToken.None);
        await entered.Task;

        // Adding to the stored value, rather than setting it, makes a write applied twice show in
        // the total.
        Task<int> Increment() => queue.EnqueueAsync((db, cancel) => db.ExecuteAsync("UPDATE counter SET n = n + 1", cancel), null, CancellationToken.None);
        // Counts down on each run of the conflicting write: the first two runs reach 1 and 0 and
        // throw, the third reaches -1 and returns its row count.
        var conflicts = 2;
        var writes = Enumerable.Range(0, 10).Select(_ => Increment()).ToList();
        // Increments, then is aborted twice for a conflict: the whole group is rolled back and run again.
        writes.Add(queue.EnqueueAsync(async (db, cancel) =>
        {
            var changed = await db.ExecuteAsync("UPDATE counter SET n = n + 1", cancel);
            return Interlocked.Decrement(ref conflicts) >= 0 ? throw new ConflictException() : changed;
        }, null, CancellationToken.None));
        // Increments stand on both sides of the conflicting write, so the rerun must cover those
        // before it as well as those after it.
        writes.AddRange(Enumerable.Range(0, 10).Select(_ => Increment()));
        release.SetResult();
        await held;
        // Callers see one changed row each and nothing of the two aborted runs.
        Assert.All(await Task.WhenAll(writes), changed => Assert.Equal(1, changed));
        Assert.Equal(2, commits); // the holding write's, then the group's once

        await using var check = new Microsoft.Data.Sqlite.SqliteConnection(connectionString);
        await check.OpenAsync();
        await using var read = check.CreateCommand();
        read.CommandText = "SELECT n FROM counter";
        // 10 + 1 + 10 increments, each applied once. Anything kept from an aborted run would push
        // the number above 21. SQLite returns integers as long, hence 21L.
        Assert.Equal(21L, await read.ExecuteScalarAsync());
    }
}

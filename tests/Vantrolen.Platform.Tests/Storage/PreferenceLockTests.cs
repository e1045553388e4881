/*
 * Runs a preference store against a file that a second SQLite connection has locked, or whose
 * table page cannot be read, and compares what callers see at once with what reaches the file
 * later. ForeignLock takes its lock on construction and keeps it until disposed, while InFile
 * reads through a separate connection and so sees committed data, not the store's queue. The lock
 * tests keep one order: write a baseline while the file is free, take the lock, write again,
 * release the lock, and wait for the queue before reading the file.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Vantrolen.Platform.Tests.Storage;

/// <summary>Another program's connection to the store file, holding one of its locks until disposed.</summary>
internal sealed class ForeignLock : IDisposable
{
    private readonly SqliteConnection connection;

    private ForeignLock(string path, params string[] statements)
    {
        // Unpooled, so that Dispose closes the database handle itself instead of handing it back
        // to a pool.
        connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        foreach (var sql in statements)
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>The write lock: the store's writes wait, its reads (write-ahead log) do not.</summary>
    public static ForeignLock Writer(string path) => new(path, "BEGIN IMMEDIATE");

    /// <summary>Ends the lock (the foreign transaction commits nothing of its own).</summary>
    public void Dispose()
    {
        // Closing the connection rolls back its open transaction, and that frees the write lock.
        connection.Dispose();
    }
}

public class PreferenceLockTests
{
    /// <summary>What the file holds under the key, read by a connection of its own ("absent" when nothing).</summary>
    private static string InFile(string path, string key)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False;Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        // Kind and value come back joined so that one comparison checks both: the integer 3 reads
        // as "i:3", the string Makam as "s:Makam".
        cmd.CommandText = "SELECT kind || ':' || value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as string ?? "absent";
    }

    [Fact]
    public void WritesBehindAnotherProgramsLockReturnAtOnceAndReachTheFileInOrderOnceItIsFree()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.db");
        var log = new Log(echoToConsole: false);
        using var prefs = new PreferenceStore(path, log);
        // Written before the lock is taken, so the file holds an old value to find later and a key
        // whose queued removal can be checked.
        prefs.SetString("currentScene", "Welmora");
        prefs.SetInt("gone", 1);

        var slowest = TimeSpan.Zero;
        void Timed(Action write)
        {
            var clock = Stopwatch.StartNew();
            write();
            // Keeps the longest single call, so one blocked write cannot hide among many quick
            // ones.
            slowest = clock.Elapsed > slowest ? clock.Elapsed : slowest;
        }

        var held = ForeignLock.Writer(path);
        Timed(() => prefs.SetString("currentScene", "Hutan"));
        // The order matters for these keys: if set 1, delete, set 3 were replayed out of turn, k
        // could end as 1 or absent, and j could come back after its removal.
        Timed(() => prefs.SetInt("k", 1));
        Timed(() => prefs.DeleteKey("k"));
        Timed(() => prefs.SetInt("k", 3));
        Timed(() => prefs.SetInt("j", 1));
        Timed(() => prefs.DeleteKey("j"));
        Timed(() => prefs.DeleteKey("gone"));
        Timed(() => prefs.SetString("currentScene", "Makam"));
        for (var i = 0; i < 50; i++)
        {
            Timed(() => prefs.SetInt("counter", i));
        }

        // The frame went on: each write returned within a few milliseconds. The bound leaves room for a
        // heavily loaded machine (a write was seen to take 103 ms there); a write that waited for the
        // other program's lock would wait here until the end of the test.
        Assert.True(slowest < TimeSpan.FromMilliseconds(400), $"a write held its caller {slowest.TotalMilliseconds:0} ms");
        // Proves that the lock really held writes back; without this the checks below could pass
        // with no queue involved.
        Assert.True(prefs.PendingWriteCount > 0);

        // This process sees its writes at once; the file does not have them yet.
        Assert.Equal("Makam", prefs.GetString("currentScene"));
        Assert.Equal(3, prefs.GetInt("k"));
        Assert.False(prefs.HasKey("j"));
        Assert.False(prefs.HasKey("gone"));
        Assert.Equal(49, prefs.GetInt("counter"));
        Assert.Equal(["counter", "currentScene", "k"], prefs.Keys());
        Assert.Equal("s:Welmora", InFile(path, "currentScene"));

        held.Dispose();
        var clock = Stopwatch.StartNew();
        // The counter is written last and ends at 49, so with an ordered queue "i:49" means the
        // earlier writes have arrived too. The ten seconds bound the polling; the assertion after
        // the loop asks for less than two.
        while (InFile(path, "counter") != "i:49" && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
        }

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"the queued writes reached the file {clock.Elapsed.TotalMilliseconds:0} ms after the lock was free");
        // Seeing the value in the file does not prove that the store has finished its own
        // bookkeeping, so wait before comparing the count with zero.
        Assert.True(prefs.WaitForPendingWrites(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, prefs.PendingWriteCount);
        Assert.Equal("s:Makam", InFile(path, "currentScene"));
        Assert.Equal("i:3", InFile(path, "k"));
        Assert.Equal("absent", InFile(path, "j"));
        Assert.Equal("absent", InFile(path, "gone"));
        // Waiting for another program's lock is normal operation and must leave nothing in the
        // log.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public async Task ClosingWaitsForTheQueuedWrites()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.db");
        var log = new Log(echoToConsole: false);
        // No using here: the test calls Dispose itself while the lock is still held.
        var prefs = new PreferenceStore(path, log);
        prefs.SetInt("graphicq", 1);

        var held = ForeignLock.Writer(path);
        prefs.SetInt("graphicq", 4);
        prefs.SetString("GameLanguage", "id");
        // The lock is released from another task because Dispose below is expected to keep this
        // thread waiting until the queue is written.
        var release = Task.Run(async () =>
        {
            await Task.Delay(300);
            held.Dispose();
        });
        prefs.Dispose();
        // Also brings out an exception thrown while releasing the lock.
        await release;

        Assert.Equal("i:4", InFile(path, "graphicq"));
        Assert.Equal("s:id", InFile(path, "GameLanguage"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void WaitingForTheQueueEndsAtItsTimeoutAndTheWritesStayQueued()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.db");
        var log = new Log(echoToConsole: false);
        var prefs = new PreferenceStore(path, log);
        prefs.SetInt("graphicq", 1);

        using (ForeignLock.Writer(path))
        {
            prefs.SetInt("graphicq", 4);
            // The lock outlasts the 200 ms, so the queue cannot drain and the wait must report
            // false.
            Assert.False(prefs.WaitForPendingWrites(TimeSpan.FromMilliseconds(200)));
        }

        Assert.True(prefs.WaitForPendingWrites(TimeSpan.FromSeconds(10)));
        Assert.Equal("i:4", InFile(path, "graphicq"));
        prefs.Dispose();
    }

    [Fact]
    public void AFailedReadIsUnreadableNotAbsentAndTheKeyIsNotWrittenOver()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.db");
        var log = new Log(echoToConsole: false);
        using var prefs = new PreferenceStore(path, log);
        prefs.SetString("balance", "500");

        var clock = Stopwatch.StartNew();
        // The fault lasts as long as this block; its disposal restores the page, so the reads and
        // writes after it work on a sound file.
        using (StoreFileFault.Break(path))
        {
            Assert.Equal(PreferenceState.Unreadable, prefs.StateOf("balance"));
            Assert.Equal(PreferenceState.Unreadable, prefs.ReadString("balance", out var value));
            Assert.Equal("", value);
            Assert.False(prefs.HasKey("balance"));
            Assert.Equal("fallback", prefs.GetString("balance", "fallback"));

            // A value made from the fallback, or a removal, does not replace what the file holds.
            prefs.SetString("balance", "100");
            prefs.DeleteKey("balance");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"the failed reads held their caller {clock.Elapsed.TotalMilliseconds:0} ms");
        }

        // Four read calls fail above, yet the read error is logged once. The refused set and the
        // refused delete log a line each, hence the two below.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("reading 'balance' failed (database disk image is malformed)"));
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("'balance' was not")));
        Assert.True(prefs.WaitForPendingWrites(TimeSpan.FromSeconds(10)));
        Assert.Equal("s:500", InFile(path, "balance"));

        // Once it reads again, it is written again.
        Assert.Equal(PreferenceState.Present, prefs.ReadString("balance", out var again));
        Assert.Equal("500", again);
        prefs.SetString("balance", "510");
        // With no lock held, the write is expected in the file as soon as SetString returns, so
        // there is no wait.
        Assert.Equal("s:510", InFile(path, "balance"));
        Assert.Equal(PreferenceState.Absent, prefs.StateOf("never-set"));
    }
}

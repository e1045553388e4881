using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Vantrolen.Services.Storage;

/// <summary>
/// The store in one SQLite file: write-ahead log, synchronous FULL (a commit is on disk before it
/// returns, so an acknowledged write survives a killed process or a power cut). The process writes
/// through one connection, which commits the queued writes in groups; reads go through a pool of
/// connections that keep their prepared statements, and never wait for the writer.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    private readonly string connectionString;
    private readonly string connectionPragmas;
    private readonly SessionPool readers;
    private readonly SessionPool writer;
    private readonly Task checkpointer;
    private readonly CancellationTokenSource closing = new();
    private long commitsSinceCheckpoint;
    private volatile bool walSet;

    /// <param name="cacheKilobytes">Page cache of each connection; null: SQLite's default (about 2 MB).
    /// A game that embeds the service keeps it small: its database is small and every pooled
    /// connection fills its own cache.</param>
    /// <param name="existingOnly">Open only a file that exists and holds the services' tables; never create one.</param>
    public SqliteStore(string path, int? cacheKilobytes = null, bool existingOnly = false)
    {
        ExistingOnly = existingOnly;
        if (cacheKilobytes is <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(cacheKilobytes), cacheKilobytes, "the page cache needs at least one kilobyte");
        }

        connectionPragmas = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000;"
            + (cacheKilobytes is { } kb ? $" PRAGMA cache_size = -{kb.ToString(System.Globalization.CultureInfo.InvariantCulture)};" : "");
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (existingOnly && !File.Exists(Path))
        {
            throw new StoreUnavailableException("there is no such file");
        }

        if (!existingOnly && !string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = existingOnly ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
        }.ToString();
        readers = new SessionPool("read", ReadPoolSize, OpenAsync);
        writer = new SessionPool("write", 1, OpenWriterAsync);
        checkpointer = Task.Run(CheckpointAsync);
    }

    /// <summary>Read connections at most: four per core, up to 64. A read is short and uses a core,
    /// but on a busy machine its thread may lose that core while it holds the connection, and with one
    /// connection per core the other requests queued behind it. Connections open on first need, so a
    /// quiet process (the game's embedded service) holds only the few it has used.</summary>
    private static int ReadPoolSize => Math.Clamp(Environment.ProcessorCount * 4, 4, 64);

    public string Path { get; }

    public override string Description => $"SQLite {Path}";

    protected override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override string BlobType => "BLOB";

    protected override string TableExistsSql => "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = @t";

    protected override ValueTask<StoreSession> ReadAsync(CancellationToken cancel) => readers.LeaseAsync("read", cancel);

    protected override ValueTask<StoreSession> LeaseWriterAsync(CancellationToken cancel) => writer.LeaseAsync("commit", cancel);

    /// <summary>The writer does not copy the log back into the database file itself (SQLite would do
    /// that inside the commit that fills 1,000 pages, and every write of the next group would wait
    /// for it): a background checkpoint does, while commits go on.</summary>
    private async Task<DbConnection> OpenWriterAsync(CancellationToken cancel)
    {
        var connection = await OpenAsync(cancel);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA wal_autocheckpoint = 0";
        await command.ExecuteNonQueryAsync(cancel);
        return connection;
    }

    /// <summary>Counts a grouped commit for the background checkpoint.</summary>
    protected override void Committed() => Interlocked.Increment(ref commitsSinceCheckpoint);

    /// <summary>Every quarter second in which something was committed, copies the log into the
    /// database file without blocking the writer or the readers (PASSIVE), so the log stays short.</summary>
    private async Task CheckpointAsync()
    {
        try
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(250));
            while (await timer.WaitForNextTickAsync(closing.Token))
            {
                if (Interlocked.Exchange(ref commitsSinceCheckpoint, 0) == 0)
                {
                    continue;
                }

                try
                {
                    await using var session = await readers.LeaseAsync("checkpoint", closing.Token);
                    await session.ScalarAsync("PRAGMA wal_checkpoint(PASSIVE)", closing.Token);
                }
                catch (SqliteException)
                {
                    // Busy or failed this time: the next tick tries again.
                    Interlocked.Increment(ref commitsSinceCheckpoint);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancel);
        if (ExistingOnly && !walSet)
        {
            // Before the journal mode is set: a file of some other program is left as it was.
            await CheckExistingAsync(connection, cancel);
        }

        await using var pragmas = connection.CreateCommand();
        // The journal mode is kept in the file (set once per process); synchronous, the busy wait
        // (another process, e.g. an admin verb, may hold the write lock) and the page cache belong
        // to each connection.
        pragmas.CommandText = (walSet ? "" : "PRAGMA journal_mode = WAL; ") + connectionPragmas;
        await pragmas.ExecuteNonQueryAsync(cancel);
        walSet = true;
        return connection;
    }

    private async Task CheckExistingAsync(SqliteConnection connection, CancellationToken cancel)
    {
        try
        {
            await using var command = connection.CreateCommand();
            command.CommandText = TableExistsSql;
            command.Parameters.AddWithValue("t", "schema_version");
            if (Convert.ToInt64(await command.ExecuteScalarAsync(cancel)) == 0)
            {
                throw StoreUnavailableException.WithoutServicesData();
            }
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>A pragma's value as a connection of this store sees it.</summary>
    internal async Task<object?> PragmaAsync(string name, CancellationToken cancel = default)
    {
        await using var session = await ReadAsync(cancel);
        return await session.ScalarAsync("PRAGMA " + name, cancel);
    }

    protected override bool IsUniqueViolation(DbException ex) =>
        ex is SqliteException { SqliteErrorCode: 19 } s && (s.SqliteExtendedErrorCode is 2067 or 1555);

    protected override async ValueTask CloseAsync()
    {
        await closing.CancelAsync();
        await checkpointer;
        await writer.DisposeAsync();
        await readers.DisposeAsync();
        SqliteConnection.ClearAllPools();
    }
}

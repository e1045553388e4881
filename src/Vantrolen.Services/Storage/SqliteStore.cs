using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Vantrolen.Services.Storage;

/// <summary>
/// The store in one SQLite file: write-ahead log, synchronous FULL (a commit is on disk before it
/// returns, so an acknowledged write survives a killed process or a power cut). The writers of this
/// process take turns on a lock instead of spinning on SQLite's busy state; readers never wait.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writeLock = new(1, 1);
    private volatile bool walSet;

    public SqliteStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
        }.ToString();
    }

    public string Path { get; }

    public override string Description => $"SQLite {Path}";

    protected override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override string BlobType => "BLOB";

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancel);
        await using var pragmas = connection.CreateCommand();
        // The journal mode is kept in the file (set once per process); synchronous and the busy wait
        // (another process, e.g. an admin verb, may hold the write lock) belong to each connection.
        pragmas.CommandText = (walSet ? "" : "PRAGMA journal_mode = WAL; ") + "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000;";
        await pragmas.ExecuteNonQueryAsync(cancel);
        walSet = true;
        return connection;
    }

    protected override async Task<T> WriteAsync<T>(Func<Task<T>> write, CancellationToken cancel)
    {
        await writeLock.WaitAsync(cancel);
        try
        {
            return await write();
        }
        finally
        {
            writeLock.Release();
        }
    }

    protected override bool IsUniqueViolation(DbException ex) =>
        ex is SqliteException { SqliteErrorCode: 19 } s && (s.SqliteExtendedErrorCode is 2067 or 1555);

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        writeLock.Dispose();
        return ValueTask.CompletedTask;
    }
}

using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Vantrolen.Platform;

/// <summary>One value of the store: its kind ("i", "f" or "s") and value (long, double, string or null).</summary>
internal readonly record struct StoredValue(string Kind, object? Value);

/// <summary>A set (or, with <see cref="Delete"/>, a removal) of one key, as it goes to the file.</summary>
internal sealed record PreferenceWrite(string Key, StoredValue Value, bool Delete, long Sequence);

/// <summary>What one try at the file gave.</summary>
internal enum FileOutcome
{
    Done,

    /// <summary>Another connection holds the lock this try needs; nothing was changed.</summary>
    Busy,

    Failed,
}

/// <summary>
/// The store's SQLite file: opened and checked through Microsoft.Data.Sqlite, then read and
/// written through prepared raw statements that never wait for a lock themselves (busy timeout 0,
/// one try per call), so that how long anyone waits for another process's lock is the caller's to
/// pace (<see cref="LockPacing"/>); the library's own commands retry a busy statement for their
/// whole timeout. Not thread-safe: the store calls it under its own lock.
/// </summary>
internal sealed class PreferenceFile : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly sqlite3_stmt selectStatement;
    private readonly sqlite3_stmt upsertStatement;
    private readonly sqlite3_stmt deleteStatement;

    private PreferenceFile(SqliteConnection connection, sqlite3_stmt select, sqlite3_stmt upsert, sqlite3_stmt delete)
    {
        this.connection = connection;
        selectStatement = select;
        upsertStatement = upsert;
        deleteStatement = delete;
    }

    /// <summary>Opens the file, checks that it is a sound store (or an empty database) and makes it
    /// ready. Throws <see cref="SqliteException"/> when it cannot be opened or read and
    /// <see cref="DamagedStoreException"/> when it is not a store we can use; nothing is written
    /// to the file before those checks.</summary>
    public static PreferenceFile Open(string path, Log log)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // a damaged file must be fully closed before it is moved
            DefaultTimeout = 10,
        }.ToString();
        var connection = new SqliteConnection(cs);
        var prepared = new List<sqlite3_stmt>();
        try
        {
            connection.Open();

            // Everything up to the layout check only reads, so that a file that turns out not to
            // be a store is moved aside exactly as it was found. The first read fails on a file
            // that is not a database.
            Execute(connection, "PRAGMA busy_timeout = 5000");
            var check = Scalar(connection, "PRAGMA quick_check");
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                throw new DamagedStoreException($"integrity check failed: {check}");
            }

            CheckLayout(connection);

            var mode = Scalar(connection, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                log.Info($"Preference store: journal mode is '{mode}', not WAL");
            }

            Execute(connection, "PRAGMA synchronous = FULL");
            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value) WITHOUT ROWID");
            var select = Prepare(connection, prepared, "SELECT kind, value FROM prefs WHERE key = ?1");
            var upsert = Prepare(connection, prepared, "INSERT INTO prefs (key, kind, value) VALUES (?1, ?2, ?3) ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
            var delete = Prepare(connection, prepared, "DELETE FROM prefs WHERE key = ?1");

            // From here on every statement tries once; callers pace their waits.
            Execute(connection, "PRAGMA busy_timeout = 0");
            return new PreferenceFile(connection, select, upsert, delete);
        }
        catch
        {
            foreach (var statement in prepared)
            {
                statement.Dispose();
            }

            connection.Dispose();
            throw;
        }
    }

    /// <summary>Reads one key: Done with its value (null when the key is absent), Busy, or Failed with the error.</summary>
    public FileOutcome TryRead(string key, out StoredValue? value, out string? error)
    {
        value = null;
        error = null;
        var statement = selectStatement;
        try
        {
            raw.sqlite3_bind_text(statement, 1, key);
            var rc = raw.sqlite3_step(statement);
            if (rc == raw.SQLITE_ROW)
            {
                var kind = raw.sqlite3_column_text(statement, 0).utf8_to_string();
                object? stored = raw.sqlite3_column_type(statement, 1) switch
                {
                    raw.SQLITE_INTEGER => raw.sqlite3_column_int64(statement, 1),
                    raw.SQLITE_FLOAT => raw.sqlite3_column_double(statement, 1),
                    raw.SQLITE_TEXT => raw.sqlite3_column_text(statement, 1).utf8_to_string(),
                    raw.SQLITE_BLOB => raw.sqlite3_column_blob(statement, 1).ToArray(),
                    _ => null,
                };
                value = new StoredValue(kind, stored);
                return FileOutcome.Done;
            }

            return Outcome(rc, out error);
        }
        finally
        {
            raw.sqlite3_reset(statement);
            raw.sqlite3_clear_bindings(statement);
        }
    }

    /// <summary>Commits one write on its own: Done, Busy (nothing changed), or Failed with the error.</summary>
    public FileOutcome TryWrite(PreferenceWrite write, out string? error)
    {
        var statement = Bind(write);
        try
        {
            return Outcome(raw.sqlite3_step(statement), out error);
        }
        finally
        {
            raw.sqlite3_reset(statement);
            raw.sqlite3_clear_bindings(statement);
        }
    }

    /// <summary>
    /// Commits the writes in order in one transaction. Busy when another connection holds the
    /// write lock (nothing changed); otherwise Done, with the writes that failed on their own (the
    /// others committed) in <paramref name="failed"/>; Failed when the transaction itself failed
    /// (nothing committed).
    /// </summary>
    public FileOutcome TryWriteAll(IReadOnlyList<PreferenceWrite> writes, List<(PreferenceWrite Write, string Error)> failed, out string? error)
    {
        var rc = raw.sqlite3_exec(connection.Handle, "BEGIN IMMEDIATE");
        if (rc != raw.SQLITE_OK)
        {
            return Outcome(rc, out error);
        }

        foreach (var write in writes)
        {
            var outcome = TryWrite(write, out var writeError);
            if (outcome == FileOutcome.Busy)
            {
                raw.sqlite3_exec(connection.Handle, "ROLLBACK");
                failed.Clear();
                error = writeError;
                return FileOutcome.Busy;
            }

            if (outcome == FileOutcome.Failed)
            {
                failed.Add((write, writeError!));
            }
        }

        rc = raw.sqlite3_exec(connection.Handle, "COMMIT");
        if (rc != raw.SQLITE_OK)
        {
            var outcome = Outcome(rc, out error);
            raw.sqlite3_exec(connection.Handle, "ROLLBACK");
            failed.Clear();
            return outcome;
        }

        error = null;
        return FileOutcome.Done;
    }

    /// <summary>All keys, sorted; waits for a lock as the library's commands do.</summary>
    public List<string> Keys()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key FROM prefs ORDER BY key";
        var keys = new List<string>();
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            keys.Add(reader.GetString(0));
        }

        return keys;
    }

    /// <summary>The connection's journal mode and synchronous level (2 is FULL), as SQLite reports them.</summary>
    public (string? JournalMode, string? Synchronous) DurabilitySettings() =>
        (Scalar(connection, "PRAGMA journal_mode"), Scalar(connection, "PRAGMA synchronous"));

    private sqlite3_stmt Bind(PreferenceWrite write)
    {
        if (write.Delete)
        {
            raw.sqlite3_bind_text(deleteStatement, 1, write.Key);
            return deleteStatement;
        }

        var statement = upsertStatement;
        raw.sqlite3_bind_text(statement, 1, write.Key);
        raw.sqlite3_bind_text(statement, 2, write.Value.Kind);
        _ = write.Value.Value switch
        {
            long l => raw.sqlite3_bind_int64(statement, 3, l),
            double d => raw.sqlite3_bind_double(statement, 3, d),
            string text => raw.sqlite3_bind_text(statement, 3, text),
            _ => raw.sqlite3_bind_null(statement, 3),
        };
        return statement;
    }

    private FileOutcome Outcome(int rc, out string? error)
    {
        if (rc is raw.SQLITE_DONE or raw.SQLITE_OK)
        {
            error = null;
            return FileOutcome.Done;
        }

        error = raw.sqlite3_errmsg(connection.Handle).utf8_to_string() ?? raw.sqlite3_errstr(rc).utf8_to_string();
        // The primary code: an extended one such as SQLITE_BUSY_RECOVERY is busy as well.
        return (rc & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED ? FileOutcome.Busy : FileOutcome.Failed;
    }

    /// <summary>An empty database or one with our table is fine; a database holding anything else
    /// (another layout of "prefs", or other tables only) is not this store.</summary>
    private static void CheckLayout(SqliteConnection connection)
    {
        var tables = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                tables.Add(reader.GetString(0));
            }
        }

        if (tables.Count == 0)
        {
            return;
        }

        if (!tables.Contains("prefs"))
        {
            throw new DamagedStoreException($"the file is another database (tables: {string.Join(", ", tables)})");
        }

        var columns = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                columns.Add(reader.GetString(0));
            }
        }

        if (!columns.SequenceEqual(["key", "kind", "value"]))
        {
            throw new DamagedStoreException($"the file holds a table 'prefs' of another layout ({string.Join(", ", columns)})");
        }
    }

    private static sqlite3_stmt Prepare(SqliteConnection connection, List<sqlite3_stmt> prepared, string sql)
    {
        var rc = raw.sqlite3_prepare_v2(connection.Handle, sql, out var statement);
        if (rc != raw.SQLITE_OK)
        {
            var message = raw.sqlite3_errmsg(connection.Handle).utf8_to_string();
            statement?.Dispose();
            throw new SqliteException($"SQLite Error {rc}: '{message}'.", rc);
        }

        prepared.Add(statement);
        return statement;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        selectStatement.Dispose();
        upsertStatement.Dispose();
        deleteStatement.Dispose();
        connection.Dispose();
    }
}

/// <summary>The file is a database, but not a store we can use.</summary>
internal sealed class DamagedStoreException(string message) : Exception(message);

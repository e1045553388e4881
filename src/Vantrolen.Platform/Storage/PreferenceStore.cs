using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Vantrolen.Platform;

/// <summary>
/// Durable key-value store of integers, floats and strings, kept in one SQLite file.
/// <para>
/// Every set is committed before it returns, with a write-ahead log synced in full, so a crash or a
/// power cut after the call cannot lose it. Several processes may use the same file; a writer waits
/// up to 10 seconds for another one's lock instead of failing at once.
/// </para>
/// <para>
/// Each key holds one kind of value. A get of a key that holds another kind (GetInt of a string)
/// returns the fallback, as a get of an absent key does; a set replaces the value and its kind.
/// </para>
/// <para>
/// A file that is not a usable store (not a database, corrupt, or with a foreign table layout) is
/// moved aside under a time-stamped name ("prefs.db.damaged-20261223-101500"), an error line naming
/// both paths goes to the log, and a fresh store starts in its place. A file that cannot be opened
/// for other reasons (no permission, locked) is left untouched and the store keeps its values in
/// memory for this run, with an error in the log.
/// </para>
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private const string IntKind = "i";
    private const string FloatKind = "f";
    private const string StringKind = "s";

    // SQLite result codes that mean the file itself is not a store we can use.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>How long a write waits for another process's lock before it fails.</summary>
    private static readonly TimeSpan BusyTimeout = TimeSpan.FromSeconds(10);

    /// <summary>For this long a waiting writer retries at once instead of sleeping: another process
    /// that writes in a loop frees the lock only for microseconds between its commits.</summary>
    private static readonly TimeSpan BusySpinTime = TimeSpan.FromMilliseconds(200);

    private readonly object gate = new();
    private readonly Log log;
    private SqliteConnection? connection;
    private SqliteCommand? selectCommand;

    // Writes run on raw statements so that waiting for another process's lock is ours to pace
    // (see WaitForLock); the library's own wait sleeps far longer than such a lock is held.
    private sqlite3_stmt? upsertStatement;
    private sqlite3_stmt? deleteStatement;
    private Dictionary<string, (string Kind, object? Value)>? memoryFallback;
    private bool disposed;

    public PreferenceStore(string path, Log log)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
        Open();
    }

    /// <summary>Full path of the store file.</summary>
    public string Path { get; }

    /// <summary>Where a damaged file was moved on opening, or null when the file was sound.</summary>
    public string? DamagedFileMovedTo { get; private set; }

    /// <summary>True when the file could not be used and values live in memory only for this run.</summary>
    public bool IsMemoryOnly => memoryFallback is not null;

    public bool HasKey(string key) => Read(key).Kind is not null;

    public int GetInt(string key, int fallback = 0)
    {
        var (kind, value) = Read(key);
        return kind == IntKind && value is long l ? (int)l : fallback;
    }

    public float GetFloat(string key, float fallback = 0)
    {
        var (kind, value) = Read(key);
        return kind != FloatKind ? fallback : value switch
        {
            double d => (float)d,
            long l => l,
            null => float.NaN, // SQLite keeps NaN as NULL
            _ => fallback,
        };
    }

    public string GetString(string key, string fallback = "")
    {
        var (kind, value) = Read(key);
        return kind == StringKind && value is string s ? s : fallback;
    }

    public void SetInt(string key, int value) => Write(key, IntKind, (long)value);

    public void SetFloat(string key, float value) => Write(key, FloatKind, float.IsNaN(value) ? null : (double)value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, StringKind, value);
    }

    /// <summary>Writes the value under <paramref name="fromKey"/> to <paramref name="toKey"/> with its kind,
    /// whatever that kind is; false when <paramref name="fromKey"/> holds nothing.</summary>
    public bool CopyValue(string fromKey, string toKey)
    {
        ArgumentNullException.ThrowIfNull(toKey);
        var (kind, value) = Read(fromKey);
        if (kind is null)
        {
            return false;
        }

        Write(toKey, kind, value);
        return true;
    }

    /// <summary>True when both keys hold a value of the same kind and the same value.</summary>
    public bool SameValue(string key, string otherKey)
    {
        var (kind, value) = Read(key);
        var (otherKind, otherValue) = Read(otherKey);
        return kind is not null && kind == otherKind && Equals(value, otherValue);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (memoryFallback is not null)
            {
                memoryFallback.Remove(key);
                return;
            }

            raw.sqlite3_bind_text(deleteStatement, 1, key);
            var error = Step(deleteStatement!);
            if (error is not null)
            {
                log.Error($"Preference store: deleting '{key}' failed: {error}");
            }
        }
    }

    /// <summary>All keys, sorted; for tools and tests.</summary>
    public IReadOnlyList<string> Keys()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (memoryFallback is not null)
            {
                return memoryFallback.Keys.Order(StringComparer.Ordinal).ToArray();
            }

            using var cmd = connection!.CreateCommand();
            cmd.CommandText = "SELECT key FROM prefs ORDER BY key";
            var keys = new List<string>();
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                keys.Add(reader.GetString(0));
            }

            return keys;
        }
    }

    private (string? Kind, object? Value) Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (memoryFallback is not null)
            {
                return memoryFallback.TryGetValue(key, out var entry) ? entry : (null, null);
            }

            try
            {
                selectCommand!.Parameters[0].Value = key;
                using var reader = selectCommand.ExecuteReader();
                if (!reader.Read())
                {
                    return (null, null);
                }

                var kind = reader.GetString(0);
                var value = reader.IsDBNull(1) ? null : reader.GetValue(1);
                return (kind, value);
            }
            catch (SqliteException ex)
            {
                log.Error($"Preference store: reading '{key}' failed: {ex.Message}");
                return (null, null);
            }
        }
    }

    private void Write(string key, string kind, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (memoryFallback is not null)
            {
                memoryFallback[key] = (kind, value);
                return;
            }

            var statement = upsertStatement!;
            raw.sqlite3_bind_text(statement, 1, key);
            raw.sqlite3_bind_text(statement, 2, kind);
            _ = value switch
            {
                long l => raw.sqlite3_bind_int64(statement, 3, l),
                double d => raw.sqlite3_bind_double(statement, 3, d),
                string text => raw.sqlite3_bind_text(statement, 3, text),
                _ => raw.sqlite3_bind_null(statement, 3),
            };
            var error = Step(statement);
            if (error is not null)
            {
                log.Error($"Preference store: writing '{key}' failed, the value is not saved: {error}");
            }
        }
    }

    /// <summary>Runs a write statement to its end, waiting for another process's lock; the error text or null.</summary>
    private string? Step(sqlite3_stmt statement)
    {
        long? busySince = null;
        try
        {
            while (true)
            {
                var rc = raw.sqlite3_step(statement);
                raw.sqlite3_reset(statement);
                if (rc == raw.SQLITE_DONE)
                {
                    return null;
                }

                if (rc != raw.SQLITE_BUSY || !WaitForLock(ref busySince))
                {
                    return raw.sqlite3_errmsg(connection!.Handle).utf8_to_string() ?? raw.sqlite3_errstr(rc).utf8_to_string();
                }
            }
        }
        finally
        {
            raw.sqlite3_clear_bindings(statement);
        }
    }

    /// <summary>
    /// Paces retries while another connection holds the write lock; false once the wait is over.
    /// A process that writes in a loop frees the lock only for microseconds between its commits, so
    /// a waiter that sleeps milliseconds between tries may never get it: the first tries follow each
    /// other at once, and only a long wait falls back to sleeping.
    /// </summary>
    private static bool WaitForLock(ref long? busySince)
    {
        busySince ??= Stopwatch.GetTimestamp();
        var waited = Stopwatch.GetElapsedTime(busySince.Value);
        if (waited > BusyTimeout)
        {
            return false;
        }

        if (waited < BusySpinTime)
        {
            Thread.Yield();
        }
        else
        {
            Thread.Sleep(1);
        }

        return true;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    // ------------------------------------------------------------------ opening

    private void Open()
    {
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        try
        {
            OpenFile();
            return;
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            CloseConnection();
            if (!MoveDamagedFileAside(ex.Message))
            {
                return;
            }
        }
        catch (DamagedStoreException ex)
        {
            CloseConnection();
            if (!MoveDamagedFileAside(ex.Message))
            {
                return;
            }
        }
        catch (SqliteException ex)
        {
            CloseConnection();
            FallBackToMemory(ex.Message);
            return;
        }

        try
        {
            OpenFile();
        }
        catch (Exception ex) when (ex is SqliteException or DamagedStoreException)
        {
            CloseConnection();
            FallBackToMemory(ex.Message);
        }
    }

    private static bool IsDamage(SqliteException ex) => ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    private void OpenFile()
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // a damaged file must be fully closed before it is moved
            DefaultTimeout = 10,
        }.ToString();
        connection = new SqliteConnection(cs);
        connection.Open();

        // Everything up to the layout check only reads, so that a file that turns out not to be
        // a store is moved aside exactly as it was found. The first read fails on a file that is
        // not a database.
        Execute("PRAGMA busy_timeout = 5000");
        var check = Scalar("PRAGMA quick_check");
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
        {
            throw new DamagedStoreException($"integrity check failed: {check}");
        }

        CheckLayout();

        var mode = Scalar("PRAGMA journal_mode = WAL");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            log.Info($"Preference store: journal mode is '{mode}', not WAL");
        }

        Execute("PRAGMA synchronous = FULL");
        Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value) WITHOUT ROWID");
        selectCommand = Prepare("SELECT kind, value FROM prefs WHERE key = $key", "$key");
        upsertStatement = PrepareRaw("INSERT INTO prefs (key, kind, value) VALUES (?1, ?2, ?3) ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        deleteStatement = PrepareRaw("DELETE FROM prefs WHERE key = ?1");

        // From here on writes pace their own waits (Step); reads in WAL mode do not wait for writers.
        Execute("PRAGMA busy_timeout = 0");
    }

    private sqlite3_stmt PrepareRaw(string sql)
    {
        var rc = raw.sqlite3_prepare_v2(connection!.Handle, sql, out var statement);
        if (rc != raw.SQLITE_OK)
        {
            var message = raw.sqlite3_errmsg(connection.Handle).utf8_to_string();
            statement?.Dispose();
            throw new SqliteException($"SQLite Error {rc}: '{message}'.", rc);
        }

        return statement;
    }

    /// <summary>An empty database or one with our table is fine; a database holding anything else
    /// (another layout of "prefs", or other tables only) is not this store.</summary>
    private void CheckLayout()
    {
        var tables = new List<string>();
        using (var cmd = connection!.CreateCommand())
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

    private SqliteCommand Prepare(string sql, params string[] parameterNames)
    {
        var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        foreach (var name in parameterNames)
        {
            cmd.Parameters.Add(new SqliteParameter(name, DBNull.Value));
        }

        cmd.Prepare();
        return cmd;
    }

    private void Execute(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>The open connection's journal mode and synchronous level (2 is FULL), as SQLite reports them.</summary>
    internal (string? JournalMode, string? Synchronous) ReadDurabilitySettings()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            return connection is null ? (null, null) : (Scalar("PRAGMA journal_mode"), Scalar("PRAGMA synchronous"));
        }
    }

    private string? Scalar(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Moves the damaged file (and its log files) aside; false when that failed and the
    /// store fell back to memory so that the damaged file is not overwritten.</summary>
    private bool MoveDamagedFileAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = Path + ".damaged-" + stamp;
        for (var n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++)
        {
            target = Path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(Path, target);
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            {
                if (File.Exists(Path + suffix))
                {
                    File.Move(Path + suffix, target + suffix);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            FallBackToMemory($"{reason}; moving it aside to {target} failed: {ex.Message}");
            return false;
        }

        DamagedFileMovedTo = target;
        log.Error($"Preference store {Path} was damaged ({reason}); moved it to {target} and started a new store");
        return true;
    }

    private void FallBackToMemory(string reason)
    {
        memoryFallback = new Dictionary<string, (string, object?)>(StringComparer.Ordinal);
        log.Error($"Preference store {Path} could not be opened ({reason}); the file is left as it is and preferences are kept in memory for this run only");
    }

    private void CloseConnection()
    {
        selectCommand?.Dispose();
        upsertStatement?.Dispose();
        deleteStatement?.Dispose();
        upsertStatement = deleteStatement = null;
        selectCommand = null;
        connection?.Dispose();
        connection = null;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            CloseConnection();
        }
    }

    private sealed class DamagedStoreException(string message) : Exception(message);
}

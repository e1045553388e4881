using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vantrolen.Platform;

/// <summary>
/// Durable key-value store of integers, floats and strings, kept in one SQLite file.
/// <para>
/// Every set is committed before it returns, with a write-ahead log synced in full, so a crash or a
/// power cut after the call cannot lose it. Several processes may use the same file; a writer waits
/// for another one's lock (busy timeout) instead of failing at once.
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

    private readonly object gate = new();
    private readonly Log log;
    private SqliteConnection? connection;
    private SqliteCommand? selectCommand;
    private SqliteCommand? upsertCommand;
    private SqliteCommand? deleteCommand;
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

            try
            {
                deleteCommand!.Parameters[0].Value = key;
                deleteCommand.ExecuteNonQuery();
            }
            catch (SqliteException ex)
            {
                log.Error($"Preference store: deleting '{key}' failed: {ex.Message}");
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

            try
            {
                upsertCommand!.Parameters[0].Value = key;
                upsertCommand.Parameters[1].Value = kind;
                upsertCommand.Parameters[2].Value = value ?? DBNull.Value;
                upsertCommand.ExecuteNonQuery();
            }
            catch (SqliteException ex)
            {
                log.Error($"Preference store: writing '{key}' failed, the value is not saved: {ex.Message}");
            }
        }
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
        upsertCommand = Prepare(
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
            "$key",
            "$kind",
            "$value");
        deleteCommand = Prepare("DELETE FROM prefs WHERE key = $key", "$key");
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
        upsertCommand?.Dispose();
        deleteCommand?.Dispose();
        selectCommand = upsertCommand = deleteCommand = null;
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

using System.Data.Common;
using System.Diagnostics;

namespace Vantrolen.Services.Storage;

/// <summary>
/// One connection lent to one operation (a read, or a grouped commit with its transaction). With a
/// statement cache (SQLite), each SQL text is prepared once per connection and its command kept, so
/// a request binds values instead of compiling SQL; PostgreSQL prepares on the server (Npgsql's
/// automatic preparation) and needs none. Disposing the session gives the connection back.
/// </summary>
public sealed class StoreSession : IAsyncDisposable
{
    private readonly Dictionary<string, DbCommand>? statements;
    private readonly Func<StoreSession, ValueTask> release;
    private long leasedAt;
    private string kind = "read";

    internal StoreSession(DbConnection connection, bool cacheStatements, Func<StoreSession, ValueTask> release)
    {
        Connection = connection;
        statements = cacheStatements ? new Dictionary<string, DbCommand>(StringComparer.Ordinal) : null;
        this.release = release;
    }

    public DbConnection Connection { get; }

    /// <summary>The grouped commit's transaction, or null for a read.</summary>
    public DbTransaction? Transaction { get; internal set; }

    /// <summary>Set when the connection failed in a way that may leave it unusable: it is closed instead of kept.</summary>
    internal bool Broken { get; set; }

    /// <summary>Marks the start of a lease, for the database-time histogram.</summary>
    internal StoreSession Leased(string leaseKind)
    {
        kind = leaseKind;
        leasedAt = Stopwatch.GetTimestamp();
        return this;
    }

    public async Task<int> ExecuteAsync(string sql, CancellationToken cancel, params (string Name, object Value)[] parameters)
    {
        var command = Command(sql, parameters);
        try
        {
            return await command.ExecuteNonQueryAsync(cancel);
        }
        finally
        {
            await DoneWith(command);
        }
    }

    public async Task<object?> ScalarAsync(string sql, CancellationToken cancel, params (string Name, object Value)[] parameters)
    {
        var command = Command(sql, parameters);
        try
        {
            return await command.ExecuteScalarAsync(cancel);
        }
        finally
        {
            await DoneWith(command);
        }
    }

    /// <summary>A reader over the rows; dispose it before the next statement of this session. The
    /// reader does not own its command: with a statement cache (SQLite) the session keeps it; without
    /// one (PostgreSQL) it is left to the collector, as an Npgsql command holds nothing of its own
    /// once its reader is closed.</summary>
    public async Task<DbDataReader> ReaderAsync(string sql, CancellationToken cancel, params (string Name, object Value)[] parameters) =>
        await Command(sql, parameters).ExecuteReaderAsync(System.Data.CommandBehavior.Default, cancel);

    private DbCommand Command(string sql, (string Name, object Value)[] parameters)
    {
        DbCommand? command = null;
        if (statements is not null && !statements.TryGetValue(sql, out command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            statements[sql] = command;
        }

        command ??= Connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = Transaction;
        command.Parameters.Clear();
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            command.Parameters.Add(p);
        }

        return command;
    }

    private ValueTask DoneWith(DbCommand command) => statements is null ? command.DisposeAsync() : ValueTask.CompletedTask;

    /// <summary>Closes the connection and its kept statements (the pool calls this).</summary>
    internal async ValueTask CloseAsync()
    {
        if (statements is not null)
        {
            foreach (var command in statements.Values)
            {
                await command.DisposeAsync();
            }

            statements.Clear();
        }

        await Connection.DisposeAsync();
    }

    public ValueTask DisposeAsync()
    {
        Transaction = null;
        StoreMetrics.RecordDatabaseTime(kind, Stopwatch.GetElapsedTime(leasedAt));
        return release(this);
    }
}

using System.Net;
using System.Net.Sockets;
using Npgsql;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Tests;

/// <summary>The databases the protocol tests run against: SQLite always, PostgreSQL when a test
/// cluster is given in VANTROLEN_TEST_PG (and always in CI, where a missing cluster fails).</summary>
public static class Backends
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>An administrator connection string to a throwaway cluster, e.g.
    /// "Host=127.0.0.1;Port=55432;Username=postgres;Database=postgres".</summary>
    public static string? PostgresAdmin => Environment.GetEnvironmentVariable("VANTROLEN_TEST_PG") is { Length: > 0 } s ? s : null;

    public static bool InCi => Environment.GetEnvironmentVariable("VANTROLEN_CI") == "1";

    public static bool PostgresWanted => PostgresAdmin is not null || InCi;

    /// <summary>The backends to run, by name.</summary>
    public static IReadOnlyList<string> Names => PostgresWanted ? [Sqlite, Postgres] : [Sqlite];

    public static TheoryData<string> All => new(Names);
}

/// <summary>Reports, as a skipped test, that the PostgreSQL runs were left out and how to get them.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!Backends.PostgresWanted)
        {
            Skip = "PostgreSQL protocol tests skipped: set VANTROLEN_TEST_PG to an administrator connection string of a throwaway cluster (.ci/run starts one)";
        }
    }
}

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset now = start;

    public ManualClock() : this(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero))
    {
    }

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}

/// <summary>A database for one test: a SQLite file in a fresh folder, or a fresh PostgreSQL database that is dropped afterwards.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    private readonly string? folder;
    private readonly string? pgName;

    private TestDatabase(string db, string? folder, string? pgName)
    {
        Db = db;
        this.folder = folder;
        this.pgName = pgName;
    }

    /// <summary>The value for --db.</summary>
    public string Db { get; }

    public static async Task<TestDatabase> CreateAsync(string backend)
    {
        if (backend == Backends.Sqlite)
        {
            var folder = Path.Combine(Path.GetTempPath(), "vantrolen-services-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            return new TestDatabase(Path.Combine(folder, "services.db"), folder, null);
        }

        var admin = Backends.PostgresAdmin
            ?? throw new InvalidOperationException("VANTROLEN_CI is set but VANTROLEN_TEST_PG is not: .ci/run should have started a PostgreSQL cluster");
        var name = "vt_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection); // a name made here, not input
            await create.ExecuteNonQueryAsync();
        }

        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = true };
        return new TestDatabase(builder.ToString(), null, name);
    }

    public async ValueTask DisposeAsync()
    {
        if (folder is not null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A child process may still be closing the file; the temp folder is cleaned later.
            }
        }

        if (pgName is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(Backends.PostgresAdmin);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {pgName} WITH (FORCE)", connection);
            await drop.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>The real service on 127.0.0.1 (Kestrel on a free port) over a fresh database, with a
/// client for it.</summary>
public sealed class TestService : IAsyncDisposable
{
    private readonly bool ownsDatabase;

    private TestService(TestDatabase database, ServiceHost host, ManualClock clock, bool ownsDatabase)
    {
        this.ownsDatabase = ownsDatabase;
        Database = database;
        Host = host;
        Clock = clock;
        Client = ClientFrom(IPAddress.Loopback);
        Client.BaseAddress = new Uri(host.BaseAddress);
    }

    public TestDatabase Database { get; }
    public ServiceHost Host { get; }
    public ManualClock Clock { get; }
    public HttpClient Client { get; }
    public IServiceStore Store => Host.Store;
    public string BaseAddress => Host.BaseAddress;

    public static async Task<TestService> StartAsync(string backend, Action<ServiceOptions>? configure = null) =>
        await StartAsync(await TestDatabase.CreateAsync(backend), configure, ownsDatabase: true);

    /// <summary>The service on a database the test prepared (and disposes itself).</summary>
    public static Task<TestService> StartOnAsync(TestDatabase database, Action<ServiceOptions>? configure = null) =>
        StartAsync(database, configure, ownsDatabase: false);

    private static async Task<TestService> StartAsync(TestDatabase database, Action<ServiceOptions>? configure, bool ownsDatabase)
    {
        var options = new ServiceOptions { Db = database.Db, RateLimit = 0, ListCacheMilliseconds = 0 };
        configure?.Invoke(options);
        var clock = new ManualClock();
        var host = await ServiceHost.StartAsync(options, new ServiceHostSetup { Urls = "http://127.0.0.1:0", Clock = clock });
        return new TestService(database, host, clock, ownsDatabase);
    }

    /// <summary>A client whose connections come from <paramref name="local"/> (any 127.x.y.z address
    /// reaches the loopback service), so tests can play several client addresses.</summary>
    public static HttpClient ClientFrom(IPAddress local)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>POSTs a form (fields in order) and returns the status and body.</summary>
    public Task<(HttpStatusCode Status, string Body)> PostAsync(string path, params (string Name, string Value)[] fields) =>
        PostAsync(Client, path, fields);

    public async Task<(HttpStatusCode Status, string Body)> PostAsync(HttpClient client, string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        using var response = await client.PostAsync(new Uri(new Uri(BaseAddress), path), content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<(HttpStatusCode Status, string Body)> GetAsync(string path, HttpClient? client = null)
    {
        using var response = await (client ?? Client).GetAsync(new Uri(new Uri(BaseAddress), path));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        if (ownsDatabase)
        {
            await Database.DisposeAsync();
        }
    }
}

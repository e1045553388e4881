/*
 * Measures the throughput, latency and CPU cost of the leaderboard service and prints a table row
 * per database, client count and request kind. The top-level statements parse options, create a
 * throwaway database per engine and pass it to RunAsync, which starts the service, seeds players,
 * warms up and runs the cells one after another. MeasureAsync takes the request as a delegate, so
 * SendAsync over HTTP and BareLoop.RunAsync are timed by the same code; Wrk takes its place when
 * wrk makes the load. The cells share one CpuWatch, so its figures must be read after one cell's
 * Stop and before the next Start.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Npgsql;
using Vantrolen.Services;
using Vantrolen.Services.Protocols;
using Vantrolen.Services.Storage;

// Load benchmark of the services over loopback: player lists (top 100 and the own record), score
// updates and a mixed load (70% lists, 25% score updates, 5% presence pings) at 1, 16 and 128
// concurrent clients against one game of 100,000 players, on SQLite and (with --pg) PostgreSQL.
// Beside each figure of the service stands the bare loop: the same store operations (the same
// statements, grouped commits and caches) called by as many tasks on the same database without
// HTTP, the limit the service can approach, and the ratio of the two. With --against DLL the load
// goes to another build's stand-alone service instead (no bare loop), for side-by-side runs.
// Usage: dotnet run -c Release --project bench/Vantrolen.Services.Bench -- [--seconds S] [--players N] [--pg CONNECTION]
//        [--clients 1,16,128] [--kinds list,score,mixed] [--databases sqlite,postgresql] [--against PATH/Vantrolen.Services.dll]
//        [--load clients|wrk] [--warmup S]
// (kind "write": a score update without its rank, to see the write path alone). With --load wrk the
// load comes from wrk (Debian's package) in a process of its own, one connection per client, so
// the service's process holds the service alone.
var seconds = 5.0;
var warmup = 10.0;
// Seconds of unmeasured load before a cell. This is separate from the warmup option, which applies
// once per database before the first cell.
const double CellWarmup = 2.0;
var players = 100_000;
// Upper bound on the requests of one measurement, shared by its clients. It also bounds the stored
// latencies: 2,000,000 doubles are about 16 MB. A cell that hits it ends early, and its rate stays
// right because it is divided by the time really elapsed.
var maxRequests = 2_000_000;
int[] clientCounts = [1, 16, 128];
string[] kinds = ["list", "score", "mixed"];
string? against = null;
string[] databases = ["sqlite", "postgresql"];
var useWrk = false;
// The environment variable is only the default; a --pg option read below replaces it.
string? pgAdmin = Environment.GetEnvironmentVariable("VANTROLEN_TEST_PG");
// Options come as name and value pairs, hence the step of two. An unknown name returns 2 before a
// folder or database has been created, so there is nothing to clean up on that path.
for (var i = 0; i < args.Length - 1; i += 2)
{
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--warmup": warmup = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--players": players = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--pg": pgAdmin = args[i + 1]; break;
        case "--clients": clientCounts = args[i + 1].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--kinds": kinds = args[i + 1].Split(','); break;
        case "--against": against = Path.GetFullPath(args[i + 1]); break;
        case "--databases": databases = args[i + 1].Split(','); break;
        case "--load": useWrk = args[i + 1] switch { "wrk" => true, "clients" => false, _ => throw new ArgumentException("--load takes wrk or clients") }; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

Console.WriteLine($"{Environment.ProcessorCount} cores; {players:N0} players; {seconds} s per cell; load average {LoadAverage()}; "
    + (against is null ? "this build, in process" : $"the service {against}") + (useWrk ? "; load from wrk" : "; load from clients in the bench's process"));
// The 13 columns here must match, in number and order, the row that RunAsync writes for each cell.
Console.WriteLine("| database | request | clients | requests/s | p50 | p99 | bare loop requests/s | bare p99 | service / bare | errors | service CPU µs/request | PostgreSQL CPU µs/request | load |");
Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");

// The random name keeps runs at the same time apart and makes the recursive delete at the end
// touch this run's files only.
var folder = Path.Combine(Path.GetTempPath(), "vantrolen-services-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
try
{
    if (databases.Contains("sqlite"))
    {
        await RunAsync("SQLite", Path.Combine(folder, "bench.db"), db => SeedSqlite(db, players));
    }

    // PostgreSQL not asked for is passed over silently; asked for without a connection string, it
    // leaves a note in the output instead of failing the run.
    if (!databases.Contains("postgresql"))
    {
    }
    else if (pgAdmin is not null)
    {
        // The name goes into the SQL as text, since CREATE DATABASE takes no parameters.
        // Lower-case letters, underscores and 12 hex digits need no quoting.
        var name = "vt_bench_" + Guid.NewGuid().ToString("N")[..12];
        // Runs before the try, so that a failed creation does not lead to a drop.
        await ExecutePg(pgAdmin, $"CREATE DATABASE {name}");
        try
        {
            // Same server and login as the admin connection, but on the new database. The pool
            // limit of 200 stays above the 128 clients of the largest default cell, where Npgsql's
            // default of 100 would not.
            var db = new NpgsqlConnectionStringBuilder(pgAdmin) { Database = name, MaxPoolSize = 200 }.ToString();
            await RunAsync("PostgreSQL", db, d => SeedPostgres(d, players));
        }
        finally
        {
            // Pooled connections stay open on the server after their owners are disposed, and a
            // database with open sessions cannot be dropped. FORCE ends the sessions that are
            // still left.
            NpgsqlConnection.ClearAllPools();
            await ExecutePg(pgAdmin, $"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
        }
    }
    else
    {
        Console.WriteLine("(PostgreSQL left out: give --pg CONNECTION or set VANTROLEN_TEST_PG)");
    }
}
finally
{
    // The SQLite pool keeps the database file open after a connection is disposed, which on some
    // systems stops the folder from being deleted.
    SqliteConnection.ClearAllPools();
    Directory.Delete(folder, recursive: true);
}

return 0;

// Runs the whole series of cells on one database. Exactly one of host and external is non-null,
// depending on --against, which is why external can be dereferenced when host is null. Both, and
// the bare loop, are disposed when the method ends, before the caller deletes or drops the
// database.
async Task RunAsync(string label, string db, Func<string, Task> seed)
{
    // The service creates its schema, the players are written straight into it, then the lists
    // cached meanwhile (empty) are let expire.
    var options = new ServiceOptions { Db = db, RateLimit = 0, Seed = false, Monitoring = true };
    // Port 0 lets the system choose a free port; the real address is read back from the host
    // below.
    await using var host = against is null ? await ServiceHost.StartAsync(options, new ServiceHostSetup { Urls = "http://127.0.0.1:0" }) : null;
    using var external = against is null ? null : ExternalService.Start(against, db);
    var baseAddress = host?.BaseAddress ?? external!.WaitUntilListening();
    // Must come after the service has started, because the seeding inserts into a players table it
    // does not create itself.
    await seed(db);
    await Task.Delay(1100);
    // Without --against the watched process is the bench itself, so with load from its own clients
    // the service CPU column includes the work of those clients. With SQLite there is no server
    // process to watch and the database column shows a dash.
    var cpu = new CpuWatch(external?.ProcessId ?? Environment.ProcessId, label == "PostgreSQL" ? await PostmasterAsync(db) : null);
    // The service (and the bare loop) first run the mixed load for --warmup seconds (10 by
    // default), as a service that has run for a while: on a busy machine the JIT takes that long
    // to compile the hot code at its last tier, and the first cells would measure its slower tiers.
    if (useWrk)
    {
        // The option's seconds are passed as the measured time, with no warm-up before it. The
        // result is dropped, and the CPU readings are overwritten by the first cell's Start.
        await Wrk.MeasureAsync(baseAddress, "mixed", 128, players, warmup, 0, cpu);
    }
    else
    {
        await MeasureAsync(128, (c, random) => SendAsync(c, baseAddress, Pick("mixed", random), random.Next(players)), null, warmup);
    }

    await using var bare = against is null ? await BareLoop.OpenAsync(options) : null;
    if (bare is not null)
    {
        await MeasureAsync(128, (c, random) => bare.RunAsync(c, Pick("mixed", random), random.Next(players)), null, warmup);
    }

    foreach (var clients in clientCounts)
    {
        foreach (var kind in kinds)
        {
            var loadBefore = LoadAverage();
            var service = useWrk
                ? await Wrk.MeasureAsync(baseAddress, kind, clients, players, seconds, CellWarmup, cpu)
                : await MeasureAsync(clients, (c, random) => SendAsync(c, baseAddress, Pick(kind, random), random.Next(players)), cpu);
            // Has to precede nothing that restarts the watch: the bare loop below is measured with
            // a null watch, so its CPU time never enters these figures.
            var (serviceCpu, databaseCpu) = cpu.PerRequest(service.PerSecond);
            (double PerSecond, double P50, double P99, int Errors)? limit = bare is null ? null : await MeasureAsync(clients, (c, random) => bare.RunAsync(c, Pick(kind, random), random.Next(players)), null);
            // The numbers are formatted with the invariant culture so that tables from different
            // machines compare. The ratio is service rate over bare rate: 30,000 against 60,000
            // requests/s prints 0.50.
            Console.WriteLine(FormattableString.Invariant(
                $"| {label} | {kind} | {clients} | {service.PerSecond:N0} | {service.P50:0.00} ms | {service.P99:0.00} ms | ")
                + (limit is { } l ? FormattableString.Invariant($"{l.PerSecond:N0} | {l.P99:0.00} ms | {service.PerSecond / l.PerSecond:0.00} | ") : "— | — | — | ")
                + FormattableString.Invariant($"{service.Errors} | {serviceCpu:N0} | ") + (databaseCpu is { } d ? FormattableString.Invariant($"{d:N0}") : "—")
                + FormattableString.Invariant($" | {loadBefore} → {LoadAverage()} |"));
        }
    }
}

// The draw is from 0 to 99: 0 to 69 gives a list, 70 to 94 a score update, 95 to 99 a ping, so 72
// becomes a score update. A kind other than mixed is returned as it is, without using up a random
// number.
static string Pick(string kind, Random random) => kind switch
{
    "mixed" => random.Next(100) switch { < 70 => "list", < 95 => "score", _ => "presence" },
    _ => kind,
};

// Closed-loop load: a client sends its next request only when the last one has been answered, so
// at most as many requests as clients are in flight. Without a duration the cell lasts the
// --seconds value. Failed requests count in the rate and the percentiles as well as in the errors.
async Task<(double PerSecond, double P50, double P99, int Errors)> MeasureAsync(int clients, Func<int, Random, Task<bool>> request, CpuWatch? cpu, double? duration = null)
{
    var latencies = new List<double>[clients];
    var errors = 0;
    var sent = 0;
    // A warm-up of the same load, so that every client's connection is open and its path warm.
    var warm = Stopwatch.StartNew();
    // Each client sends at least five requests, even when they are so slow that the two seconds
    // are over sooner. Results are ignored here.
    await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        var random = new Random(c);
        for (var i = 0; i < 5 || warm.Elapsed.TotalSeconds < CellWarmup; i++)
        {
            await request(c, random);
        }
    })));
    // Started only after the warm-up tasks have ended, so their CPU time is not charged to the
    // measured requests.
    cpu?.Start();
    var clock = Stopwatch.StartNew();
    var deadline = TimeSpan.FromSeconds(duration ?? seconds);
    await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        // Each task writes only to its own list in its own slot, so no lock is needed; the lists
        // are read after WhenAll has seen every task end.
        var mine = latencies[c] = new List<double>(4096);
        // A fixed seed per client repeats the same choice of players and kinds between runs. The
        // offset keeps it apart from the warm-up's: client 3 warms up with seed 3 and measures
        // with 1003.
        var random = new Random(1000 + c);
        // The deadline is checked before a request starts, not during it, so requests under way at
        // the deadline are finished and counted. The counter is raised before sending, so the
        // client that takes it past the limit stops without a request.
        while (clock.Elapsed < deadline && Interlocked.Increment(ref sent) <= maxRequests)
        {
            var start = Stopwatch.GetTimestamp();
            var ok = await request(c, random);
            mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (!ok)
            {
                Interlocked.Increment(ref errors);
            }
        }
    })));
    // Read after the last request has ended, so the time includes the stragglers that are also in
    // the count. Dividing by the nominal deadline would overstate the rate.
    var elapsed = clock.Elapsed.TotalSeconds;
    cpu?.Stop(elapsed);
    // Percentile picks by index and relies on this ascending order.
    var all = latencies.SelectMany(l => l).Order().ToArray();
    return (all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99), errors);
}

// One client per loopback address (127.0.x.y), so that presence counts distinct clients as in play.
static HttpClient Client(int c) => Clients.For(c);

// Sends one request and reports success only for status 200; a connection failure gives false,
// which MeasureAsync counts as an error instead of ending the run. Player numbers below the seeded
// count map to the seeded ids p0, p1 and so on.
static async Task<bool> SendAsync(int c, string baseAddress, string kind, int player)
{
    var http = Client(c);
    var id = "p" + player.ToString(CultureInfo.InvariantCulture);
    try
    {
        HttpResponseMessage response;
        if (kind == "presence")
        {
            response = await http.GetAsync(baseAddress + "index.php?property=vantrolen");
        }
        else
        {
            // New scores range up to 1,999,999 while the seeded ones stay below 1,000,000, so
            // about half of the updates land above every seeded score and change the top of the
            // list. They come from the shared generator, so they differ between runs.
            KeyValuePair<string, string>[] form = kind == "list"
                ? [new("playerid", id), new("loadplayers", "vantrolen")]
                : [new("playerupdate", id), new("score", Random.Shared.Next(0, 2_000_000).ToString(CultureInfo.InvariantCulture)), new("gamename", "vantrolen"),
                    new("gamedata", $$"""{"poin":1,"nickname":"N{{id}}","playerid":"{{id}}"}""")];
            using var content = new FormUrlEncodedContent(form);
            response = await http.PostAsync(baseAddress + "anonleader/v2.php", content);
        }

        using (response)
        {
            await response.Content.ReadAsStringAsync();
            return response.StatusCode == HttpStatusCode.OK;
        }
    }
    catch (HttpRequestException)
    {
        return false;
    }
}

static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

// The first field of the Linux file is the load over the last minute; systems without the file
// show a question mark.
static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

// Players are written straight into the schema in one transaction: going through the protocol
// would take minutes for the seeding alone.
static async Task SeedSqlite(string path, int count)
{
    // Without pooling the file is really closed when this connection is disposed.
    await using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
    await connection.OpenAsync();
    await using var transaction = connection.BeginTransaction();
    // Created after the transaction has begun, because CreateCommand hands the connection's
    // current transaction to the command, and executing without it would throw.
    await using var insert = connection.CreateCommand();
    insert.CommandText = """
        INSERT INTO players (game, player_id, nickname, nickname_key, score, reached_at, flag, gamedata, created_at, updated_at)
        VALUES ('vantrolen', @p, @n, @k, @s, @r, 'id', '{}', 0, 0)
        """;
    // The parameters are made once and only their values change in the loop, so the statement is
    // not parsed again for each player.
    var p = insert.Parameters.Add("@p", SqliteType.Text);
    var n = insert.Parameters.Add("@n", SqliteType.Text);
    var k = insert.Parameters.Add("@k", SqliteType.Text);
    var s = insert.Parameters.Add("@s", SqliteType.Integer);
    var r = insert.Parameters.Add("@r", SqliteType.Integer);
    // The same seed and one draw per player as in SeedPostgres, so both databases hold the same
    // score for the same player.
    var random = new Random(1);
    for (var i = 0; i < count; i++)
    {
        p.Value = "p" + i.ToString(CultureInfo.InvariantCulture);
        n.Value = "Player" + i.ToString(CultureInfo.InvariantCulture);
        k.Value = "player" + i.ToString(CultureInfo.InvariantCulture);
        s.Value = random.Next(0, 1_000_000);
        // A distinct time for each player, so that players with equal scores still differ in this
        // column.
        r.Value = i;
        await insert.ExecuteNonQueryAsync();
    }

    await transaction.CommitAsync();
}

static async Task SeedPostgres(string connectionString, int count)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using (var copy = await connection.BeginBinaryImportAsync(
        "COPY players (game, player_id, nickname, nickname_key, score, reached_at, flag, gamedata, created_at, updated_at) FROM STDIN (FORMAT BINARY)"))
    {
        var random = new Random(1);
        for (var i = 0; i < count; i++)
        {
            var id = i.ToString(CultureInfo.InvariantCulture);
            // Binary COPY does no conversion on the server, so each .NET type must match its
            // column; the casts and the L suffixes send 64-bit integers. The leading default is
            // the cancellation token, not a column.
            await copy.WriteRowAsync(default, "vantrolen", "p" + id, "Player" + id, "player" + id, (long)random.Next(0, 1_000_000), (long)i, "id", "{}", 0L, 0L);
        }

        // Without this call, disposing the importer cancels the COPY and no row is kept. The block
        // around it must also end before the connection can run ANALYZE.
        await copy.CompleteAsync();
    }

    // Gives the planner statistics for the rows just loaded; otherwise the first cells could run
    // with plans chosen for an empty table until autovacuum catches up.
    await using var analyze = new NpgsqlCommand("ANALYZE players", connection);
    await analyze.ExecuteNonQueryAsync();
}

// The server process of the bench's PostgreSQL cluster (the parent of a backend), whose children's CPU is counted.
static async Task<int?> PostmasterAsync(string connectionString)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var command = new NpgsqlCommand("SELECT pg_backend_pid()", connection);
    var backend = Convert.ToInt32(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    // A backend is a direct child of the server process, so its parent is the one to watch. The
    // result is null when /proc has no entry for the backend, and then the database CPU is shown
    // as a dash.
    return CpuWatch.ParentOf(backend);
}

// Runs one statement outside a transaction block, as CREATE DATABASE and DROP DATABASE require.
static async Task ExecutePg(string connectionString, string sql)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var command = new NpgsqlCommand(sql, connection);
    await command.ExecuteNonQueryAsync();
}

/// <summary>The store's operations as the service runs them for each request, without HTTP.</summary>
internal sealed class BareLoop : IAsyncDisposable
{
    private readonly IServiceStore store;
    private readonly TopPlayersCache top;
    private readonly RankLadder ladder;

    private BareLoop(IServiceStore store, TimeSpan cache)
    {
        this.store = store;
        top = new TopPlayersCache(store, cache);
        ladder = new RankLadder(store, cache);
    }

    /// <summary>
    /// A static factory, since a constructor cannot await the migration. It opens a store of its
    /// own from the service's options, so both work on the same database but with separate caches.
    /// </summary>
    public static async Task<BareLoop> OpenAsync(ServiceOptions options)
    {
        var store = options.OpenStore();
        await store.MigrateAsync();
        return new BareLoop(store, TimeSpan.FromMilliseconds(options.ListCacheMilliseconds));
    }

    /// <summary>
    /// Returns true when the operation gave a usable result, as SendAsync does, so that
    /// MeasureAsync can count errors alike for both.
    /// </summary>
    public async Task<bool> RunAsync(int client, string kind, int player)
    {
        var id = "p" + player.ToString(CultureInfo.InvariantCulture);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        switch (kind)
        {
            case "list":
                var rows = await top.TopAsync("vantrolen", LeaderboardEndpoints.ListLength, CancellationToken.None);
                // The player's own record is fetched only when it is not among the top rows. With
                // a top 100 of 100,000 players, about one list in a thousand is spared that
                // lookup.
                return rows.Any(r => r.PlayerId == id) || await store.PlayerAsync("vantrolen", id) is not null;
            case "score":
                var result = await store.UpdateScoreAsync(new ScoreUpdate("vantrolen", id, Random.Shared.Next(0, 2_000_000), $$"""{"poin":1,"nickname":"N{{id}}","playerid":"{{id}}"}""", ""), now);
                // The rank is counted from the result of the update, so the update must come
                // first; a null result stops before the count.
                return result is not null && await ladder.CountAheadAsync("vantrolen", id, result, LeaderboardEndpoints.RankCountLimit, CancellationToken.None) >= 0;
            case "write":
                return await store.UpdateScoreAsync(new ScoreUpdate("vantrolen", id, Random.Shared.Next(0, 2_000_000), $$"""{"poin":1,"nickname":"N{{id}}","playerid":"{{id}}"}""", ""), now) is not null;
            default:
                // The client's index stands in for its address, so each load client is one
                // distinct visitor. The last argument is the time ten minutes (600,000 ms) before
                // now.
                return await store.RecordPingAsync("vantrolen", "c" + client.ToString(CultureInfo.InvariantCulture), now, now - 600_000) > 0;
        }
    }

    public ValueTask DisposeAsync() => store.DisposeAsync();
}

/// <summary>An HTTP client per load client, each from its own loopback address.</summary>
internal static class Clients
{
    /// <summary>
    /// Clients are kept for the life of the process, so a later cell on the same service reuses the
    /// connections opened by earlier ones.
    /// </summary>
    private static readonly Dictionary<int, HttpClient> ByIndex = [];

    public static HttpClient For(int c)
    {
        // Many load tasks ask at the same time, and a Dictionary must not be read while another
        // thread writes to it.
        lock (ByIndex)
        {
            if (!ByIndex.TryGetValue(c, out var client))
            {
                var local = new IPAddress([127, 0, (byte)(1 + c / 250), (byte)(1 + c % 250)]);
                client = new HttpClient(new SocketsHttpHandler
                {
                    UseCookies = false,
                    ConnectCallback = async (context, cancel) =>
                    {
                        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                        try
                        {
                            // Binding before connecting sets the source address the service sees;
                            // port 0 leaves the port to the system.
                            socket.Bind(new IPEndPoint(local, 0));
                            await socket.ConnectAsync(context.DnsEndPoint, cancel);
                            return new NetworkStream(socket, ownsSocket: true);
                        }
                        catch
                        {
                            // Until the NetworkStream owns the socket nobody else would close it,
                            // so a failed bind or connect has to do it here.
                            socket.Dispose();
                            throw;
                        }
                    },
                });
                ByIndex[c] = client;
            }

            return client;
        }
    }
}

/// <summary>CPU time of the service's process and of the database's server processes over the
/// measured seconds: on a shared machine the requests per second follow the cores the bench gets,
/// the CPU time a request costs much less so.</summary>
internal sealed class CpuWatch(int service, int? postmaster)
{
    private static readonly double TicksPerSecond = 100; // USER_HZ on Linux
    /// <summary>
    /// Start fills the start values, Stop the differences, and PerRequest reads only what the last
    /// Stop left. One instance can therefore follow only one measurement at a time.
    /// </summary>
    private double serviceStart, databaseStart, serviceUsed, databaseUsed, elapsed;

    public void Start()
    {
        serviceStart = Seconds(service);
        databaseStart = postmaster is { } p ? ChildrenSeconds(p) : 0;
    }

    public void Stop(double seconds)
    {
        serviceUsed = Seconds(service) - serviceStart;
        databaseUsed = postmaster is { } p ? ChildrenSeconds(p) - databaseStart : 0;
        elapsed = seconds;
    }

    /// <summary>Microseconds of CPU per request of the service and of the database (null: not PostgreSQL).</summary>
    public (double Service, double? Database) PerRequest(double perSecond)
    {
        // The request count is rebuilt from rate and time: 10,000/s over 5 s is 50,000, so 20 s of
        // CPU give 400 µs each. The lower bound of 1 avoids dividing by zero when nothing was
        // answered.
        var requests = Math.Max(1, perSecond * elapsed);
        return (serviceUsed * 1e6 / requests, postmaster is null ? null : databaseUsed * 1e6 / requests);
    }

    public static int? ParentOf(int pid) => Stat(pid) is { } fields ? int.Parse(fields[1], CultureInfo.InvariantCulture) : null;

    // Fields after the command name: state, ppid, ..., utime is the 12th and stime the 13th of them.
    private static string[]? Stat(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            // The command name stands in parentheses and may itself hold spaces or parentheses, so
            // the split starts after the last one. "42 (my app) S 1 ..." becomes S, 1, ..., with
            // the parent at index 1.
            return text[(text.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (IOException)
        {
            // A process can end between being listed and being read; callers treat null as no such
            // process.
            return null;
        }
    }

    /// <summary>
    /// User plus system time: 250 and 50 ticks make 3 seconds. A process that is gone counts as 0.
    /// </summary>
    private static double Seconds(int pid) =>
        Stat(pid) is { } f ? (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / TicksPerSecond : 0;

    private static double ChildrenSeconds(int parent)
    {
        double sum = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // Entries of /proc that are not numbers are not processes. Only direct children of the
            // parent are summed, which covers the PostgreSQL backends and background workers alive
            // at this moment.
            if (int.TryParse(Path.GetFileName(dir), out var pid) && Stat(pid) is { } f && f[1] == parent.ToString(CultureInfo.InvariantCulture))
            {
                sum += (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
            }
        }

        return sum;
    }
}

/// <summary>Another build's stand-alone service as a child process on the bench's database.</summary>
internal sealed class ExternalService : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Completed from the output handler; the option keeps waiting code from running on the thread
    /// that reads the child's output.
    /// </summary>
    private readonly TaskCompletionSource<string> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ExternalService(Process process) => this.process = process;

    public static ExternalService Start(string dll, string db)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Mirrors the in-process options: a free port, no rate limit, no seeding and the same
        // database, so that the two ways of running compare.
        foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--rate-limit", "0", "--no-seed", "--db", db })
        {
            start.ArgumentList.Add(arg);
        }

        var service = new ExternalService(new Process { StartInfo = start });
        // The handlers are attached before the process starts, so the line with the address cannot
        // be missed. A null line marks the end of the output.
        service.process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && Regex.Match(e.Data, @"listening on (http://127\.0\.0\.1:\d+)") is { Success: true } m)
            {
                // The slash is added because SendAsync appends relative paths such as index.php to
                // the address.
                service.listening.TrySetResult(m.Groups[1].Value + "/");
            }
        };
        service.process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("service: " + e.Data); };
        service.process.Start();
        // Both streams are drained all the time; a child whose pipe fills up would block on its
        // next write.
        service.process.BeginOutputReadLine();
        service.process.BeginErrorReadLine();
        return service;
    }

    public int ProcessId => process.Id;

    /// <summary>
    /// Blocks for up to 60 seconds. On a timeout the exception leaves RunAsync, whose using
    /// declaration then kills the child.
    /// </summary>
    public string WaitUntilListening() =>
        listening.Task.Wait(TimeSpan.FromSeconds(60)) ? listening.Task.Result : throw new TimeoutException("the service did not start");

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            // Kill returns before the process is gone. Waiting makes sure it has let go of the
            // database before the caller deletes or drops it.
            process.WaitForExit();
        }

        process.Dispose();
    }
}

/// <summary>The load from wrk: a Lua script picks each request as the bench's own clients do.</summary>
internal static class Wrk
{
    public static async Task<(double PerSecond, double P50, double P99, int Errors)> MeasureAsync(string baseAddress, string kind, int clients, int players, double seconds, double warmup, CpuWatch cpu)
    {
        var script = Path.Combine(Path.GetTempPath(), $"vantrolen-bench-{Guid.NewGuid():N}.lua");
        await File.WriteAllTextAsync(script, Script(kind, players));
        try
        {
            // The warm-up, as the bench's own clients have.
            if (warmup > 0)
            {
                // This is a wrk process of its own, so it warms the service but not the
                // connections, which the measured run opens anew.
                await RunAsync(script, baseAddress, clients, Math.Max(1, warmup));
            }

            cpu.Start();
            // The clock spans the same stretch as the two CPU readings, since PerRequest
            // multiplies this time by wrk's rate.
            var clock = Stopwatch.StartNew();
            var output = await RunAsync(script, baseAddress, clients, seconds);
            cpu.Stop(clock.Elapsed.TotalSeconds);
            var perSecond = double.Parse(Regex.Match(output, @"Requests/sec:\s+([\d.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
            // wrk prints this line only when there were such responses, so its absence means zero.
            var errors = Regex.Match(output, @"Non-2xx or 3xx responses: (\d+)") is { Success: true } non2xx ? int.Parse(non2xx.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
            if (Regex.Match(output, @"Socket errors: connect (\d+), read (\d+), write (\d+), timeout (\d+)") is { Success: true } socket)
            {
                // Adds up the four kinds of socket error: connect 0, read 3, write 0 and timeout 2
                // add 5.
                errors += Enumerable.Range(1, 4).Sum(g => int.Parse(socket.Groups[g].Value, CultureInfo.InvariantCulture));
            }

            return (perSecond, Percentile(output, "50"), Percentile(output, "99"), errors);
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>
    /// Reads one line of wrk's latency distribution and converts it to milliseconds, the unit of
    /// the bench's own clients: 850.00us becomes 0.85 and 1.20s becomes 1200.
    /// </summary>
    private static double Percentile(string output, string p)
    {
        var m = Regex.Match(output, $@"^\s+{p}%\s+([\d.]+)(us|ms|s)\s*$", RegexOptions.Multiline);
        var value = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return m.Groups[2].Value switch { "us" => value / 1000, "s" => value * 1000, _ => value };
    }

    private static async Task<string> RunAsync(string script, string baseAddress, int clients, double seconds)
    {
        var start = new ProcessStartInfo("wrk") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // wrk refuses fewer connections than threads, so a single client gets a single thread and
        // larger loads at most four. The duration is passed as whole seconds, at least one: 0.4
        // becomes 1 and 2.5 becomes 2.
        foreach (var arg in new[] { "-t", Math.Min(clients, 4).ToString(CultureInfo.InvariantCulture), "-c", clients.ToString(CultureInfo.InvariantCulture),
            "-d", FormattableString.Invariant($"{Math.Max(1, (int)Math.Round(seconds))}s"), "--latency", "-s", script, baseAddress })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("wrk did not start (apt-get install wrk)");
        // The output is read before waiting for the exit, because wrk could not finish while its
        // output pipe was full.
        var output = await process.StandardOutput.ReadToEndAsync();
        var errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return process.ExitCode == 0 ? output : throw new InvalidOperationException("wrk failed: " + errors + output);
    }

    /// <summary>A list names a random player; a score update sends a random score for a random
    /// player; the mixed load is 70% lists, 25% score updates and 5% presence pings.</summary>
    private static string Script(string kind, int players) => $$"""
        local players = {{players}}
        local kind = "{{kind}}"
        local headers = { ["Content-Type"] = "application/x-www-form-urlencoded" }
        function init(args)
          math.randomseed(os.time() + math.floor(os.clock() * 1000000))
        end
        local function list(p)
          return wrk.format("POST", "/anonleader/v2.php", headers, "playerid=p" .. p .. "&loadplayers=vantrolen")
        end
        local function score(p)
          local data = "%7B%22poin%22%3A1%2C%22nickname%22%3A%22Np" .. p .. "%22%2C%22playerid%22%3A%22p" .. p .. "%22%7D"
          return wrk.format("POST", "/anonleader/v2.php", headers,
            "playerupdate=p" .. p .. "&score=" .. math.random(0, 1999999) .. "&gamename=vantrolen&gamedata=" .. data)
        end
        function request()
          local p = math.random(0, players - 1)
          if kind == "list" then return list(p) end
          if kind == "mixed" then
            local r = math.random(0, 99)
            if r < 70 then return list(p) end
            if r >= 95 then return wrk.format("GET", "/index.php?property=vantrolen") end
          end
          return score(p)
        end
        """;
}

/*
 * Hosts the services inside this process, fills a fresh database with players and prints one
 * Markdown table row per measured cell. The top-level code reads the options and calls RunAsync
 * once per database; RunAsync migrates, seeds and starts the host, then MeasureAsync drives the
 * clients, which post through Send. The time and request limits are top-level variables that
 * MeasureAsync captures. Databases are temporary, and the finally blocks remove them even when a
 * run fails.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;
using Vantrolen.Services;

// Load benchmark of the services over loopback: player-list requests and score updates at 1, 16
// and 128 concurrent clients against one game of 100,000 players, on SQLite and (with --pg) on
// PostgreSQL. Every cell is bounded in time and in requests.
// Usage: dotnet run -c Release --project bench/Vantrolen.Services.Bench -- [--seconds S] [--players N] [--pg CONNECTION]
var seconds = 5.0;
var players = 100_000;
var maxRequests = 500_000;
// The environment variable is only the default, which --pg replaces; when both are absent the
// value is null and the PostgreSQL half is skipped.
string? pgAdmin = Environment.GetEnvironmentVariable("VANTROLEN_TEST_PG");
// Options come as name and value pairs, hence the step of 2; numbers are parsed with the invariant
// culture, so "2.5" means the same on any machine.
for (var i = 0; i < args.Length - 1; i += 2)
{
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--players": players = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--pg": pgAdmin = args[i + 1]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

Console.WriteLine($"{Environment.ProcessorCount} cores; {players:N0} players; {seconds} s (at most {maxRequests:N0} requests) per cell");
Console.WriteLine("| database | request | clients | requests/s | p50 | p99 | errors |");
Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- |");

var folder = Path.Combine(Path.GetTempPath(), "vantrolen-services-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
try
{
    await RunAsync("SQLite", Path.Combine(folder, "bench.db"), db => SeedSqlite(db, players));
    if (pgAdmin is not null)
    {
        // PostgreSQL takes no parameter for a database name, so the name is joined into the SQL;
        // lower-case letters, digits and underscores need no quoting.
        var name = "vt_bench_" + Guid.NewGuid().ToString("N")[..12];
        await ExecutePg(pgAdmin, $"CREATE DATABASE {name}");
        try
        {
            // Keeps the administrator's connection settings but points at the new database; the
            // pool limit of 200 stays above the 128 clients of the largest cell.
            var db = new NpgsqlConnectionStringBuilder(pgAdmin) { Database = name, MaxPoolSize = 200 }.ToString();
            await RunAsync("PostgreSQL", db, d => SeedPostgres(d, players));
        }
        finally
        {
            // Pooled connections would still be attached to the database, so they are closed
            // before the drop, and FORCE ends any session left. The drop goes through the
            // administrator's connection because a session cannot drop its own database.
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
    // Pooled connections keep bench.db open, which on Windows would make the folder's deletion
    // fail.
    SqliteConnection.ClearAllPools();
    Directory.Delete(folder, recursive: true);
}

return 0;

// The order matters: migration creates the schema that the seeding writes into, and the host
// starts only on a filled database. The host is disposed on return, before the caller removes the
// database.
async Task RunAsync(string label, string db, Func<string, Task> seed)
{
    var options = new ServiceOptions { Db = db, RateLimit = 0, Seed = false };
    await using (var store = options.OpenStore())
    {
        await store.MigrateAsync();
    }

    await seed(db);
    // Port 0 lets the system pick a free port, so the real address is known only from BaseAddress
    // after the start.
    await using var host = await ServiceHost.StartAsync(options, new ServiceHostSetup { Urls = "http://127.0.0.1:0" });
    var url = host.BaseAddress + "anonleader/v2.php";
    // Cells run one after another on the same database, so later cells see the scores written by
    // earlier ones.
    foreach (var clients in new[] { 1, 16, 128 })
    {
        foreach (var kind in new[] { "list", "score update" })
        {
            var cell = await MeasureAsync(url, kind, clients, players);
            Console.WriteLine(FormattableString.Invariant(
                $"| {label} | {kind} | {clients} | {cell.PerSecond:N0} | {cell.P50:0.00} ms | {cell.P99:0.00} ms | {cell.Errors} |"));
        }
    }
}

// Each client waits for its answer before sending again, so at most that many requests are in
// flight. Returns requests per second, two latencies in milliseconds and the failure count.
async Task<(double PerSecond, double P50, double P99, int Errors)> MeasureAsync(string url, string kind, int clients, int playerCount)
{
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, UseCookies = false });
    // One list per client, written only by that client's task and read after all have ended, so no
    // lock is needed.
    var latencies = new List<double>[clients];
    var errors = 0;
    var sent = 0;
    // A short warm-up so that connections and the JIT are in place.
    for (var i = 0; i < 20; i++)
    {
        await Send(http, url, kind, Random.Shared.Next(playerCount));
    }

    var clock = Stopwatch.StartNew();
    var deadline = TimeSpan.FromSeconds(seconds);
    await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        var mine = latencies[c] = new List<double>();
        var random = new Random(c);
        // The time is checked first, so no request number is taken after the deadline. Increment
        // returns the new value, which lets exactly maxRequests requests through across all
        // clients.
        while (clock.Elapsed < deadline && Interlocked.Increment(ref sent) <= maxRequests)
        {
            var start = Stopwatch.GetTimestamp();
            var ok = await Send(http, url, kind, random.Next(playerCount));
            mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // A failed request has already been added to the latencies, so it counts in the rate
            // and percentiles as well as in the errors.
            if (!ok)
            {
                Interlocked.Increment(ref errors);
            }
        }
    })));
    // Requests under way at the deadline still finish, so the rate divides by the real elapsed
    // time: 10,000 requests in 5.0 s give 2,000 per second.
    var elapsed = clock.Elapsed.TotalSeconds;
    var all = latencies.SelectMany(l => l).Order().ToArray();
    return (all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99), errors);
}

static async Task<bool> Send(HttpClient http, string url, string kind, int player)
{
    var id = "p" + player.ToString(CultureInfo.InvariantCulture);
    // Ids match the seeded rows: player 42 is "p42". With the $$ prefix only double braces are
    // filled in, so the single ones stay as JSON.
    KeyValuePair<string, string>[] form = kind == "list"
        ? [new("playerid", id), new("loadplayers", "vantrolen")]
        : [new("playerupdate", id), new("score", Random.Shared.Next(0, 2_000_000).ToString(CultureInfo.InvariantCulture)), new("gamename", "vantrolen"),
            new("gamedata", $$"""{"poin":1,"nickname":"N{{id}}","playerid":"{{id}}"}""")];
    try
    {
        using var content = new FormUrlEncodedContent(form);
        using var response = await http.PostAsync(url, content);
        await response.Content.ReadAsStringAsync();
        return response.StatusCode == HttpStatusCode.OK;
    }
    catch (HttpRequestException)
    {
        return false;
    }
}

// Needs ascending input. With 250 samples, 0.99 gives 247.5, cut to index 247; the Min keeps p = 1
// inside the array, and no samples give 0.
static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

// Players are written straight into the schema in one transaction: going through the protocol
// would take minutes for the seeding alone.
static async Task SeedSqlite(string path, int count)
{
    await using var connection = new SqliteConnection($"Data Source={path}");
    await connection.OpenAsync();
    await using var transaction = connection.BeginTransaction();
    // Created after BeginTransaction so that the command joins the open transaction, without which
    // executing it would throw.
    await using var insert = connection.CreateCommand();
    insert.CommandText = """
        INSERT INTO players (game, player_id, nickname, nickname_key, score, reached_at, flag, gamedata, created_at, updated_at)
        VALUES ('vantrolen', @p, @n, @k, @s, @r, 'id', '{}', 0, 0)
        """;
    var p = insert.Parameters.Add("@p", SqliteType.Text);
    var n = insert.Parameters.Add("@n", SqliteType.Text);
    var k = insert.Parameters.Add("@k", SqliteType.Text);
    var s = insert.Parameters.Add("@s", SqliteType.Integer);
    var r = insert.Parameters.Add("@r", SqliteType.Integer);
    // The same seed and range as in SeedPostgres, so both databases hold equal scores for equal
    // counts.
    var random = new Random(1);
    for (var i = 0; i < count; i++)
    {
        p.Value = "p" + i.ToString(CultureInfo.InvariantCulture);
        n.Value = "Player" + i.ToString(CultureInfo.InvariantCulture);
        k.Value = "player" + i.ToString(CultureInfo.InvariantCulture);
        s.Value = random.Next(0, 1_000_000);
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
            // Values follow the column order of the COPY statement. Binary COPY does not convert
            // types, hence the casts to long.
            await copy.WriteRowAsync(default, "vantrolen", "p" + id, "Player" + id, "player" + id, (long)random.Next(0, 1_000_000), (long)i, "id", "{}", 0L, 0L);
        }

        // Without this call, disposing the importer cancels the copy and no row is kept.
        await copy.CompleteAsync();
    }

    // Refreshes the planner's statistics after the bulk load. It can run only once the importer is
    // disposed, as that held the connection.
    await using var analyze = new NpgsqlCommand("ANALYZE players", connection);
    await analyze.ExecuteNonQueryAsync();
}

// Opens no transaction, because PostgreSQL refuses CREATE DATABASE and DROP DATABASE inside one.
static async Task ExecutePg(string connectionString, string sql)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var command = new NpgsqlCommand(sql, connection);
    await command.ExecuteNonQueryAsync();
}

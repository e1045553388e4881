/*
 * Checks that writes a client has seen acknowledged survive when the service is killed in the
 * middle of its work. ServiceProcess runs the service as a child process on a given database and
 * reports the address it listens on. Each test in CrashTests fills a database, then repeats a
 * round: start the service, check what earlier rounds acknowledged, let parallel workers send
 * writes, kill the process and wait for the workers. After the last round the store is opened
 * directly for the final check. Scores and codes paid are remembered across rounds, so losses and
 * double payments show later.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Tests;

/// <summary>The stand-alone service as a child process (Vantrolen.Services.dll from this test's output), killed without warning.</summary>
public sealed class ServiceProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Completed from the callback that reads the child's output. The option keeps continuations
    /// from running inside that callback.
    /// </summary>
    private readonly TaskCompletionSource<string> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Filled by the error-output callback while the test thread may read it for the timeout
    /// message, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> errors = new();

    public ServiceProcess(string db)
    {
        // The dotnet command line sets DOTNET_HOST_PATH for the processes it starts, so the child
        // runs on the same host; otherwise "dotnet" is looked up on the path. Redirected streams
        // and a changed environment both require UseShellExecute to be false.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vantrolen.Services.dll"));
        // Port 0 lets the system choose a free port, so the address is known only once the service
        // prints it.
        foreach (var arg in new[] { "--urls", "http://127.0.0.1:0", "--rate-limit", "0", "--no-seed" })
        {
            start.ArgumentList.Add(arg);
        }

        // The database through the environment, as a deployment would pass a connection string.
        start.Environment["VANTROLEN_SERVICES_DB"] = db;
        process = new Process { StartInfo = start };
        // The handlers are attached before reading begins, so that no line is missed. Data is null
        // when the stream ends.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && Regex.Match(e.Data, @"^Vantrolen services listening on (http://127\.0\.0\.1:\d+) \(") is { Success: true } m)
            {
                listening.TrySetResult(m.Groups[1].Value + "/");
            }
        };
        // Error output is read all the time, not just on failure: a child that fills a redirected
        // pipe nobody reads would block.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                errors.Enqueue(e.Data);
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Waits for the line that names the address the service listens on.</summary>
    public string WaitUntilListening()
    {
        // Blocks for up to a minute. A child that exits early is not noticed sooner, but its error
        // output goes into the exception.
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            throw new TimeoutException("the service did not start: " + string.Join(" | ", errors));
        }

        return listening.Task.Result;
    }

    /// <summary>SIGKILL.</summary>
    public void Kill()
    {
        process.Kill();
        // Returns only when the process is gone, so the next round never has two services on one
        // database.
        process.WaitForExit();
    }

    /// <summary>
    /// Does nothing more than release the handle after Kill. When an assertion throws before Kill,
    /// it ends the child so that none is left running.
    /// </summary>
    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }

        process.Dispose();
    }
}

public class CrashTests
{
    /// <summary>
    /// What each code is worth. The service answers a redemption with this number, or with 0 for a
    /// code already used, so it must not be 0.
    /// </summary>
    private const int Coins = 250;

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AKilledServiceLosesNoAcknowledgedWriteAndPaysNoCodeTwice(string backend)
    {
        await using var database = await TestDatabase.CreateAsync(backend);
        // Codes are stored and sent in the same normalised form.
        var codes = Enumerable.Range(0, 2000).Select(_ => CoinCodes.Normalize(CoinCodes.Generate())).ToList();
        var options = new ServiceOptions { Db = database.Db };
        // The store used for setup is closed before the first service opens the database.
        await using (var store = options.OpenStore())
        {
            await store.MigrateAsync();
            await store.AddCodesAsync(codes, Coins, 0);
            await store.RegisterPlayerAsync(new PlayerRegistration("vantrolen", "11111", "Budi", 0, "{}", ""), 0);
        }

        var unused = new ConcurrentQueue<string>(codes);
        var paid = new ConcurrentDictionary<string, int>();
        // Shared by the three score workers, so both numbers change only through interlocked
        // operations.
        long acknowledgedScore = 0;
        long nextScore = 0;
        // The fixed seed repeats the delays before each kill, though not the exact write the kill
        // hits.
        var random = new Random(20261223);
        var clock = Stopwatch.StartNew();
        var rounds = 0;
        using var client = TestService.ClientFrom(IPAddress.Loopback);
        // Starts at most five rounds, and none after 30 seconds, so that a slow machine still
        // finishes.
        for (; rounds < 5 && clock.Elapsed < TimeSpan.FromSeconds(30); rounds++)
        {
            using var service = new ServiceProcess(database.Db);
            var url = service.WaitUntilListening();

            // What the last run acknowledged is all there.
            var list = await Post(client, url + "anonleader/v2.php", ("playerid", "11111"), ("loadplayers", "vantrolen"));
            // The score is the third field of the comma-separated reply. Only one player exists,
            // so the first row is the right one.
            var stored = long.Parse(list.Body.Split(',')[2]);
            // At least, not equal: a score may have been committed although the kill cut off its
            // answer.
            Assert.True(stored >= Interlocked.Read(ref acknowledgedScore), $"round {rounds}: the score is {stored}, {acknowledgedScore} was acknowledged");
            foreach (var code in paid.Keys)
            {
                Assert.Equal("0", (await Post(client, url + "cc.php", ("coincode", code))).Body);
            }

            using var stop = new CancellationTokenSource();
            // Workers 0, 2 and 4 send scores, workers 1, 3 and 5 redeem codes.
            var workers = Enumerable.Range(0, 6).Select(i => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        if (i % 2 == 0)
                        {
                            var score = Interlocked.Increment(ref nextScore);
                            var answer = await Post(client, url + "anonleader/v2.php", ("playerupdate", "11111"), ("score", score.ToString()), ("gamename", "vantrolen"), ("gamedata", "{}"));
                            // The reply names the score that was kept, which may be higher than
                            // the one sent: if 7 is stored before 6 arrives, the answer to 6 still
                            // says 7.
                            var kept = long.Parse(Regex.Match(answer.Body, @"^score (\d+), rank").Groups[1].Value);
                            InterlockedMax(ref acknowledgedScore, kept);
                        }
                        else if (unused.TryDequeue(out var code))
                        {
                            // Each code is taken from the queue once. If the kill swallows its
                            // answer, nobody knows whether it was paid, so it is left out of the
                            // later checks.
                            if ((await Post(client, url + "cc.php", ("coincode", code))).Body == Coins.ToString())
                            {
                                paid.AddOrUpdate(code, 1, (_, n) => n + 1);
                            }
                        }
                    }
                    catch (Exception ex) when (ex is HttpRequestException or System.Net.Sockets.SocketException)
                    {
                        // The service is gone (a connection opened as it dies can fail in the socket itself).
                        return;
                    }
                }
            })).ToList();

            await Task.Delay(random.Next(150, 500));
            // The kill comes before the cancellation, so that requests are under way when the
            // process dies. Stopping the workers first would leave nothing to interrupt.
            service.Kill();
            stop.Cancel();
            // A failed assertion in Post is not among the exceptions the workers swallow, so it
            // surfaces here.
            await Task.WhenAll(workers);
        }

        // Three rounds mean that at least two restarts after a kill were checked.
        Assert.True(rounds >= 3, $"only {rounds} rounds ran");
        // Without an acknowledged score and a paid code the checks below would pass while proving
        // nothing.
        Assert.True(paid.Count > 0 && acknowledgedScore > 0, "nothing was acknowledged");
        Assert.All(paid, p => Assert.Equal(1, p.Value));
        // No further round follows the last kill, so its writes are checked straight from the
        // database.
        await using var after = options.OpenStore();
        Assert.True((await after.PlayerAsync("vantrolen", "11111"))!.Score >= acknowledgedScore);
        foreach (var code in paid.Keys)
        {
            Assert.Equal(0, await after.RedeemCodeAsync(code, 1));
        }
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AServiceKilledInTheMiddleOfGroupedCommitsLosesNoAcknowledgedWriteAndAppliesNoneTwice(string backend)
    {
        // 48 clients at once, so that writes wait together and are committed in groups: a third
        // send rising scores (one player each), a third redeem codes, a third ping presence (one
        // property each, whose stored count of pings must lie between the acknowledged and the sent).
        const int PerKind = 16;
        await using var database = await TestDatabase.CreateAsync(backend);
        // Sixteen workers draw from this queue through all four rounds, without putting a code
        // back.
        var codes = Enumerable.Range(0, 20_000).Select(_ => CoinCodes.Normalize(CoinCodes.Generate())).ToList();
        var options = new ServiceOptions { Db = database.Db };
        await using (var store = options.OpenStore())
        {
            await store.MigrateAsync();
            await store.AddCodesAsync(codes, Coins, 0);
            for (var i = 0; i < PerKind; i++)
            {
                await store.RegisterPlayerAsync(new PlayerRegistration("vantrolen", $"p{i}", $"Player{i}", 0, "{}", ""), 0);
            }
        }

        var unused = new ConcurrentQueue<string>(codes);
        var paid = new ConcurrentDictionary<string, int>();
        // Each slot is written by one worker at a time, and the test reads it only after awaiting
        // all workers, so plain arithmetic is enough. The sent and acknowledged numbers form the
        // upper and lower bounds of what may be stored.
        var acknowledgedScore = new long[PerKind];
        var sentScore = new long[PerKind];
        var acknowledgedPings = new long[PerKind];
        var sentPings = new long[PerKind];
        var random = new Random(20270102);
        using var client = TestService.ClientFrom(IPAddress.Loopback);
        // Summed over the rounds, because each new process starts its metrics from zero.
        double writesCommitted = 0, commits = 0;
        var rounds = 0;
        for (; rounds < 4; rounds++)
        {
            using var service = new ServiceProcess(database.Db);
            var url = service.WaitUntilListening();
            for (var i = 0; i < PerKind; i++)
            {
                var list = await Post(client, url + "anonleader/v2.php", ("playerid", $"p{i}"), ("loadplayers", "vantrolen"));
                // Rows are separated by "@" and end with the player's id. The comma in front makes
                // the whole last field match, and Single fails if the player is missing or listed
                // twice.
                var own = list.Body.Split('@', StringSplitOptions.RemoveEmptyEntries).Single(r => r.EndsWith($",p{i}"));
                Assert.True(long.Parse(own.Split(',')[2]) >= acknowledgedScore[i], $"round {rounds}: player {i} lost an acknowledged score");
            }

            using var stop = new CancellationTokenSource();
            // The worker number gives both kind and slot: worker 35 has 35 / 16 = 2, a ping, and
            // 35 % 16 = 3, property "crash3".
            var workers = Enumerable.Range(0, 3 * PerKind).Select(w => Task.Run(async () =>
            {
                var i = w % PerKind;
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        switch (w / PerKind)
                        {
                            case 0:
                                // Raised before the request goes out, so that a write whose answer
                                // is lost still counts as sent. The same holds for the pings
                                // below.
                                var score = ++sentScore[i];
                                var answer = await Post(client, url + "anonleader/v2.php", ("playerupdate", $"p{i}"), ("score", score.ToString()), ("gamename", "vantrolen"), ("gamedata", "{}"));
                                acknowledgedScore[i] = Math.Max(acknowledgedScore[i], long.Parse(Regex.Match(answer.Body, @"^score (\d+), rank").Groups[1].Value));
                                break;
                            case 1:
                                if (unused.TryDequeue(out var code) && (await Post(client, url + "cc.php", ("coincode", code))).Body == Coins.ToString())
                                {
                                    paid.AddOrUpdate(code, 1, (_, n) => n + 1);
                                }

                                break;
                            default:
                                sentPings[i]++;
                                using (var response = await client.GetAsync(url + $"index.php?property=crash{i}"))
                                {
                                    if (response.StatusCode == HttpStatusCode.OK)
                                    {
                                        acknowledgedPings[i]++;
                                    }
                                }

                                break;
                        }
                    }
                    catch (Exception ex) when (ex is HttpRequestException or System.Net.Sockets.SocketException)
                    {
                        // The service is gone (a connection opened as it dies can fail in the socket itself).
                        return;
                    }
                }
            })).ToList();

            await Task.Delay(random.Next(300, 700));
            // The writes so far and the commits that held them, from the service's own metrics.
            var metrics = await client.GetStringAsync(url + "metrics");
            // The metric is a histogram with one measurement per commit: its sum is the number of
            // writes, its count the number of commits. Groups of 3 and 5 give 8 and 2. It is read
            // before the kill, as it is lost with the process.
            writesCommitted += MetricValue(metrics, "vantrolen_store_commit_writes_sum");
            commits += MetricValue(metrics, "vantrolen_store_commit_writes_count");
            service.Kill();
            stop.Cancel();
            await Task.WhenAll(workers);
        }

        // More than two writes per commit on average. With no commit at all, 0 > 0 fails as well.
        Assert.True(writesCommitted > 2 * commits, $"{writesCommitted} writes in {commits} commits: the writes were not grouped");
        Assert.True(paid.Count > 0 && acknowledgedScore.All(s => s > 0) && acknowledgedPings.All(p => p > 0), "nothing was acknowledged");
        Assert.All(paid, p => Assert.Equal(1, p.Value));
        await using var after = (SqlStore)options.OpenStore();
        for (var i = 0; i < PerKind; i++)
        {
            var stored = (await after.PlayerAsync("vantrolen", $"p{i}"))!.Score;
            // With 40 acknowledged and 41 sent, either may be stored: the last answer can be lost
            // after its commit.
            Assert.InRange(stored, acknowledgedScore[i], sentScore[i]);
            var pings = await after.PingsAsync($"crash{i}");
            // The upper bound catches a ping applied twice: with 12 sent, 13 stored would fail.
            // Scores cannot show this, since repeating one changes nothing.
            Assert.InRange(pings, acknowledgedPings[i], sentPings[i]);
        }

        foreach (var code in paid.Keys)
        {
            Assert.Equal(0, await after.RedeemCodeAsync(code, 1));
        }
    }

    /// <summary>
    /// Sends a form and insists on status 200, putting the reply into the failure message.
    /// Connection errors pass through to the caller, whose workers take them as the end of the
    /// service.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> Post(HttpClient client, string url, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        using var response = await client.PostAsync(url, content);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{url}: {(int)response.StatusCode} {body}");
        return (response.StatusCode, body);
    }

    /// <summary>The value of a metric without labels of its own (besides the exporter's scope labels) in
    /// Prometheus' text format; 0 while it has not been recorded (no commit yet).</summary>
    private static double MetricValue(string metrics, string name)
    {
        // The brace or space after the name keeps out metrics whose names merely begin with it,
        // and comment lines start with "#". Two matching lines would make SingleOrDefault throw.
        var line = metrics.Split('\n').SingleOrDefault(l => l.StartsWith(name + "{", StringComparison.Ordinal) || l.StartsWith(name + " ", StringComparison.Ordinal));
        return line is null ? 0 : double.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Raises target to value unless it is already as high. If target is 5, value is 8 and another
    /// thread stores 7 in between, the exchange sees 7 and tries again; had the other stored 9, the
    /// loop would end.
    /// </summary>
    private static void InterlockedMax(ref long target, long value)
    {
        var current = Interlocked.Read(ref target);
        while (value > current)
        {
            var seen = Interlocked.CompareExchange(ref target, value, current);
            if (seen == current)
            {
                return;
            }

            current = seen;
        }
    }
}

/*
 * Checks how EmbeddedServices.Start either runs the services inside the game's process or, in
 * remote mode, leaves the configured addresses in charge. The headless tests put their settings in
 * place before calling Start, then send requests through the engine's Http and step the engine
 * until the answers are applied. The window test starts the built executable instead and looks at
 * it from outside, through its log, its HTTP answers and its memory map.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

public class EmbeddedServicesTests
{
    /// <summary>Steps the engine (which applies finished requests at its frame) until the request is done.</summary>
    private static HttpRequest Finish(HeadlessRunner run, HttpRequest request)
    {
        Assert.True(Poll.Until(() =>
        {
            // Stepping comes before the check, so an answer that has already arrived is applied
            // and seen in the same round.
            run.Step();
            return request.IsDone;
        }), "the request did not end in time");
        return request;
    }

    [Fact]
    public void EmbeddedModePointsEveryUnsetAddressAtTheServiceAndAnEarlyRequestWaitsForIt()
    {
        using var run = new HeadlessRunner();
        // Set before Start, so that this address counts as configured: it must survive, and its
        // key must be named at the end of the log line. No request here goes to it.
        run.Engine.Settings[ServerAddresses.Banners] = "http://127.0.0.1:9/myownbannerads/";
        // Declared after the runner, so it is disposed first and the services stop while the
        // engine still exists.
        using var services = EmbeddedServices.Start(run.Engine);
        Assert.NotNull(services);

        var line = Assert.Single(run.Log.Lines, l => l.Text.StartsWith("Services: ", StringComparison.Ordinal)).Text;
        var match = Regex.Match(line, @"^Services: embedded at (http://127\.0\.0\.1:\d+/), data in (.+); kept from the settings: server\.banners$");
        Assert.True(match.Success, line);
        var baseAddress = match.Groups[1].Value;
        Assert.Equal(Path.Combine(run.DataDirectory, "services.db"), match.Groups[2].Value);
        foreach (var key in ServerAddresses.All.Where(k => k != ServerAddresses.Banners))
        {
            Assert.Equal(baseAddress, run.Engine.Settings[key]);
        }

        Assert.Equal("http://127.0.0.1:9/myownbannerads/", run.Engine.Settings[ServerAddresses.Banners]);

        // Sent at once, before the service has had time to start: it waits instead of failing.
        var page = run.Engine.Http.Get(ServerAddresses.Base(run.Engine.Settings, ServerAddresses.Account) + "?lang=id");
        var code = run.Engine.Http.PostForm(ServerAddresses.Url(run.Engine.Settings, ServerAddresses.Account, "/cc.php"), ("coincode", "NOPE"));
        Assert.Equal(HttpResult.Success, Finish(run, page).Result);
        Assert.Contains("<h2>Kode koin</h2>", page.Text);
        // An unknown coin code is still a successful exchange; the refusal is the body "0".
        Assert.Equal("0", Finish(run, code).Text);
        Assert.True(File.Exists(Path.Combine(run.DataDirectory, "services.db")));
        // Holding the early requests back must not be logged as an error either.
        Assert.DoesNotContain(run.Log.Lines, l => l.Level == LogLevel.Error);
        // The stand-alone service's metrics exporter is never loaded into the game.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name!.StartsWith("OpenTelemetry", StringComparison.Ordinal));
        // Nor the stand-alone program's configuration sources: the game sets the services' options in code.
        // (System.CommandLine is the game's own command-line parser too, so it may well be loaded.)
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name is "Microsoft.Extensions.Configuration.Json" or "Microsoft.Extensions.Configuration.EnvironmentVariables");
        Assert.Equal(404, Finish(run, run.Engine.Http.Get(baseAddress + "metrics")).ResponseCode);
    }

    [Fact]
    public void TheServicesStartOnlyOnTheirCueAndARequestMadeBeforeItIsAnsweredAfterIt()
    {
        using var run = new HeadlessRunner();
        // Its task stays incomplete until SetResult is called below, which gives the test control
        // over the moment of the start.
        var cue = new TaskCompletionSource();
        using var services = EmbeddedServices.Start(run.Engine, notBefore: cue.Task);
        var page = run.Engine.Http.Get(ServerAddresses.Base(run.Engine.Settings, ServerAddresses.Account) + "?lang=en");

        // A start that did not wait for the cue answers well within this time.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            // Without stepping, IsDone would stay false even for an answered request, and the
            // check below would prove nothing.
            run.Step();
            Assert.False(page.IsDone, "the request was answered before the services' cue");
            Thread.Sleep(10);
        }

        cue.SetResult();
        Assert.Equal(HttpResult.Success, Finish(run, page).Result);
        Assert.DoesNotContain(run.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ServicesStoppedBeforeTheirCueNeverStartAndStopAtOnce()
    {
        using var run = new HeadlessRunner();
        // Nothing keeps the completion source, so this cue can never come.
        var services = EmbeddedServices.Start(run.Engine, notBefore: new TaskCompletionSource().Task);
        Assert.NotNull(services);
        var clock = Stopwatch.StartNew();
        // Disposed by hand, not by a using, because the checks that follow are about the state
        // after stopping.
        services.Dispose();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"stopping took {clock.Elapsed}");
        Assert.True(run.Engine.Http.ServersReady.IsCompleted, "requests held for the services would wait for ever");
        // The database file appears once the services run, as the first test shows, so its absence
        // means they never started.
        Assert.False(File.Exists(Path.Combine(run.DataDirectory, "services.db")));
    }

    /// <summary>
    /// A null error means the address is accepted without a log line: https to another host, or
    /// plain http to this machine by IPv4, name or IPv6.
    /// </summary>
    [Theory]
    [InlineData("https://scores.studio.example/", null)]
    [InlineData("http://127.0.0.1:5180/", null)]
    [InlineData("http://localhost:5180/", null)]
    [InlineData("http://[::1]:5180/", null)]
    [InlineData("http://scores.studio.example/", "ERROR Settings: server.leaderboard = http://scores.studio.example/ is refused: plain http is only allowed to this machine, use https; using http://127.0.0.1:5180/")]
    [InlineData("ftp://scores.studio.example/", "ERROR Settings: server.leaderboard = ftp://scores.studio.example/ is not an http or https address; using http://127.0.0.1:5180/")]
    public void RemoteModeKeepsTheConfiguredAddressesButNoPlainHttpToAnotherMachine(string address, string? error)
    {
        using var run = new HeadlessRunner();
        run.Engine.Settings[EmbeddedServices.ModeSetting] = "remote";
        run.Engine.Settings[ServerAddresses.Leaderboard] = address;
        Assert.Null(EmbeddedServices.Start(run.Engine));

        // The level is put in front of the text so that one comparison covers the whole log:
        // either empty or exactly the one expected error.
        var lines = run.Log.Lines.Select(l => (l.Level == LogLevel.Error ? "ERROR " : "") + l.Text).ToList();
        Assert.Equal(error is null ? [] : [error], lines);
        // A refused address is taken out of the settings and reads back as null, which leaves the
        // default named in the message to apply.
        Assert.Equal(error is null ? address : null, run.Engine.Settings[ServerAddresses.Leaderboard]);
        // Remote mode fills in no unset address, unlike embedded mode.
        Assert.Null(run.Engine.Settings[ServerAddresses.Account]);
    }

    [WindowFact]
    public void TheMenuShowsTheStudiosBannerFromTheEmbeddedServiceOnAFreshMachine()
    {
        using var host = new HostProcess();
        using var game = host.StartReadingAway("--scene", "MainMenu", "--width", "640", "--height", "360", "--quit-after", "60");
        try
        {
            const string downloading = "Downloading ad image of : kabut-malam.png currentAdIndex: 0of4";
            // Waiting also ends when the game exits, so a crash fails promptly; the second
            // Contains then tells that exit from success.
            Assert.True(Poll.Until(() => host.LogLines.Contains(downloading) || game.HasExited, 60_000) && host.LogLines.Contains(downloading), host.LogText);

            var line = host.LogLines.Single(l => l.StartsWith("Services: ", StringComparison.Ordinal));
            // The optional ending is needed because HostProcess writes presence, leaderboard and
            // connectivity addresses into the settings file.
            var baseAddress = Regex.Match(line, @"^Services: embedded at (http://127\.0\.0\.1:\d+/), data in .+services\.db(; kept from the settings: .+)?$").Groups[1].Value;
            using var client = new HttpClient();
            // Blocking is fine here: the game steps itself in its own process.
            using var page = client.GetAsync(baseAddress + "?lang=en").Result;
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);

            // The web leaderboard is served here too; the studio console and its Razor machinery are not
            // (their libraries never load into the game's process).
            using var board = client.GetAsync(baseAddress + "leaderboard?lang=id").Result;
            Assert.Equal(HttpStatusCode.OK, board.StatusCode);
            using var console = client.GetAsync(baseAddress + "console").Result;
            Assert.Equal(HttpStatusCode.NotFound, console.StatusCode);
            // The last column of a maps line is the mapped file's path, reduced here to its name.
            // A library is usually mapped in several pieces, which the set folds into one.
            var mapped = File.ReadAllLines($"/proc/{game.Id}/maps").Select(l => Path.GetFileName(l.Split(' ', StringSplitOptions.RemoveEmptyEntries).Last())).ToHashSet();
            // This positive match shows that managed libraries do appear in the map, without which
            // the absence checks below would mean little.
            Assert.Contains("Vantrolen.Services.dll", mapped);
            // Matched as prefixes, so "Microsoft.AspNetCore.Mvc" also catches
            // "Microsoft.AspNetCore.Mvc.Core.dll".
            string[] consoleOnly = ["Microsoft.AspNetCore.Mvc", "Microsoft.AspNetCore.Razor", "Microsoft.AspNetCore.Authentication.Cookies",
                "Microsoft.AspNetCore.Antiforgery", "Microsoft.AspNetCore.DataProtection", "Microsoft.Extensions.Identity"];
            Assert.DoesNotContain(mapped, f => consoleOnly.Any(c => f.StartsWith(c, StringComparison.Ordinal)));
            // A new database's presence key, the served banner's tag and the presence hashes are made
            // without the platform's crypto library: OpenSSL never loads into the game.
            Assert.DoesNotContain(mapped, f => f.StartsWith("libssl", StringComparison.Ordinal) || f.StartsWith("libcrypto", StringComparison.Ordinal)
                || f.StartsWith("libSystem.Security.Cryptography.Native", StringComparison.Ordinal));
            Assert.DoesNotContain(host.LogLines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        }
        finally
        {
            // Runs even after a failed assertion. The game must be gone before the host is
            // disposed, since that deletes the data directory the game writes to.
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }
}

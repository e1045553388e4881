/*
 * Runs MorviImOnline in a headless engine and checks when it pings, what it requests and what it
 * logs. Setup builds the engine and the fake server, AddPing switches on a configured ping, and
 * NetSteps advances the frames while waiting for open requests to end. The tests then read the
 * requests the server kept or the lines in the run's log. Settings that the first ping depends on
 * must be in place before AddPing, because that ping belongs to activation.
 */
using Vantrolen.Platform.Tests.Net;

namespace Vantrolen.Game.Tests.Online;

/// <summary>The presence ping against a presence server on 127.0.0.1.</summary>
[Collection("game")]
public sealed class PresencePingTests
{
    /// <summary>
    /// The server's constructor writes its address into the engine's settings, so it has to exist
    /// before a ping is added. The caller owns both objects; with the usings in the order the tests
    /// have them, the server is disposed before the engine.
    /// </summary>
    private static (HeadlessRunner Run, StudioServerFake Server) Setup()
    {
        var run = GameFixture.NewRun();
        return (run, new StudioServerFake(run.Engine));
    }

    private static MorviImOnline AddPing(HeadlessRunner run, string trackid, float interval = 300f)
    {
        var holder = run.Engine.CreateObject("Presence");
        // The holder stays inactive while the fields are filled, so that activation sees the given
        // trackid and interval rather than the component's defaults.
        holder.SetActive(false);
        var ping = holder.AddComponent<MorviImOnline>();
        ping.trackid = trackid;
        ping.tInterval = interval;
        holder.SetActive(true);
        return ping;
    }

    [Fact]
    public void PingsAtActivationAndEveryIntervalOfGameTime()
    {
        var (run, server) = Setup();
        using var _ = run;
        using var __ = server;
        run.FrameTime = 0.25f;
        AddPing(run, "vantrolen");
        // Eleven minutes are 660 seconds, enough for pings at 0, 300 and 600 but not for one at
        // 900.
        NetSteps.For(run, 11 * 60);

        var pings = server.Of(StudioServerFake.Ping);
        // Rounds to the nearest multiple of 300, so a ping at 300.25 counts as 300.
        Assert.Equal([0.0, 300.0, 600.0], pings.Select(p => Math.Round(p.EngineTime / 300) * 300));
        // A ping may be up to one 0.25 second frame late but not early: 300.25 leaves 0.25, while
        // 299.75 would leave 299.75 and fail.
        Assert.All(pings, p => Assert.InRange(p.EngineTime % 300, 0, 0.25));
        Assert.All(pings, p => Assert.Equal("/index.php?property=vantrolen", p.Target));
    }

    [Fact]
    public void PingsFollowGameTimeNotRealTime()
    {
        var (run, server) = Setup();
        using var _ = run;
        using var __ = server;
        AddPing(run, "vantrolen", interval: 10f);
        // Time stops after activation, so the first ping still goes out. The 20 seconds of frames
        // that follow would hold two more intervals if real time counted.
        run.Engine.Time.TimeScale = 0f;
        NetSteps.For(run, 20f);
        Assert.Single(server.Of(StudioServerFake.Ping));
    }

    [Fact]
    public void AnEmptyTrackidSendsNothing()
    {
        var (run, server) = Setup();
        using var _ = run;
        using var __ = server;
        run.FrameTime = 0.25f;
        AddPing(run, "", interval: 1f);
        NetSteps.For(run, 10f);
        Assert.Empty(server.Received);
        // No routine may be left waiting either, so an empty trackid ends the ping instead of only
        // muting it.
        Assert.Equal(0, run.Engine.Routines.Count);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void AnIntervalThatIsNotPositiveSendsOnlyTheFirstPing(float interval)
    {
        var (run, server) = Setup();
        using var _ = run;
        using var __ = server;
        AddPing(run, "vantrolen", interval);
        // Two seconds span many frames, so a zero interval taken as a wait of no length would show
        // up as extra pings.
        NetSteps.For(run, 2f);
        Assert.Single(server.Of(StudioServerFake.Ping));
        Assert.Contains(run.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("MorviImOnline: the interval ", StringComparison.Ordinal));
    }

    public static TheoryData<string, string, string> SentTrackids => new()
    {
        { "plain", "vantrolen", "/index.php?property=vantrolen" },
        { "an ampersand is not encoded", "van&trolen=1", "/index.php?property=van&trolen=1" },
        // A raw space cannot travel in a request line; the HTTP layer escapes it, nothing else is touched.
        { "a space", "van trolen&x", "/index.php?property=van%20trolen&x" },
    };

    [Theory]
    [MemberData(nameof(SentTrackids))]
    public void TheTrackidIsAppendedAsItIs(string reason, string trackid, string target)
    {
        var (run, server) = Setup();
        using var _ = run;
        using var __ = server;
        AddPing(run, trackid);
        Assert.True(NetSteps.Until(run, () => server.Received.Count == 1, 2f), reason);
        Assert.Equal(target, server.Received[0].Target);
    }

    public static TheoryData<string, int, LogLevel, string> Outcomes => new()
    {
        { "success", 200, LogLevel.Info, "index.php?property=vantrolen:\nReceived: 1 online" },
        { "HTTP error", 503, LogLevel.Error, "index.php?property=vantrolen: HTTP Error: HTTP/1.1 503 Service Unavailable" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void EachOutcomeHasItsLogLine(string reason, int status, LogLevel level, string line)
    {
        var (run, server) = Setup();
        using var _ = run;
        using var __ = server;
        // The 503 answer has the body "busy", which the expected log line leaves out: only the
        // status line is logged for an HTTP error.
        server.PingAnswer = status == 200 ? CannedAnswer.Text("1 online") : CannedAnswer.Text("busy", status, "Service Unavailable");
        AddPing(run, "vantrolen");
        Assert.True(NetSteps.Until(run, () => run.Log.Lines.Any(l => l.Level == level && l.Text == line), 2f), reason);
    }

    [Fact]
    public void AConnectionErrorIsLoggedWithItsErrorTextAndThePingsGoOn()
    {
        var (run, server) = Setup();
        using var _ = run;
        using var __ = server;
        // Replaces the address that Setup stored with a port where nothing listens, before the
        // first ping reads it.
        run.Engine.Settings[ServerAddresses.Presence] = $"http://127.0.0.1:{LocalHttpServer.UnusedPort()}/";
        AddPing(run, "vantrolen", interval: 1f);
        NetSteps.For(run, 2.5f);
        var errors = run.Log.Lines.Where(l => l.Level == LogLevel.Error && l.Text.StartsWith("index.php?property=vantrolen: Error: ", StringComparison.Ordinal)).ToList();
        // Pings at 0, 1 and 2 seconds fit into 2.5 seconds, so three errors show that a failure
        // does not end the loop.
        Assert.Equal(3, errors.Count);
        // The error text itself is left open; it only has to be there after the prefix.
        Assert.All(errors, l => Assert.True(l.Text.Length > "index.php?property=vantrolen: Error: ".Length));
    }

    [Fact]
    public void ATrackidWithASlashLogsTheTextAfterTheLastSlash()
    {
        var (run, server) = Setup();
        using var _ = run;
        using var __ = server;
        // The request ends in "index.php?property=studio/vantrolen", so the log label shrinks to
        // "vantrolen".
        AddPing(run, "studio/vantrolen");
        Assert.True(NetSteps.Until(run, () => run.Log.Lines.Any(l => l.Text == "vantrolen:\nReceived: 1 online"), 2f));
    }

    [Fact]
    public void DestroyingThePingStopsIt()
    {
        var (run, server) = Setup();
        using var _ = run;
        using var __ = server;
        var ping = AddPing(run, "vantrolen", interval: 1f);
        // By 1.5 seconds the pings at 0 and 1 are out. The five seconds after the destroy would
        // add more if the loop lived on.
        NetSteps.For(run, 1.5f);
        ping.GameObject.Destroy();
        NetSteps.For(run, 5f);
        Assert.Equal(2, server.Of(StudioServerFake.Ping).Count);
    }
}

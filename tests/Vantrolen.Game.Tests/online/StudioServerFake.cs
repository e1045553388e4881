using System.Collections.Concurrent;
using System.Diagnostics;
using Vantrolen.Platform.Tests.Net;

namespace Vantrolen.Game.Tests.Online;

/// <summary>A form post or ping as the fake server received it, with the engine's real time at that moment.</summary>
internal sealed record StudioRequest(string Kind, string Target, IReadOnlyList<KeyValuePair<string, string>> Form, string? AcceptLanguage, double EngineTime)
{
    public string this[string field] => Form.Single(f => f.Key == field).Value;

    public IEnumerable<string> FieldNames => Form.Select(f => f.Key);
}

/// <summary>
/// The leaderboard and presence servers on 127.0.0.1 for one engine: answers the three leaderboard
/// forms and the presence ping with what the test sets, and keeps every one it received. The other
/// studio servers (house ads, banners) get the quiet studio's empty answers and are not kept.
/// </summary>
internal sealed class StudioServerFake : IDisposable
{
    public const string Registration = "registration";
    public const string ScoreUpdate = "score";
    public const string PlayerList = "list";
    public const string Ping = "ping";

    private readonly LocalHttpServer server;
    private readonly ConcurrentQueue<StudioRequest> received = new();
    private readonly Engine engine;

    public StudioServerFake(Engine engine)
    {
        this.engine = engine;
        server = new LocalHttpServer(Answer);
        foreach (var key in ServerAddresses.All)
        {
            engine.Settings[key] = server.Url("/");
        }
    }

    /// <summary>The registration answer for a submitted nickname; by default the nickname itself.</summary>
    public Func<string, CannedAnswer> RegistrationAnswer { get; set; } = nickname => CannedAnswer.Text(nickname);

    public CannedAnswer ScoreAnswer { get; set; } = CannedAnswer.Text("rank 1");

    public CannedAnswer ListAnswer { get; set; } = CannedAnswer.Text("");

    public CannedAnswer PingAnswer { get; set; } = CannedAnswer.Text("1 online");

    public string Url(string path) => server.Url(path);

    public IReadOnlyList<StudioRequest> Received => received.ToArray();

    public List<StudioRequest> Of(string kind) => Received.Where(r => r.Kind == kind).ToList();

    public List<StudioRequest> Leaderboard => Received.Where(r => r.Kind != Ping).ToList();

    private CannedAnswer Answer(ReceivedRequest request)
    {
        var isPing = request.Method == "GET" && request.Target.StartsWith("/index.php?property=", StringComparison.Ordinal);
        if (!isPing && request.Target != "/" + LeaderboardProtocol.Path)
        {
            return GameFixture.QuietAnswer(request);
        }

        var form = DecodeForm(request.BodyText);
        var kind = isPing ? Ping
            : form.Any(f => f.Key == "newnickname") ? Registration
            : form.Any(f => f.Key == "playerupdate") ? ScoreUpdate
            : form.Any(f => f.Key == "loadplayers") ? PlayerList
            : "unknown";
        request.Headers.TryGetValue("Accept-Language", out var language);
        received.Enqueue(new StudioRequest(kind, request.Target, form, language, engine.Time.RealTime));
        return kind switch
        {
            Ping => PingAnswer,
            Registration => RegistrationAnswer(form.Single(f => f.Key == "newnickname").Value),
            ScoreUpdate => ScoreAnswer,
            PlayerList => ListAnswer,
            _ => CannedAnswer.Text("unknown request", 400, "Bad Request"),
        };
    }

    private static List<KeyValuePair<string, string>> DecodeForm(string body) =>
        body.Length == 0
            ? []
            : body.Split('&').Select(pair => pair.Split('=', 2)).Select(p => new KeyValuePair<string, string>(Unescape(p[0]), Unescape(p.Length > 1 ? p[1] : ""))).ToList();

    private static string Unescape(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));

    public void Dispose() => server.Dispose();
}

/// <summary>Steps the engine so that every exchange started in a frame has ended before the next
/// frame: the server then sees the game's clock as it was when the request went out.</summary>
internal static class NetSteps
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public static void Step(HeadlessRunner run, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            run.Step();
            var clock = Stopwatch.StartNew();
            while (run.Engine.Http.RunningCount > 0)
            {
                Assert.True(clock.Elapsed < Patience, "a request did not end in time");
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when it did not within <paramref name="maxSeconds"/> of the engine's time.</summary>
    public static bool Until(HeadlessRunner run, Func<bool> condition, float maxSeconds = 10f)
    {
        var frames = (int)(maxSeconds / run.FrameTime) + 1;
        for (var i = 0; i < frames && !condition(); i++)
        {
            Step(run);
        }

        return condition();
    }

    public static void For(HeadlessRunner run, float seconds) => Step(run, (int)MathF.Ceiling(seconds / run.FrameTime));
}

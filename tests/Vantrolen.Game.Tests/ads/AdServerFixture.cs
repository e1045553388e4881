using System.Diagnostics;
using System.Text;
using Vantrolen.Platform.Tests.Net;

namespace Vantrolen.Game.Tests.Ads;

/// <summary>Helpers for game code that talks to the studio's servers, played by a loopback server.</summary>
internal static class AdServerFixture
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>A headless run whose studio server settings all point at <paramref name="server"/>.</summary>
    public static HeadlessRunner NewRun(LocalHttpServer server, string? language = null)
    {
        var run = GameFixture.NewRun();
        MorviAdsManager.cam = null;
        MorviAlert.me = null;
        GameLanguage.gl = null;
        MorviCoins.cc = null;
        foreach (var key in ServerAddresses.All)
        {
            run.Engine.Settings[key] = server.Url("/");
        }

        run.Engine.Settings[ServerAddresses.Banners] = server.Url("/myownbannerads/");
        if (language is not null)
        {
            run.Engine.Prefs.SetString(GameLanguage.PrefKey, language);
        }

        return run;
    }

    /// <summary>Steps frames, pausing briefly in real time while a request is in flight, until <paramref name="condition"/> holds.</summary>
    public static void StepUntil(HeadlessRunner run, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience, "timed out waiting until " + what);
            if (run.Engine.Http.RunningCount > 0)
            {
                Thread.Sleep(1);
            }

            run.Step();
        }
    }

    /// <summary>A BMP picture <paramref name="width"/> pixels wide, so that a shown picture tells which one it is.</summary>
    public static CannedAnswer Picture(int width) =>
        CannedAnswer.Bytes(TestPictures.Bmp(width, 2, (_, _) => (200, 40, 40)), "image/bmp");

    public static CannedAnswer NotFound() => CannedAnswer.Text("not here", 404, "Not Found");

    public static string FormBody(ReceivedRequest request) => Encoding.UTF8.GetString(request.Body);

    /// <summary>Log lines written since <paramref name="from"/>.</summary>
    public static IEnumerable<string> LinesSince(HeadlessRunner run, int from) => run.Log.Lines.Skip(from).Select(l => l.Text);
}

using Vantrolen.Platform.Tests.Net;

namespace Vantrolen.Game.Tests;

/// <summary>
/// Headless runs of the real story that share one data directory (as a player's runs do) and keep
/// out of a walk's way: the ad networks have no ads to give, so no full-screen ad stops the walk (the
/// ads are played through in their own tests), and the banner list is not found, which leaves the
/// banner empty without a word.
/// </summary>
public sealed class QuietStoryRuns(string name) : IDisposable
{
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), $"vantrolen-{name}-" + Guid.NewGuid().ToString("N"));
    private readonly LocalHttpServer noBanners = new(_ => CannedAnswer.Text("", 404, "Not Found"));

    public HeadlessRunner NewRun()
    {
        var run = GameFixture.NewRun(dataDirectory, seed: null);
        run.Engine.Settings[ServerAddresses.Banners] = noBanners.Url("/");
        run.Engine.Settings["ads.first.fill"] = "0";
        run.Engine.Settings["ads.second.fill"] = "0";
        return run;
    }

    public void Dispose()
    {
        noBanners.Dispose();
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

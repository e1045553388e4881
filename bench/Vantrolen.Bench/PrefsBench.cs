using BenchmarkDotNet.Attributes;
using Vantrolen.Platform;

namespace Vantrolen.Bench;

/// <summary>
/// One durable preference write (committed and synced before it returns), as the game does on the
/// main thread during play, and one read for comparison. The store lives in a temporary folder on
/// the machine's disk.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MaxColumn]
public class PrefsBench
{
    private static readonly string[] Keys = ["isFps", "currentScene", "currentAction", "gamedata", "licin", "OfflineCounter"];
    private string folder = null!;
    private PreferenceStore prefs = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "vantrolen-prefsbench-" + Guid.NewGuid().ToString("N"));
        prefs = new PreferenceStore(Path.Combine(folder, "prefs.db"), new Log(echoToConsole: false));
        foreach (var key in Keys)
        {
            prefs.SetString(key, "{\"poin\":0,\"nickname\":\"\",\"playerid\":\"12345\"}");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        prefs.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void SetString() => prefs.SetString(Keys[n++ % Keys.Length], "{\"poin\":" + n + ",\"nickname\":\"Dede\",\"playerid\":\"12345\"}");

    [Benchmark]
    public void SetInt() => prefs.SetInt("OfflineCounter", n++);

    [Benchmark]
    public string GetString() => prefs.GetString(Keys[n++ % Keys.Length]);
}

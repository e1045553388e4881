using Vantrolen.Platform;

namespace Vantrolen.Game.Tests;

/// <summary>Tests that touch the game's static managers run one at a time.</summary>
[CollectionDefinition("game", DisableParallelization = true)]
public sealed class GameCollection;

/// <summary>Small helpers shared by the game tests.</summary>
internal static class GameFixture
{
    /// <summary>A headless game engine on a fresh (or the given) data directory, with the static managers cleared.</summary>
    public static HeadlessRunner NewRun(string? dataDirectory = null, int? seed = 7)
    {
        GameManager.instance = null;
        GameManager.gdt = null;
        MyTouchpad.instance = null;
        MorviLeaderboard.instance = null;
        var options = GameAssembly.Options(dataDirectory);
        options.Seed = seed;
        return WithQuietServers(new HeadlessRunner(options));
    }

    /// <summary>Points the studio's server addresses at a local server that gives every protocol an
    /// empty but valid answer (no house ads, no banners, an empty leaderboard), so that scenes which
    /// talk to those servers log no errors in tests about other things.</summary>
    public static HeadlessRunner WithQuietServers(HeadlessRunner run)
    {
        foreach (var key in ServerAddresses.All)
        {
            run.Engine.Settings[key] = QuietStudio.Value.Url("/");
        }

        return run;
    }

    private static readonly Lazy<Platform.Tests.Net.LocalHttpServer> QuietStudio = new(() => new Platform.Tests.Net.LocalHttpServer(QuietAnswer));

    /// <summary>The quiet studio's answer to one request.</summary>
    public static Platform.Tests.Net.CannedAnswer QuietAnswer(Platform.Tests.Net.ReceivedRequest request)
    {
        var path = request.Target.Split('?')[0];
        return path switch
        {
            "/kordane/kordadorm.php" when request.BodyText.StartsWith("tag=", StringComparison.Ordinal) => Platform.Tests.Net.CannedAnswer.Text("""{"adsdata":[]}"""),
            "/index.php" when request.Target.Contains("?property=", StringComparison.Ordinal) => Platform.Tests.Net.CannedAnswer.Text("ok"),
            "/index.php" or "/anonleader/v2.php" => Platform.Tests.Net.CannedAnswer.Text(""),
            "/cc.php" => Platform.Tests.Net.CannedAnswer.Text("0"),
            _ => Platform.Tests.Net.CannedAnswer.Text("ok"),
        };
    }

    /// <summary>Presses and releases a key, a frame each.</summary>
    public static void Press(HeadlessRunner run, Key key)
    {
        run.Engine.Input.SetKey(key, true);
        run.Step();
        run.Engine.Input.SetKey(key, false);
        run.Step();
    }

    /// <summary>Presses and releases the mouse over the middle of the named active UI element, a frame each.</summary>
    public static void Click(HeadlessRunner run, string element)
    {
        var rect = run.Engine.Find(element)?.GetComponent<RectTransform>();
        Assert.True(rect is not null, $"no active element '{element}'");
        var input = run.Engine.Input;
        input.MousePosition = rect!.ScreenRect.Center;
        input.MouseButtonHeld = true;
        run.Step();
        input.MouseButtonHeld = false;
        run.Step();
    }

    /// <summary>Presses and releases a game pad button, a frame each.</summary>
    public static void Press(HeadlessRunner run, PadButton button)
    {
        run.Engine.Input.SetPadButton(button, true);
        run.Step();
        run.Engine.Input.SetPadButton(button, false);
        run.Step();
    }

    public static GameManager AddManager(HeadlessRunner run) =>
        run.Engine.CreateObject("GameManager").AddComponent<GameManager>();

    /// <summary>Adds a template named <paramref name="name"/>: a root tagged "Actions" with nothing else.</summary>
    public static void AddAction(HeadlessRunner run, string name, string components = "") =>
        run.Engine.Content.AddTemplateText(name, $$"""{"name": "{{name}}", "tag": "Actions", "components": [{{components}}]}""");

    public static void AddScene(HeadlessRunner run, string name, string objects = "") =>
        run.Engine.Content.AddSceneText(name, $$"""{"objects": [{{objects}}]}""");

    /// <summary>A trigger volume object: a box collider marked as trigger, with the given name and tag.</summary>
    public static BoxCollider AddVolume(HeadlessRunner run, string name, string tag)
    {
        var o = run.Engine.CreateObject(name);
        o.Tag = tag;
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        return box;
    }

    /// <summary>Reports an overlap start to the component's object through the engine, as the
    /// physics step does (every enabled component of an active object hears it).</summary>
    public static void Enter(HeadlessRunner run, Component c, Collider other) => run.TriggerEnter(c.GameObject, other);

    public static void Exit(HeadlessRunner run, Component c, Collider other) => run.TriggerExit(c.GameObject, other);

    public static int Count(HeadlessRunner run, string name) =>
        run.Engine.Roots.Count(r => r.Name == name && !r.IsDestroyPending);
}

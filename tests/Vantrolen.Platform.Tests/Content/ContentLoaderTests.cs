/*
 * Checks how JSON text becomes live objects: field conversion, reference resolution, error
 * reports, nested instances and limits on names. Each test takes an engine from Runner, adds
 * template or scene text under a name, then loads or spawns it and inspects the objects or the
 * log. Holder is the component that the texts fill, with fields of many types so that one template
 * can cover many conversions. LoadTemplate throws on bad content, whereas Spawn logs the problem
 * and returns null.
 */
using System.Numerics;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Platform.Tests.Content;

/// <summary>
/// The public field names are part of the tests, since the JSON keys must match them exactly.
/// Renaming one breaks the templates below.
/// </summary>
public sealed class Holder : Component
{
    public float speed = 1;
    public int count;
    public bool flag;
    public string text = "";
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public GameObject? other;
    public Transform? otherTransform;
    public Holder? peer;
    public Template? next;
    public List<string> names = new();
    public List<GameObject> objects = new();
    public object? anything;
    public LogLevel level;

    /// <summary>
    /// Static, so the count runs on across objects, engines and tests in the same process; only a
    /// difference between two readings would be meaningful.
    /// </summary>
    public static int Awakes;
    public GameObject? otherSeenInAwake;

    protected internal override void Awake()
    {
        Awakes++;
        // Keeps what the reference held at this moment, so a test can tell a field filled before
        // Awake from one filled afterwards.
        otherSeenInAwake = other;
    }
}

public class ContentLoaderTests
{
    /// <summary>
    /// Returns an engine whose content folder doesn't exist, under a name unique to the call, so
    /// only text added by the test can be found. Holder is registered here because templates refer
    /// to it by type name. The caller disposes the runner.
    /// </summary>
    private static HeadlessRunner Runner()
    {
        var run = new HeadlessRunner(new EngineOptions { ContentDirectory = Path.Combine(Path.GetTempPath(), "no-content-" + Guid.NewGuid().ToString("N")) });
        run.Engine.Components.Register(typeof(Holder));
        return run;
    }

    [Fact]
    public void TemplateFieldsAndReferencesAreFilledBeforeAwake()
    {
        using var run = Runner();
        // The "next" field below names this template, and a name that matches no template is an
        // error, so it has to be added before the spawn.
        run.Engine.Content.AddTemplateText("other", """{ "name": "o" }""");
        run.Engine.Content.AddTemplateText("thing", """
            // comments and trailing commas are allowed
            {
              "tag": "Actions",
              "position": [1, 2, 3],
              "rotation": [0, 90, 0],
              "components": [
                { "type": "Holder", "speed": 2.5, "count": 3, "flag": true, "text": "hi",
                  "offset": [0, 1, 0], "turn": [0, 0, 0, 1], "tint": "#ff0000",
                  "other": { "ref": "child" }, "otherTransform": { "ref": "child" }, "peer": { "ref": "child" },
                  "next": "other", "names": ["a", "b"], "objects": [{ "ref": "child" }],
                  "anything": 4, "level": "Error" },
              ],
              "children": [
                { "name": "child", "components": [{ "type": "Holder" }] },
              ],
            }
            """);
        var o = run.Engine.Spawn("thing")!;
        // The template sets no name of its own, so the object takes the template's name plus the
        // "(Clone)" suffix.
        Assert.Equal("thing(Clone)", o.Name);
        Assert.Equal("Actions", o.Tag);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
        var h = o.GetComponent<Holder>()!;
        var child = o.Transform.GetChild(0).GameObject;
        Assert.Equal((2.5f, 3, true, "hi"), (h.speed, h.count, h.flag, h.text));
        // The same { "ref": "child" } gives a different result depending on the field's type: the
        // object itself, its Transform or its Holder component.
        Assert.Same(child, h.other);
        Assert.Same(child, h.otherSeenInAwake);
        Assert.Same(child.Transform, h.otherTransform);
        Assert.Same(child.GetComponent<Holder>(), h.peer);
        // A Template field takes a plain name instead of a ref and yields the template, not a
        // spawned object.
        Assert.Equal("other", h.next!.Name);
        Assert.Equal(new[] { "a", "b" }, h.names);
        Assert.Equal(new[] { child }, h.objects);
        // A field typed object gives the loader no number type to aim for, so 4 arrives as a
        // double.
        Assert.Equal(4.0, h.anything);
        Assert.Equal(LogLevel.Error, h.level);
        Assert.Equal(Color.Red, h.tint);
        // Guards against a load that fills the checked fields but still reports a problem.
        Assert.DoesNotContain(run.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void MissingTemplateLogsAnErrorAndSpawnsNothing()
    {
        using var run = Runner();
        // A missing template isn't an exception for the caller: the result is null, and the cause
        // is found in the log.
        Assert.Null(run.Engine.Spawn("nope"));
        Assert.True(run.Log.Contains("Template 'nope' not found", LogLevel.Error));
        Assert.Empty(run.Engine.Roots);
    }

    /// <summary>
    /// Each row breaks one rule and gives a fragment of the message, usually with the path to the
    /// faulty value: "(root).components[0].speed" is the speed field of the root's first component.
    /// The truncated first row has no such path, so only the word "line" is expected. A ref must
    /// match one object, and that object must carry the component type the field asks for.
    /// </summary>
    [Theory]
    [InlineData("""{ "components": [ """, "line")]
    [InlineData("""{ "components": [{ "type": "Nope" }] }""", "(root).components[0].type: unknown component 'Nope'")]
    [InlineData("""{ "components": [{ "type": "Holder", "sped": 1 }] }""", "(root).components[0].sped: Holder has no public field 'sped'")]
    [InlineData("""{ "components": [{ "type": "Holder", "speed": "fast" }] }""", "(root).components[0].speed: expected a number")]
    [InlineData("""{ "components": [{ "type": "Holder", "count": 1.5 }] }""", "(root).components[0].count: expected a whole number")]
    [InlineData("""{ "components": [{ "type": "Holder", "offset": [1, 2] }] }""", "(root).components[0].offset: expected an array of 3 numbers")]
    [InlineData("""{ "components": [{ "type": "Holder", "other": { "ref": "ghost" } }] }""", "(root).components[0].other: dangling reference: no object 'ghost'")]
    [InlineData("""{ "components": [{ "type": "Holder", "next": "ghost" }] }""", "(root).components[0].next: no template named 'ghost'")]
    [InlineData("""{ "children": [{ "name": "c" }], "components": [{ "type": "Holder", "peer": { "ref": "c" } }] }""", "(root).components[0].peer: object 'c' has no Holder component")]
    [InlineData("""{ "children": [{ "name": "c" }, { "name": "c" }], "components": [{ "type": "Holder", "other": { "ref": "c" } }] }""", "reference 'c' is ambiguous")]
    [InlineData("""{ "colour": "red" }""", "(root).colour: unknown key in an object")]
    [InlineData("""{ "children": [{ "tag": "x" }] }""", "(root).children[0]: an object needs a \"name\"")]
    [InlineData("""{ "components": [{ "type": "Holder", "level": "Loud" }] }""", "(root).components[0].level: expected one of Info, Error")]
    public void LoaderRejectsBadFilesNamingFileAndPlace(string text, string expected)
    {
        using var run = Runner();
        run.Engine.Content.AddTemplateText("bad", text);
        var ex = Assert.Throws<ContentException>(() => run.Engine.Content.LoadTemplate("bad"));
        // The message names a file although the text was added in memory: the name "bad" is
        // reported as Templates/bad.jsonc.
        Assert.StartsWith("Templates/bad.jsonc: ", ex.Message);
        Assert.Contains(expected, ex.Message);

        // Spawning a broken template logs the same error and builds nothing.
        Assert.Null(run.Engine.Spawn("bad"));
        Assert.True(run.Log.Contains("Templates/bad.jsonc", LogLevel.Error));
        // No root may remain, so a failure part way through can't leave a half-built object in the
        // scene.
        Assert.Empty(run.Engine.Roots);
    }

    [Fact]
    public void InstancedTemplateKeepsItsOwnReferences()
    {
        using var run = Runner();
        // "eye" exists only inside this template, so its reference has to be resolved within the
        // instance, not among the names of the scene.
        run.Engine.Content.AddTemplateText("rig", """
            { "components": [{ "type": "Holder", "other": { "ref": "eye" } }], "children": [{ "name": "eye" }] }
            """);
        // The instance entry overrides name and position. The watcher then refers to it by the new
        // name, "Player", which shows that scene references see the overridden name.
        run.Engine.Content.AddSceneText("s", """
            { "objects": [
                { "instance": "rig", "name": "Player", "position": [5, 0, 0] },
                { "name": "watcher", "components": [{ "type": "Holder", "other": { "ref": "Player" } }] }
            ] }
            """);
        Assert.True(run.LoadScene("s"));
        var player = run.Engine.Find("Player")!;
        Assert.Equal(new Vector3(5, 0, 0), player.Transform.Position);
        Assert.Equal("eye", player.GetComponent<Holder>()!.other!.Name);
        // Compares identity, so a second copy built from the same template wouldn't pass.
        Assert.Same(player, run.Engine.Find("watcher")!.GetComponent<Holder>()!.other);
    }

    [Fact]
    public void SelfNestingTemplateIsAnErrorNotAStackOverflow()
    {
        using var run = Runner();
        // The template contains an instance of itself, so expansion would never end without a
        // depth limit. A stack overflow can't be caught in .NET and would end the whole test
        // process, hence the check for a logged error.
        run.Engine.Content.AddTemplateText("loop", """{ "children": [{ "instance": "loop" }] }""");
        Assert.Null(run.Engine.Spawn("loop"));
        Assert.True(run.Log.Contains("nest deeper", LogLevel.Error));
    }

    /// <summary>
    /// The rows try a parent folder, a rooted path and a backslash as separator. Both calls must
    /// answer quietly, with false and null, and not throw.
    /// </summary>
    [Theory]
    [InlineData("../secrets")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    public void ContentNamesCannotLeaveTheContentFolder(string name)
    {
        using var run = Runner();
        Assert.False(run.Engine.Content.HasTemplate(name));
        Assert.Null(run.Engine.Spawn(name));
    }
}

/*
 * Checks that preparing a scene reads its file and the templates it copies, nested ones included,
 * and that a scene which cannot be read is reported by the load and not by the preparation. Each
 * test writes JSON files under a temporary folder and then starts a runner whose content directory
 * is that folder. xUnit makes a new instance for each test case, so the constructor gives every
 * case fresh, empty folders and Dispose removes them afterwards.
 */
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Platform.Tests.Content;

/// <summary>Reading a scene ahead (start-up does it while the window opens) leaves only the build to its load.</summary>
public sealed class ScenePrepareTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "vantrolen-prepare-" + Guid.NewGuid().ToString("N"));

    public ScenePrepareTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(root, "Templates"));
    }

    private void Write(string relative, string text) => File.WriteAllText(Path.Combine(root, relative), text);

    private HeadlessRunner Runner() => new(new EngineOptions { ContentDirectory = root });

    [Fact]
    public void ThePreparedSceneAndTheTemplatesItCopiesNeedNoFileToLoad()
    {
        Write("Scenes/Yard.jsonc", """{ "objects": [{ "name": "Shed", "instance": "Shed" }, { "name": "Ground", "children": [{ "name": "Post", "instance": "Post" }] }] }""");
        Write("Templates/Shed.jsonc", """{ "name": "Shed", "children": [{ "name": "Door", "instance": "Door" }] }""");
        Write("Templates/Post.jsonc", """{ "name": "Post" }""");
        Write("Templates/Door.jsonc", """{ "name": "Door" }""");
        using var run = Runner();

        run.Engine.Content.Prepare("Yard");
        // With the templates and the scene file gone from the disk, the load can only succeed from
        // what Prepare kept. Door is named only inside Shed's template, and Post sits on a child
        // object, so finding both shows that the read-ahead follows nested templates and nested
        // objects.
        Directory.Delete(Path.Combine(root, "Templates"), recursive: true);
        File.Delete(Path.Combine(root, "Scenes/Yard.jsonc"));

        var load = run.Engine.Scenes.LoadNowTimed("Yard");
        Assert.False(load.Failed, string.Join("\n", run.Log.Lines));
        Assert.NotNull(run.Engine.Find("Door"));
        Assert.NotNull(run.Engine.Find("Post"));
        Assert.True(load.BuildTime > TimeSpan.Zero);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Broken")]
    [InlineData("BrokenTemplate")]
    public void AMissingOrBrokenFileIsLeftForTheLoadToReport(string scene)
    {
        Write("Scenes/Broken.jsonc", """{ "objects": [ """);
        Write("Scenes/BrokenTemplate.jsonc", """{ "objects": [{ "name": "Shed", "instance": "Shed" }] }""");
        Write("Templates/Shed.jsonc", """{ "name": "Shed", "components": [{ "type": "NoSuchComponent" }] }""");
        using var run = Runner();

        run.Engine.Content.Prepare(scene);
        // No error may appear yet: the same scene is loaded next, and that load has to log it.
        Assert.DoesNotContain(run.Log.Lines, l => l.Level == LogLevel.Error);

        run.Engine.Scenes.LoadNow(scene);
        Assert.Contains(run.Log.Lines, l => l.Level == LogLevel.Error);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

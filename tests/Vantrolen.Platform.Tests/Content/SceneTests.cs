/*
 * Checks how scene loads replace the world: when a load completes, what survives it, and what a
 * failed load leaves alone. The private Runner method registers two small scenes, A and B, as text
 * under their names, and each test loads them by name and steps frames by hand. LoadAsync hands
 * back an operation whose progress and failure the tests read between frames.
 */
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Platform.Tests.Content;

public class SceneTests
{
    private static HeadlessRunner Runner()
    {
        // This directory is never created, so the scenes come from the texts added below and not
        // from files.
        var run = new HeadlessRunner(new EngineOptions { ContentDirectory = Path.Combine(Path.GetTempPath(), "no-content-" + Guid.NewGuid().ToString("N")) });
        run.Engine.Content.AddSceneText("A", """{ "objects": [{ "name": "a1" }, { "name": "a2", "children": [{ "name": "a3" }] }] }""");
        run.Engine.Content.AddSceneText("B", """{ "objects": [{ "name": "b1", "tag": "Here" }] }""");
        return run;
    }

    [Fact]
    public void LoadCompletesOnALaterFrameKeepingSurvivors()
    {
        using var run = Runner();
        Assert.True(run.LoadScene("A"));
        var keeper = run.Engine.CreateObject("keeper");
        var child = run.Engine.CreateObject("keeperChild", keeper.Transform);
        // The call is made on the child, yet keeper itself must survive, because the mark goes to
        // the root of the hierarchy.
        child.KeepAcrossSceneLoads(); // marks the root
        var a1 = run.Engine.Find("a1")!;

        var op = run.Engine.Scenes.LoadAsync("B");
        Assert.False(op.IsDone);
        Assert.Equal(0f, op.Progress);
        // The first frame brings the progress to one half with the old scene still in place; the
        // second swaps the worlds and completes the load.
        run.Step();
        Assert.False(op.IsDone);
        Assert.Equal(0.5f, op.Progress);
        Assert.NotNull(run.Engine.Find("a1"));
        run.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", run.Engine.Scenes.ActiveSceneName);
        Assert.True(a1.IsDestroyed);
        Assert.Null(run.Engine.Find("a3"));
        Assert.NotNull(run.Engine.FindWithTag("Here"));
        Assert.Same(keeper, run.Engine.Find("keeper"));
        Assert.False(keeper.IsDestroyed);
    }

    [Fact]
    public void MissingSceneLogsAndChangesNothing()
    {
        using var run = Runner();
        run.LoadScene("A");
        var op = run.Engine.Scenes.LoadAsync("Nowhere");
        // A missing scene fails within the call itself, before any frame is stepped.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        run.Step(3);
        Assert.Equal("A", run.Engine.Scenes.ActiveSceneName);
        Assert.NotNull(run.Engine.Find("a1"));
        Assert.True(run.Log.Contains("Scene 'Nowhere' could not be loaded", LogLevel.Error));
    }

    [Fact]
    public void BrokenSceneFileIsReportedAndTheWorldStays()
    {
        using var run = Runner();
        run.LoadScene("A");
        run.Engine.Content.AddSceneText("Broken", """{ "objects": [{ "name": "x", "components": [{ "type": "Nope" }] }] }""");
        var op = run.Engine.Scenes.LoadAsync("Broken");
        run.Step(3);
        Assert.True(op.Failed);
        Assert.NotNull(run.Engine.Find("a1"));
        Assert.True(run.Log.Contains("Scenes/Broken.jsonc: objects[0].components[0].type: unknown component 'Nope'", LogLevel.Error));
    }

    [Fact]
    public void TwoLoadsInARowBothComplete()
    {
        using var run = Runner();
        var first = run.Engine.Scenes.LoadAsync("A");
        var second = run.Engine.Scenes.LoadAsync("B");
        // Four steps give each load the two frames that a single one needs; B was asked for last,
        // so it is the scene that remains.
        run.Step(4);
        Assert.True(first.IsDone && second.IsDone);
        Assert.Equal("B", run.Engine.Scenes.ActiveSceneName);
        Assert.Null(run.Engine.Find("a1"));
    }
}

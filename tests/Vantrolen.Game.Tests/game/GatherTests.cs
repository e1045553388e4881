/*
 * Plays the key hunt of action10 with real templates and physics in a headless run. The player's
 * body is placed at one key after another, and frames run until the key disappears. The counter
 * label and the manager's current action are checked along the way, and the third key must bring
 * action11.
 */
using System.Numerics;

namespace Vantrolen.Game.Tests;

/// <summary>The bone keys of the crypt gathered in any order: the next step opens with the third
/// key, whichever it is, and not before.</summary>
[Collection("game")]
public sealed class GatherTests
{
    [Theory]
    [InlineData("KeyWest", "KeyEast", "KeyNorth")]
    [InlineData("KeyNorth", "KeyWest", "KeyEast")]
    [InlineData("KeyEast", "KeyNorth", "KeyWest")]
    public void TheThirdKeyOpensTheNextStepInAnyOrder(string first, string second, string third)
    {
        using var run = GameFixture.NewRun();
        Assert.NotNull(run.Engine.Spawn("GameManagers"));
        Assert.NotNull(run.Engine.Spawn("PlayerRig"));
        run.Engine.CreateObject("Floor").AddComponent<BoxCollider>().size = new Vector3(80, 1, 120);
        var manager = GameManager.instance!;
        // The action is named by hand because the test spawns its template directly, without the
        // manager.
        manager.currentAction = "action10";
        Assert.NotNull(run.Engine.Spawn("action10"));
        run.Step();
        var count = run.Engine.Find("CountLabel")!.GetComponent<Label>()!;
        var body = run.Engine.FindWithTag("Player")!;

        foreach (var (key, gathered) in new[] { (first, 1), (second, 2) })
        {
            // Touching is left to the engine: the body is put one unit above the key and has a
            // second to take it.
            body.Transform.Position = run.Engine.Find(key)!.Transform.Position + new Vector3(0, 1, 0);
            Assert.True(run.RunUntil(() => run.Engine.Find(key) is null, 1f), $"{key} was not taken");
            run.Step();
            Assert.Equal($"{gathered} / 3", count.text);
            Assert.Equal("action10", manager.currentAction);
        }

        body.Transform.Position = run.Engine.Find(third)!.Transform.Position + new Vector3(0, 1, 0);
        Assert.True(run.RunUntil(() => manager.currentAction == "action11", 1f));
        Assert.Equal("action11", run.Engine.Prefs.GetString("currentAction"));
        run.Step();
        // The extra frame lets the finished action leave the world before the copies are counted.
        Assert.Equal((0, 1), (GameFixture.Count(run, "action10(Clone)"), GameFixture.Count(run, "action11(Clone)")));
    }
}

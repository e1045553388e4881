using System.Numerics;

namespace Vantrolen.Game.Tests.Characters;

/// <summary>The game's own scenes, run headless: the villager's walk advances the story, the
/// graveyard mourner keeps walking its round, and the forest stalker catches a player who stands still.</summary>
[Collection("game")]
public sealed class CharacterContentTests
{
    private static HeadlessRunner StartAt(string scene, string action)
    {
        var run = GameFixture.NewRun();
        // Both preferences must be set before the scene loads, because they decide which action
        // object it spawns.
        run.Engine.Prefs.SetString("currentScene", scene);
        run.Engine.Prefs.SetString("currentAction", action);
        Assert.True(run.LoadScene(scene));
        run.Step();
        Assert.NotNull(run.Engine.Find(action + "(Clone)"));
        return run;
    }

    [Fact]
    public void TheVillagerWalksToTheWellAndTheStoryMovesOn()
    {
        using var run = StartAt("Welmora", "action0");
        var villager = run.Engine.Find("action0(Clone)")!.GetComponentInChildren<WalkPatrol>()!;
        Assert.True(run.RunUntil(() => villager.Moving, 1f));
        Assert.True(run.Log.Contains("Closest point is: 0"));

        Assert.True(run.RunUntil(() => GameManager.instance!.currentAction == "action1", 30f), "the villager never reached the well");
        run.Step();
        Assert.NotNull(run.Engine.Find("action1(Clone)"));
        Assert.Null(run.Engine.Find("action0(Clone)"));
        Assert.Equal("action1", run.Engine.Prefs.GetString("currentAction"));
        Assert.DoesNotContain(run.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void TheMournerWalksRoundTheGravesAgainAndAgain()
    {
        using var run = StartAt("Welmora", "action1");
        var mourner = run.Engine.Find("Mourner")!;
        var patrol = mourner.GetComponent<WalkPatrol>()!;
        var seen = new HashSet<int>();
        var laps = 0;
        var last = -1;
        run.RunUntil(() =>
        {
            var next = patrol.NextWaypoint;
            // A lap is the change of target from waypoint 3 back to 0. Since last starts at -1,
            // heading for waypoint 0 at the beginning is not counted.
            if (next != last && next == 0 && last == 3)
            {
                laps++;
            }

            last = next;
            seen.Add(next);
            return laps == 2;
        }, 120f);
        // The result of RunUntil is not checked above, so running into the 120 s limit shows up
        // here as too few laps.
        Assert.Equal(2, laps);
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.Order());
        Assert.True(patrol.Moving);
        Assert.Equal(0f, mourner.Transform.Position.Y, 3);
    }

    [Fact]
    public void TheStalkerCatchesAPlayerWhoStandsStill()
    {
        using var run = StartAt("Hutan", "action5");
        var stalker = run.Engine.Find("action5(Clone)")!.GetComponentInChildren<MorviEnemyMover>()!;
        var anim = stalker.GetComponent<Animator>()!;
        var player = run.Engine.FindWithTag(stalker.TargetTag)!;
        Assert.Equal("Player", player.Name);
        run.Step(5);
        Assert.False(stalker.isChasing); // the start of the path is out of its reach

        // The player stands on the path; the stalker waits 12 units away in the trees, out of its
        // reach, until the player has stood still for the line's ten seconds.
        stalker.Transform.Position = player.Transform.Position + new Vector3(12, 0, 0);
        Assert.True(run.RunUntil(() => stalker.isChasing, 11f));
        Assert.True(run.RunUntil(() => anim.ChaseWeight > 0.9f, 2f), "the chase does not show in the animation");

        Assert.True(run.RunUntil(() => run.Engine.Find("GameOver(Clone)") is not null, 10f), "the stalker never caught the player");
        run.Step();
        Assert.Null(run.Engine.Find("action5(Clone)"));
        Assert.Equal("action5", run.Engine.Prefs.GetString("currentAction"));
    }
}

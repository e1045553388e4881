/*
 * Checks what happens when the player, a walker or a probe enters a tagged volume. The volume's
 * tag decides which handler reacts, and its name tells what to do: "action5" starts an action in
 * the same scene, while "action5-Welmora" saves the action and loads the scene. GameFixture.Enter
 * and Exit deliver the contact directly, so no physics has to move a body. The tests then compare
 * live copies, saved values and log lines, some at once and some after a delay.
 */
namespace Vantrolen.Game.Tests;

[Collection("game")]
public sealed class StoryTriggerTests
{
    /// <summary>
    /// The first field is the action and the second the scene; further fields are counted but not
    /// used. "a3-" has two fields and so is a scene trigger with an empty scene, whereas "action5"
    /// has one field and a null scene.
    /// </summary>
    [Theory]
    [InlineData("action5", 1, "action5", null)]
    [InlineData("action0-Welmora", 2, "action0", "Welmora")]
    [InlineData("a3-Kampung-extra", 3, "a3", "Kampung")]
    [InlineData("a3-", 2, "a3", "")]
    [InlineData("-", 2, "", "")]
    [InlineData("", 1, "", null)]
    public void TriggerNamesSplitAtEveryDash(string name, int fields, string action, string? scene)
    {
        var t = TriggerName.Parse(name);
        Assert.Equal((fields, action, scene, fields > 1), (t.FieldCount, t.Action, t.Scene, t.IsSceneTrigger));
    }

    /// <summary>
    /// Registers the templates a trigger may need and makes action0 live, with the player as a
    /// plain object carrying a collider. No scene is loaded, so the active scene name stays empty
    /// until a trigger loads one.
    /// </summary>
    private static (HeadlessRunner Run, GameManager Gm, MyPlayer Player, CapsuleCollider Body) PlayerInAction0()
    {
        var run = GameFixture.NewRun();
        var gm = GameFixture.AddManager(run);
        GameFixture.AddAction(run, "action0");
        GameFixture.AddAction(run, "action5");
        GameFixture.AddAction(run, "Loading");
        GameFixture.AddAction(run, "GameOver");
        GameFixture.AddScene(run, "Welmora");
        run.Engine.Spawn("action0");
        var body = run.Engine.CreateObject("Player");
        var capsule = body.AddComponent<CapsuleCollider>();
        return (run, gm, body.AddComponent<MyPlayer>(), capsule);
    }

    [Fact]
    public void SameSceneTriggerAdvancesAndRemovesItself()
    {
        var (run, gm, player, _) = PlayerInAction0();
        using var _ = run;
        var trigger = GameFixture.AddVolume(run, "action5", "Trigger");

        GameFixture.Enter(run, player, trigger);
        // The save is written during the contact itself, before a frame has run.
        Assert.Equal("action5", run.Engine.Prefs.GetString("currentAction"));
        run.Step();

        Assert.Equal((0, 1), (GameFixture.Count(run, "action0(Clone)"), GameFixture.Count(run, "action5(Clone)")));
        Assert.True(trigger.GameObject.IsDestroyed);
        Assert.Equal("action5", gm.currentAction);
        Assert.True(run.Log.Contains("Length: 1") && run.Log.Contains("Non Scene Trigger"));
    }

    [Fact]
    public void SameSceneTriggerWithoutItsTemplateStaysAndSavesNothing()
    {
        var (run, gm, player, _) = PlayerInAction0();
        using var _ = run;
        var trigger = GameFixture.AddVolume(run, "action99", "Trigger");

        GameFixture.Enter(run, player, trigger);
        run.Step();

        // The trigger has to stay when its action cannot start, so that it can still be entered
        // again.
        Assert.False(trigger.GameObject.IsDestroyed);
        Assert.Equal(1, GameFixture.Count(run, "action0(Clone)"));
        Assert.Equal("action0", gm.currentAction);
        Assert.False(run.Engine.Prefs.HasKey("currentAction"));
    }

    [Fact]
    public void SceneTriggerSavesAtOnceAndLoadsHalfASecondLater()
    {
        var (run, _, player, _) = PlayerInAction0();
        using var _ = run;
        var trigger = GameFixture.AddVolume(run, "action5-Welmora", "Trigger");

        GameFixture.Enter(run, player, trigger);

        // Action and scene are both saved before the load begins, so the new scene starts with the
        // right action.
        Assert.Equal(("action5", "Welmora"), (run.Engine.Prefs.GetString("currentAction"), run.Engine.Prefs.GetString("currentScene")));
        Assert.Equal(1, GameFixture.Count(run, "Loading(Clone)"));
        Assert.True(run.Log.HasLine("Length: 2") && run.Log.HasLine("Scene Trigger"));
        // Nothing is loaded at 0.45 s, and the scene is active by 0.55 s. Meanwhile the trigger is
        // not marked for removal.
        run.RunFor(0.45f);
        Assert.Equal("", run.Engine.Scenes.ActiveSceneName);
        Assert.False(trigger.GameObject.IsDestroyPending);
        run.RunFor(0.1f);
        Assert.Equal("Welmora", run.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void JumpscareEndsTheGameWithoutTouchingTheSave()
    {
        var (run, gm, player, _) = PlayerInAction0();
        using var _ = run;
        // Saving first gives the test a stored state to compare with after the death.
        gm.SaveData();
        var scare = GameFixture.AddVolume(run, "Scare", "DeathJumpscare");

        GameFixture.Enter(run, player, scare);
        run.Step();

        Assert.Equal((0, 1), (GameFixture.Count(run, "action0(Clone)"), GameFixture.Count(run, "GameOver(Clone)")));
        Assert.Equal(("action0", "Welmora"), (run.Engine.Prefs.GetString("currentAction"), run.Engine.Prefs.GetString("currentScene")));
    }

    [Fact]
    public void DeathRemovesTheLiveActionEvenWithoutAGameOverScreen()
    {
        using var run = GameFixture.NewRun();
        GameFixture.AddManager(run);
        GameFixture.AddAction(run, "action0");
        // A game-over screen that cannot be built: its spawn fails with an error in the log.
        run.Engine.Content.AddTemplateText("GameOver", """{"name": "GameOver", "components": [{"type": "NoSuchScreen"}]}""");
        var player = run.Engine.CreateObject("Player").AddComponent<MyPlayer>();
        var detector = run.Engine.CreateObject("Probe").AddComponent<JumpscareDetector>();

        // Player and probe handle deadly volumes separately, so both are tried. The first round
        // must clear its action0, and each round spawns a new one.
        foreach (var handler in new Component[] { player, detector })
        {
            run.Engine.Spawn("action0");
            GameFixture.Enter(run, handler, GameFixture.AddVolume(run, "Scare", "DeathJumpscare"));
            run.Step();
            // The live action is removed even though its replacement failed to spawn, so the two
            // steps must not depend on each other.
            Assert.Equal(0, GameFixture.Count(run, "action0(Clone)"));
        }

        Assert.True(run.Log.Contains("NoSuchScreen"));
        Assert.Equal(0, GameFixture.Count(run, "GameOver(Clone)"));
    }

    [Fact]
    public void ASceneTriggerEndingInADashSavesAnEmptySceneName()
    {
        var (run, gm, player, _) = PlayerInAction0();
        using var _ = run;

        GameFixture.Enter(run, player, GameFixture.AddVolume(run, "action5-", "Trigger"));
        run.RunFor(1f);

        // The default "unset" would come back if the key were missing, so an empty result proves
        // that an empty name was stored.
        Assert.Equal(("action5", ""), (run.Engine.Prefs.GetString("currentAction"), run.Engine.Prefs.GetString("currentScene", "unset")));
        // An empty scene name loads nothing, and the old action is still live a second later.
        Assert.Equal(1, GameFixture.Count(run, "action0(Clone)"));
        // The third field, "later", raises the logged length to 3 but does not become part of the
        // scene name.
        GameFixture.Enter(run, player, GameFixture.AddVolume(run, "action5-Welmora-later", "Trigger"));
        Assert.True(run.Log.Contains("Length: 3"));
        Assert.Equal(("action5", "Welmora"), (gm.currentAction, gm.currentScene));
    }

    [Fact]
    public void UntaggedVolumesDoNothingToThePlayer()
    {
        var (run, gm, player, _) = PlayerInAction0();
        using var _ = run;
        // Both names are valid triggers, so it must be the tag that keeps the player from
        // reacting.
        GameFixture.Enter(run, player, GameFixture.AddVolume(run, "action5", ""));
        GameFixture.Enter(run, player, GameFixture.AddVolume(run, "action5-Welmora", "Door"));
        run.RunFor(1f);

        Assert.Equal(1, GameFixture.Count(run, "action0(Clone)"));
        Assert.Equal(0, GameFixture.Count(run, "Loading(Clone)") + GameFixture.Count(run, "action5(Clone)"));
        Assert.Equal("", run.Engine.Scenes.ActiveSceneName);
        Assert.False(run.Log.Contains("Length:"));
    }

    [Fact]
    public void NpcTriggerAdvancesTheStorySilently()
    {
        var (run, gm, _, _) = PlayerInAction0();
        using var _ = run;
        var npc = run.Engine.CreateObject("Walker").AddComponent<NPCTriggerDetector>();
        var volume = GameFixture.AddVolume(run, "action5", "NPCTrigger");

        // The player's tag means nothing to a walker; only the NPCTrigger volume entered next
        // moves the story.
        GameFixture.Enter(run, npc, GameFixture.AddVolume(run, "action0", "Trigger"));
        GameFixture.Enter(run, npc, volume);
        run.Step();

        Assert.Equal((0, 1), (GameFixture.Count(run, "action0(Clone)"), GameFixture.Count(run, "action5(Clone)")));
        Assert.True(volume.GameObject.IsDestroyed);
        Assert.Equal("action5", run.Engine.Prefs.GetString("currentAction"));
        // The player's handler logs the number of name fields, and this one must not.
        Assert.False(run.Log.Contains("Length:"));
    }

    [Fact]
    public void JumpscareDetectorSpawnsGameOverOnlyForDeadlyVolumes()
    {
        var (run, _, _, _) = PlayerInAction0();
        using var _ = run;
        var detector = run.Engine.CreateObject("Probe").AddComponent<JumpscareDetector>();

        // Both volumes share the name "x", so the tag alone makes the difference.
        GameFixture.Enter(run, detector, GameFixture.AddVolume(run, "x", "Trigger"));
        Assert.Equal(0, GameFixture.Count(run, "GameOver(Clone)"));
        GameFixture.Enter(run, detector, GameFixture.AddVolume(run, "x", "DeathJumpscare"));
        run.Step();

        Assert.Equal((1, 0), (GameFixture.Count(run, "GameOver(Clone)"), GameFixture.Count(run, "action0(Clone)")));
    }

    [Fact]
    public void CheckHoldsTheLastDoorEnteredAndLeavingAnyDoorEmptiesIt()
    {
        using var run = GameFixture.NewRun();
        var check = run.Engine.CreateObject("Player").AddComponent<Check>();
        var hall = GameFixture.AddVolume(run, "HallDoor", "Door");
        var shed = GameFixture.AddVolume(run, "ShedDoor", "Door");

        GameFixture.Enter(run, check, hall);
        GameFixture.Enter(run, check, shed);
        Assert.Equal("ShedDoor", check.door);
        // The hall is left while the shed is the door held. Leaving clears the held name without
        // comparing it, so the result is empty although the shed was not left.
        GameFixture.Exit(run, check, hall);

        Assert.Equal("", check.door);
        Assert.False(check.CheckIt());
        Assert.True(run.Log.Contains("Ini trigger pintu: HallDoor") && run.Log.Contains("Ini trigger pintu: ShedDoor"));
        Assert.True(run.Log.Contains("Kita keluar dari trigger pintu: HallDoor"));
        // A volume without the Door tag must not fill the empty name.
        GameFixture.Enter(run, check, GameFixture.AddVolume(run, "Fence", "Trigger"));
        Assert.Equal("", check.door);
    }
}

/*
 * Follows the story from one action to the next: by button, by timer, by chained trigger, by scene
 * start and by game over. An action is a template whose live copy carries the suffix "(Clone)",
 * and the tests count those copies to see what was spawned or removed. Progress is kept twice, in
 * the GameManager's fields and in the saved preferences, so both are compared. A frame is run
 * before counting, because removed objects leave the world at the end of a step.
 */
namespace Vantrolen.Game.Tests;

[Collection("game")]
public sealed class StoryFlowTests
{
    /// <summary>
    /// Registers three empty actions and a loading screen, but spawns none of them, so each test
    /// chooses what is live. A using declaration cannot take a tuple apart, so callers bind the
    /// runner a second time to have it disposed at the end of the test.
    /// </summary>
    private static (HeadlessRunner Run, GameManager Gm, ButtonClick Buttons) Story()
    {
        var run = GameFixture.NewRun();
        var gm = GameFixture.AddManager(run);
        foreach (var a in new[] { "action0", "action1", "action2" })
        {
            GameFixture.AddAction(run, a);
        }

        GameFixture.AddAction(run, "Loading");
        var buttons = run.Engine.CreateObject("Buttons").AddComponent<ButtonClick>();
        return (run, gm, buttons);
    }

    [Fact]
    public void StartNewActionReplacesTheLiveActionAndSavesItsName()
    {
        var (run, gm, buttons) = Story();
        using var _ = run;
        run.Engine.Spawn("action0");

        buttons.StartNewAction("action1");
        run.Step();

        Assert.Equal(0, GameFixture.Count(run, "action0(Clone)"));
        Assert.Equal(1, GameFixture.Count(run, "action1(Clone)"));
        // The new name must reach both the manager, which the running game reads, and the
        // preferences, which the next start reads.
        Assert.Equal(("action1", "action1"), (gm.currentAction, run.Engine.Prefs.GetString("currentAction")));
    }

    [Fact]
    public void StartNewActionWithAMissingTemplateChangesNothing()
    {
        var (run, gm, buttons) = Story();
        using var _ = run;
        run.Engine.Spawn("action0");

        // No template of this name is registered, so the switch has to be refused before the live
        // action is removed or the save is written.
        buttons.StartNewAction("action99");
        run.Step();

        Assert.Equal(1, GameFixture.Count(run, "action0(Clone)"));
        Assert.Equal("action0", gm.currentAction);
        Assert.False(run.Engine.Prefs.HasKey("currentAction"));
        // The log must name the missing template, since nothing else shows why the story did not
        // move.
        Assert.True(run.Log.Contains("action99"));
    }

    [Fact]
    public void StartNewActionWithTheCurrentNameLeavesOneCopy()
    {
        var (run, _, buttons) = Story();
        using var __ = run;
        run.Engine.Spawn("action0");

        // The old and the new copy share one name here, so removing by name at the wrong moment
        // would leave none or two.
        buttons.StartNewAction("action0");
        run.Step();

        Assert.Equal(1, GameFixture.Count(run, "action0(Clone)"));
    }

    /// <summary>
    /// Frames last 1/60 s, so a delay of 2 s takes 120 frames. The test runs 119 frames and sees
    /// nothing, then two more and sees the change. A zero delay runs 0 frames first, then two.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(2f, 120)]
    public void ChangeActionByTimerAdvancesAfterItsDelayAndEndsItsAction(float timer, int framesUntilAdvance)
    {
        var (run, gm, _) = Story();
        using var _ = run;
        // The delay is written into the JSON as text. Whole numbers print without a decimal
        // separator; a fraction would take the one of the current culture.
        GameFixture.AddAction(run, "timed", $$"""{"type": "ChangeActionByTimer", "timer": {{timer}}, "action": "action2"}""");
        gm.currentAction = "timed";
        run.Engine.Spawn("timed");

        run.Step(framesUntilAdvance - 1);
        Assert.Equal(0, GameFixture.Count(run, "action2(Clone)"));
        run.Step(2);

        Assert.Equal(1, GameFixture.Count(run, "action2(Clone)"));
        Assert.Equal(0, GameFixture.Count(run, "timed(Clone)"));
        Assert.Equal("action2", run.Engine.Prefs.GetString("currentAction"));
    }

    [Fact]
    public void ChangeActionByTimerWithAMissingTemplateKeepsItsAction()
    {
        var (run, gm, _) = Story();
        using var _ = run;
        GameFixture.AddAction(run, "timed", """{"type": "ChangeActionByTimer", "timer": 0, "action": "nowhere"}""");
        gm.currentAction = "timed";
        run.Engine.Spawn("timed");
        // A zero delay has surely run out after three frames, so the action is still there because
        // its successor could not be spawned.
        run.Step(3);

        Assert.Equal(1, GameFixture.Count(run, "timed(Clone)"));
        Assert.Equal("timed", gm.currentAction);
    }

    [Fact]
    public void AReplacedOrHiddenActionsTimerNeverFires()
    {
        var (run, gm, buttons) = Story();
        using var _ = run;
        GameFixture.AddAction(run, "timed", """{"type": "ChangeActionByTimer", "timer": 1, "action": "action2"}""");
        gm.currentAction = "timed";
        run.Engine.Spawn("timed");
        run.RunFor(0.5f);
        // Replaced at 0.5 s, halfway through its 1 s delay; the next 2 s would reveal a timer that
        // outlived its object.
        buttons.StartNewAction("action1");
        run.RunFor(2f);
        Assert.Equal(0, GameFixture.Count(run, "action2(Clone)"));
        Assert.Equal("action1", gm.currentAction);

        // The second half hides a timer that has already run for a frame. Such a timer stays
        // silent even after it is shown again, unlike one hidden during its own spawn, which
        // HiddenTimerTests expects to fire.
        var hidden = run.Engine.Spawn("timed")!;
        run.Step();
        hidden.SetActive(false);
        run.RunFor(2f);
        hidden.SetActive(true);
        run.RunFor(2f);
        Assert.Equal(0, GameFixture.Count(run, "action2(Clone)"));
    }

    [Fact]
    public void ChainedTriggerInActionModeReplacesEveryLiveAction()
    {
        var (run, gm, _) = Story();
        using var _ = run;
        run.Engine.Content.AddTemplateText("chain", """
            {"name": "chain", "components": [{"type": "ChainedTrigger", "actionSpawner": true, "actionToSpawn": "action2"}]}
            """);
        // Two actions are live at once, so removing just the one the manager knows about would
        // fail the count below.
        run.Engine.Spawn("action0");
        run.Engine.Spawn("action1");
        var chain = run.Engine.Spawn("chain")!.GetComponent<ChainedTrigger>()!;

        chain.SpawnThem();
        run.Step();

        Assert.Equal(0, GameFixture.Count(run, "action0(Clone)") + GameFixture.Count(run, "action1(Clone)"));
        Assert.Equal(1, GameFixture.Count(run, "action2(Clone)"));
        // The trigger's own object is used up as well, so it cannot start the action a second
        // time.
        Assert.Equal(0, GameFixture.Count(run, "chain(Clone)"));
        Assert.Equal(("action2", "action2"), (gm.currentAction, run.Engine.Prefs.GetString("currentAction")));
    }

    [Fact]
    public void ChainedTriggerOutsideActionModeSpawnsItsListAndLeavesTheStory()
    {
        var (run, gm, _) = Story();
        using var _ = run;
        // Without actionSpawner the trigger is a plain spawner: it adds its listed templates
        // beside the live action and removes itself, and neither the manager nor the save changes.
        run.Engine.Content.AddTemplateText("chain", """
            {"name": "chain", "components": [{"type": "ChainedTrigger", "spawnables": ["action1", "action2"]}]}
            """);
        run.Engine.Spawn("action0");
        run.Engine.Spawn("chain")!.GetComponent<ChainedTrigger>()!.SpawnThem();
        run.Step();

        Assert.Equal([1, 1, 1, 0], new[] { "action0(Clone)", "action1(Clone)", "action2(Clone)", "chain(Clone)" }.Select(n => GameFixture.Count(run, n)));
        Assert.Equal("action0", gm.currentAction);
        Assert.False(run.Engine.Prefs.HasKey("currentAction"));
    }

    [Fact]
    public void StartGameShowsLoadingAndLoadsTheSceneSavedWhenTheWaitEnds()
    {
        var (run, gm, buttons) = Story();
        using var _ = run;
        GameFixture.AddScene(run, "Welmora");
        GameFixture.AddScene(run, "Kampung");

        buttons.StartGame();
        // A second press shows a second loading screen, yet the game still ends up in a single
        // scene.
        buttons.StartGame();
        Assert.Equal(2, GameFixture.Count(run, "Loading(Clone)"));
        // The scene is changed after the press, so reaching Kampung proves that the name is read
        // when the wait ends and not when the button is clicked.
        gm.currentScene = "Kampung";
        run.RunFor(1.45f);
        // Nothing is loaded at 1.45 s and the scene is there by 1.65 s, which brackets the wait.
        Assert.Equal("", run.Engine.Scenes.ActiveSceneName);
        run.RunFor(0.2f);

        Assert.Equal("Kampung", run.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void SceneInitSpawnsTheSavedAction()
    {
        var (run, gm, _) = Story();
        using var _ = run;
        gm.currentAction = "action2";
        GameFixture.AddScene(run, "Welmora", """{"name": "Init", "components": [{"type": "SceneInit"}]}""");

        // The action comes from the manager's memory, and the manager itself has to survive the
        // load for SceneInit to read it.
        run.LoadScene("Welmora");

        Assert.Equal(1, GameFixture.Count(run, "action2(Clone)"));
        Assert.Same(gm, GameManager.instance);
    }

    [Fact]
    public void GameOverRunsOnRealTimeAndLeavesTheSaveAlone()
    {
        var (run, gm, _) = Story();
        using var _ = run;
        GameFixture.AddScene(run, "MainMenu");
        // The reference points at the template's own object, so the text lands in the label beside
        // the component.
        run.Engine.Content.AddTemplateText("GameOver", """
            {"name": "GameOver", "components": [{"type": "Label"}, {"type": "GameOver", "goText": {"ref": "GameOver"}, "txt": "You died"}]}
            """);
        gm.currentAction = "action1";
        gm.SaveData();
        run.Engine.Spawn("action1");
        // Game time stands still from here on, so only a delay counted in real time can bring the
        // menu.
        run.Engine.Time.TimeScale = 0;

        var screen = run.Engine.Spawn("GameOver")!;
        // The text is set during the spawn itself, before a frame has run.
        Assert.Equal("You died", screen.GetComponent<Label>()!.text);
        run.Step();
        Assert.Equal(0, GameFixture.Count(run, "action1(Clone)"));
        // One frame plus 2.9 s is still too early, and 0.2 s more is enough, so the delay is about
        // three seconds.
        run.RunFor(2.9f);
        Assert.Equal("", run.Engine.Scenes.ActiveSceneName);
        run.RunFor(0.2f);

        Assert.Equal("MainMenu", run.Engine.Scenes.ActiveSceneName);
        // The save keeps the scene and action from before the death, which lets the player resume
        // there.
        Assert.Equal(("Welmora", "action1"), (run.Engine.Prefs.GetString("currentScene"), run.Engine.Prefs.GetString("currentAction")));
    }

    [Fact]
    public void GameOverRemovesOnlyTheFirstLiveAction()
    {
        var (run, _, _) = Story();
        using var _ = run;
        run.Engine.Content.AddTemplateText("GameOver", """{"name": "GameOver", "components": [{"type": "GameOver"}]}""");
        run.Engine.Spawn("action1");
        run.Engine.Spawn("action2");

        run.Engine.Spawn("GameOver");
        run.Step();

        // With two live actions, the one spawned first goes and the other stays.
        Assert.Equal((0, 1), (GameFixture.Count(run, "action1(Clone)"), GameFixture.Count(run, "action2(Clone)")));
    }

    [Fact]
    public void ChainedTriggerInActionModeWithoutANextActionOnlyRemovesItself()
    {
        var (run, gm, _) = Story();
        using var _ = run;
        run.Engine.Spawn("action0");
        var chain = run.Engine.CreateObject("Chain").AddComponent<ChainedTrigger>();
        // Action mode is on but no next action is named. The trigger must then leave the live
        // action alone, or the story would have no action left.
        chain.actionSpawner = true;

        chain.SpawnThem();
        run.Step();

        Assert.Equal(1, GameFixture.Count(run, "action0(Clone)"));
        Assert.True(chain.GameObject.IsDestroyed);
        Assert.Equal("action0", gm.currentAction);
        Assert.False(run.Engine.Prefs.HasKey("currentAction"));
    }

    [Fact]
    public void ChangeActionByTimerWithoutAManagerAdvancesButSavesNothing()
    {
        var (run, gm, _) = Story();
        using var _ = run;
        gm.GameObject.Destroy();
        // The destroyed manager is gone only after a frame, so the timer is spawned afterwards.
        run.Step();
        GameFixture.AddAction(run, "timed", """{"type": "ChangeActionByTimer", "timer": 0, "action": "action2"}""");
        run.Engine.Spawn("timed");
        run.Step(3);

        Assert.Equal((0, 1), (GameFixture.Count(run, "timed(Clone)"), GameFixture.Count(run, "action2(Clone)")));
        Assert.False(run.Engine.Prefs.HasKey("currentAction"));
    }

    [Fact]
    public void OpenSceneByTimerLoadsItsSceneAfterTheDelay()
    {
        var (run, _, _) = Story();
        using var _ = run;
        GameFixture.AddScene(run, "TheEnd");
        // No scene is named, so the component's default, TheEnd, is the one that loads.
        GameFixture.AddAction(run, "last", """{"type": "OpenSceneByTimer", "timer": 1}""");
        run.Engine.Spawn("last");
        // Checked at 0.95 s and again at 1.05 s, just before and just after the 1 s delay.
        run.RunFor(0.95f);
        Assert.Equal("", run.Engine.Scenes.ActiveSceneName);
        run.RunFor(0.1f);

        Assert.Equal("TheEnd", run.Engine.Scenes.ActiveSceneName);
    }
}

/// <summary>
/// Covers the menu's buttons: the scene openers with and without a wait, and the ones that open a
/// page, spawn a template or quit. The components are called directly, as a click would do.
/// </summary>
[Collection("game")]
public sealed class MenuOperationTests
{
    [Fact]
    public void OpenSceneWaitsBehindTheLoadingScreenWhileTheQuickLoadersGoAtOnce()
    {
        using var run = GameFixture.NewRun();
        GameFixture.AddManager(run);
        GameFixture.AddAction(run, "Loading");
        GameFixture.AddScene(run, "TheEnd");
        GameFixture.AddScene(run, "MainMenu");
        var o = run.Engine.CreateObject("Buttons");
        // The same buttons are used again after the first scene change, so their object must
        // outlive it.
        o.KeepAcrossSceneLoads();
        var buttons = o.AddComponent<ButtonClick>();
        var thingy = o.AddComponent<SceneThingy>();
        var clicks = o.AddComponent<BClicks>();

        buttons.OpenScene("TheEnd");
        Assert.Equal(1, GameFixture.Count(run, "Loading(Clone)"));
        run.RunFor(1.4f);
        Assert.Equal("", run.Engine.Scenes.ActiveSceneName);
        // Still waiting at 1.4 s, the load has to finish by 1.7 s.
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "TheEnd", 0.3f));
        // Opening a scene from the menu is not story progress, so nothing is saved.
        Assert.False(run.Engine.Prefs.HasKey("currentScene"));

        thingy.OpenScene("MainMenu");
        // Three frames are far less than the waiting time above, so these loaders can have no such
        // delay.
        run.Step(3);
        Assert.Equal("MainMenu", run.Engine.Scenes.ActiveSceneName);
        clicks.OpenScene("TheEnd");
        run.Step(3);
        Assert.Equal("TheEnd", run.Engine.Scenes.ActiveSceneName);
        // The loading screen from the first opening went away with the scene change.
        Assert.Equal(0, GameFixture.Count(run, "Loading(Clone)"));
    }

    [Fact]
    public void QuitUrlAndTemplateButtonsReachTheApplication()
    {
        using var run = GameFixture.NewRun();
        var opened = new List<string>();
        // Addresses go into a list, so the test opens no browser.
        run.Engine.App.UrlOpener = opened.Add;
        GameFixture.AddAction(run, "Popup");
        var buttons = run.Engine.CreateObject("Buttons").AddComponent<ButtonClick>();

        buttons.OpenURL("https://example.org/page");
        buttons.SpawnTemplate(run.Engine.Content.LoadTemplate("Popup"));
        buttons.Quit();

        Assert.Equal(["https://example.org/page"], opened);
        Assert.Equal(1, GameFixture.Count(run, "Popup(Clone)"));
        // Quitting only raises a request on the application, which lets the test go on and read
        // it.
        Assert.True(run.Engine.App.QuitRequested);
    }
}

/*
 * Covers small scene components one at a time: the loading screen, the managers' bootstrap, the
 * door prompt and the objective text. Each test builds just the objects its component needs in a
 * fresh headless run, changes something the component watches, steps some frames and reads the
 * visible result. Frames matter here, because these components pick up changes while the engine
 * steps.
 */
namespace Vantrolen.Game.Tests;

[Collection("game")]
public sealed class SceneBehaviourTests
{
    [Fact]
    public void LoadingScreenFollowsTheSceneLoadsProgress()
    {
        using var run = GameFixture.NewRun();
        GameFixture.AddScene(run, "Somewhere");
        var screen = run.Engine.Spawn("Loading")!.GetComponentInChildren<LoadingScreen>()!;
        run.Step();
        // The bar is filled by moving its right anchor, so anchorMax.X equals the loaded fraction:
        // 0 is empty and 1 is full.
        Assert.Equal((0f, "Loading 0%"), (screen.bar!.anchorMax.X, screen.percent!.text));

        run.Engine.Scenes.LoadAsync("Somewhere");
        run.Step();
        run.Step();

        // Two frames after the request the load stands halfway, which gives an anchor of 0.5 and
        // the text 50%.
        Assert.Equal((0.5f, "Loading 50%"), (screen.bar.anchorMax.X, screen.percent.text));
    }

    [Fact]
    public void LoadingCaptionFollowsTheLanguage()
    {
        using var run = GameFixture.NewRun();
        run.Engine.CreateObject("language").AddComponent<GameLanguage>().Setlanguage("id");
        var screen = run.Engine.Spawn("Loading")!.GetComponentInChildren<LoadingScreen>()!;
        run.Step(2);
        Assert.Equal("Memuat 0%", screen.percent!.text);

        // The screen is already showing, so the caption has to follow a language change and not
        // just read the language once.
        GameLanguage.gl!.Setlanguage("en");
        run.Step();
        Assert.Equal("Loading 0%", screen.percent.text);
    }

    [Fact]
    public void BootstrapStartsTheManagersOnlyWhenNoneIsAlive()
    {
        using var run = GameFixture.NewRun();
        GameFixture.AddScene(run, "Story", """{"name": "Bootstrap", "components": [{"type": "ManagersBootstrap", "managers": "GameManagers"}]}""");

        Assert.True(run.LoadScene("Story"));
        var first = GameManager.instance;
        Assert.NotNull(first);
        // The manager of the first load is still alive here, so the bootstrap in the reloaded
        // scene must leave it in place.
        Assert.True(run.LoadScene("Story"));

        Assert.Same(first, GameManager.instance);
        Assert.Single(run.Engine.FindComponents<GameManager>());
    }

    [Fact]
    public void DoorPromptShowsItsTargetOnlyInItsDoorZone()
    {
        using var run = GameFixture.NewRun();
        var player = run.Engine.CreateObject("Player");
        player.Tag = "Player";
        var check = player.AddComponent<Check>();
        var prompt = run.Engine.CreateObject("Prompt");
        var watcher = run.Engine.CreateObject("Watcher").AddComponent<DoorPrompt>();
        // The prompt compares this name with the door held by the player's Check, which is how the
        // two components meet.
        watcher.door = "ChapelDoor";
        watcher.target = prompt;

        run.Step();
        Assert.False(prompt.ActiveSelf);
        // Standing at another door must not show the prompt, even though Check now holds a door.
        GameFixture.Enter(run, check, GameFixture.AddVolume(run, "ShedDoor", "Door"));
        run.Step();
        Assert.False(prompt.ActiveSelf);
        var chapel = GameFixture.AddVolume(run, "ChapelDoor", "Door");
        // The shed was not left first; the last door entered replaces it.
        GameFixture.Enter(run, check, chapel);
        run.Step();
        Assert.True(prompt.ActiveSelf);
        GameFixture.Exit(run, check, chapel);
        run.Step();
        Assert.False(prompt.ActiveSelf);
    }

    [Fact]
    public void ObjectiveTextWritesItsLineIntoTheScreensLabel()
    {
        using var run = GameFixture.NewRun();
        var label = run.Engine.CreateObject("ObjectiveLabel").AddComponent<Label>();
        // The component is given only its text, so it has to find the label in the scene by
        // itself.
        GameFixture.AddAction(run, "step", """{"type": "ObjectiveText", "text": "Find the well."}""");
        run.Engine.Spawn("step");
        run.Step();

        Assert.Equal("Find the well.", label.text);
    }
}

using System.Numerics;
using Vantrolen.Platform.Tests.Net;

namespace Vantrolen.Game.Tests;

/// <summary>
/// The game played headless on a fresh data directory, with the real content, physics and UI:
/// from the opening scene through the menu into Welmora, along the story into the forest, to the
/// jumpscare and back to the menu; and a restart that resumes where the player was.
/// </summary>
[Collection("game")]
public sealed class StoryPlaythroughTests : IDisposable
{
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "vantrolen-playthrough-" + Guid.NewGuid().ToString("N"));

    // The studio's services answer the ads' connectivity check.
    private readonly LocalHttpServer services = new(_ => CannedAnswer.Text("ok"));

    public void Dispose()
    {
        services.Dispose();
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void FromTheMenuThroughTheStoryToTheJumpscareAndBack()
    {
        using (var run = NewRun())
        {
            var prefs = run.Engine.Prefs;
            StartAtTheMenu(run);
            Assert.False(prefs.HasKey("currentAction"));

            ClickPlayAndReachWelmora(run);
            Assert.Equal(1, GameFixture.Count(run, "action0(Clone)"));

            // The opening step moves on by itself (a villager walks to the well) to the lantern there.
            Assert.True(run.RunUntil(() => GameFixture.Count(run, "action1(Clone)") == 1, 30f));
            Assert.Equal("action1", prefs.GetString("currentAction"));

            // Walk up the road and into the lantern's light: the next step is saved in that very frame.
            Assert.True(WalkTo(run, new Vector3(0, 0, 10), 10f));
            var saved = WalkTo(run, new Vector3(3.2f, 0, 14.5f), 6f, stopWhen: () => prefs.GetString("currentAction") == "action2");
            Assert.True(saved, $"the player did not reach the well: at {Body(run).Transform.Position}");
            Assert.Equal("action2", GameManager.instance!.currentAction);
            Assert.True(run.Log.Contains("Non Scene Trigger"));
            run.Step();
            Assert.Equal((0, 1), (GameFixture.Count(run, "action1(Clone)"), GameFixture.Count(run, "action2(Clone)")));
        }

        using (var run = NewRun())
        {
            var prefs = run.Engine.Prefs;
            StartAtTheMenu(run);
            ClickPlayAndReachWelmora(run);
            Assert.Equal(1, GameFixture.Count(run, "action2(Clone)"));
            Assert.Equal(0, GameFixture.Count(run, "action0(Clone)"));

            // Answer the voice, and ring the bell from the chapel's doorway.
            GameFixture.Click(run, "AnswerButton");
            Assert.Equal("action3", prefs.GetString("currentAction"));
            run.Step();
            Assert.False(run.Engine.Find("BellPrompt") is not null);
            Assert.True(WalkTo(run, new Vector3(0, 0, 37.4f), 20f));
            run.Step(2);
            Assert.Equal("ChapelDoor", Body(run).GetComponent<Check>()!.door);
            GameFixture.Click(run, "BellPrompt");
            Assert.Equal("action3a", prefs.GetString("currentAction"));
            run.Step();
            Assert.Equal(1, GameFixture.Count(run, "action3a(Clone)"));
        }

        using (var run = NewRun())
        {
            // Resumed behind the chapel, where the graveyard's candles have been gathered: the forest gate is open.
            var prefs = run.Engine.Prefs;
            StartAtTheMenu(run);
            GameManager.instance!.currentAction = "action4";
            GameManager.instance.SaveData();
            ClickPlayAndReachWelmora(run);
            Assert.Equal(1, GameFixture.Count(run, "action4(Clone)"));

            // Around the chapel and through the forest gate: a scene trigger.
            foreach (var waypoint in new[] { new Vector3(0, 0, 56) })
            {
                Assert.True(WalkTo(run, waypoint, 15f), $"stuck on the way to {waypoint} at {Body(run).Transform.Position}");
            }

            var entered = WalkTo(run, new Vector3(0, 0, 64), 5f, stopWhen: () => prefs.GetString("currentScene") == "Hutan");
            Assert.True(entered, $"the gate's trigger did not fire: at {Body(run).Transform.Position}");
            Assert.Equal("action5", prefs.GetString("currentAction"));
            Assert.True(run.Log.HasLine("Scene Trigger"));
            Assert.Equal(1, GameFixture.Count(run, "Loading(Clone)"));
            run.RunFor(0.4f);
            Assert.Equal("Welmora", run.Engine.Scenes.ActiveSceneName);
            Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "Hutan", 0.3f));
            run.Step();
            Assert.Equal(1, GameFixture.Count(run, "action5(Clone)"));

            // Off the path towards the pale figure: game over (the face, then "You Died" held), then
            // back to the menu on real time, 4.6 s after the death.
            run.Engine.Time.TimeScale = 0.5f;
            Body(run).Transform.Position = new Vector3(-1, 1, 21);
            Assert.True(WalkTo(run, new Vector3(-4.5f, 0, 22), 5f, stopWhen: () => GameFixture.Count(run, "GameOver(Clone)") == 1));
            run.Step();
            Assert.Equal(0, GameFixture.Count(run, "action5(Clone)"));
            run.RunFor(4.4f);
            Assert.Equal("Hutan", run.Engine.Scenes.ActiveSceneName);
            Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "MainMenu", 0.5f));
            Assert.Equal(("Hutan", "action5"), (prefs.GetString("currentScene"), prefs.GetString("currentAction")));
        }
    }

    [Fact]
    public void ResetFromTheMenuStartsWelmoraOverAndKeepsTheRecord()
    {
        using var run = NewRun();
        var prefs = run.Engine.Prefs;
        StartAtTheMenu(run);
        var gm = GameManager.instance!;
        gm.currentScene = "Hutan";
        gm.currentAction = "action6";
        gm.SetNickname("Sari");
        var record = prefs.GetString("gamedata");

        GameFixture.Click(run, "Reset");
        run.Step();
        GameFixture.Click(run, "ConfirmButton");
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "Welmora", 2f));
        run.Step();

        Assert.Equal(1, GameFixture.Count(run, "action0(Clone)"));
        Assert.Equal(("Welmora", "action0", record), (prefs.GetString("currentScene"), prefs.GetString("currentAction"), prefs.GetString("gamedata")));
    }

    /// <summary>A run on this test's data directory. The ad networks have no ads to give, so that no
    /// full-screen ad stops the walk (the ads are played through in their own tests).</summary>
    private HeadlessRunner NewRun()
    {
        var run = GameFixture.NewRun(dataDirectory, seed: null);
        run.Engine.Settings[ServerAddresses.Connectivity] = services.Url("/");
        run.Engine.Settings["ads.first.fill"] = "0";
        run.Engine.Settings["ads.second.fill"] = "0";
        return run;
    }

    private static void StartAtTheMenu(HeadlessRunner run)
    {
        Assert.True(run.LoadScene("Intro"));
        Assert.NotNull(GameManager.instance);
        var root = GameManager.instance!.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        Assert.True(root.GameObject.SurvivesSceneLoads);
        run.RunFor(3.9f);
        Assert.Equal("Intro", run.Engine.Scenes.ActiveSceneName);
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "MainMenu", 0.3f));
    }

    private static void ClickPlayAndReachWelmora(HeadlessRunner run)
    {
        GameFixture.Click(run, "Play");
        Assert.Equal(1, GameFixture.Count(run, "Loading(Clone)"));
        run.RunFor(1.45f);
        Assert.Equal("MainMenu", run.Engine.Scenes.ActiveSceneName);
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "Welmora", 0.2f));
        run.Step();
    }

    private static GameObject Body(HeadlessRunner run) => run.Engine.FindWithTag("Player")!;

    /// <summary>Walks the player with the "Vertical" axis, turning the view towards the target with the
    /// look stick, until the body is near the target (or <paramref name="stopWhen"/> holds).</summary>
    private static bool WalkTo(HeadlessRunner run, Vector3 target, float maxSeconds, Func<bool>? stopWhen = null)
    {
        try
        {
            return run.RunUntil(() =>
            {
                if (stopWhen?.Invoke() == true)
                {
                    return true;
                }

                var to = target - Body(run).Transform.Position;
                to.Y = 0;
                if (stopWhen is null && to.Length() < 0.5f)
                {
                    return true;
                }

                RouteWalker.Steer(run, to, 1);
                return false;
            }, maxSeconds);
        }
        finally
        {
            RouteWalker.Release(run);
        }
    }
}

using System.Numerics;

namespace Vantrolen.Game.Tests;

/// <summary>The death, headless with the real content: the face rushes the camera while the picture
/// tears, then "You Died" holds, then the menu; and every way to die shows it.</summary>
[Collection("game")]
public sealed class DeathScreenTests
{
    [Fact]
    public void TheFaceRushesTheCameraThenYouDiedHolds()
    {
        using var run = GameFixture.NewRun();
        run.Engine.Prefs.SetString("currentScene", "Welmora");
        run.Engine.Prefs.SetString("currentAction", "action3b");
        Assert.True(run.LoadScene("Welmora"));
        run.Step();
        var eye = Camera.Main(run.Engine)!.Transform;

        var over = run.Engine.Spawn("GameOver")!.GetComponent<GameOver>()!;
        var screen = run.Engine.Find("GameOver(Clone)")!.Transform.Children.Single(c => c.GameObject.Name == "Screen").GameObject;
        var face = run.Engine.Find("DeathFace(Clone)");
        Assert.NotNull(face);
        Assert.False(screen.ActiveInHierarchy, "the text shows before the scare");
        run.Step();
        var between = run.Engine.FindComponents<Canvas>().Where(c => c.sortingOrder < 105 && !Root(c.Transform).GameObject.SurvivesSceneLoads).Select(c => c.Name).ToList();
        Assert.True(between.Count == 0, "the game's screen stands between the face and the player: " + string.Join(", ", between));

        var distances = new List<(float T, float Distance, float Tear)>();
        while (!face!.IsDestroyed && over.Elapsed < 2f)
        {
            distances.Add((over.Elapsed, Vector3.Distance(face.Transform.Position, eye.Position), ScreenDistortion.Of(run.Engine).Amount));
            Assert.False(over.ScreenShown && !face.IsDestroyed && !face.IsDestroyPending, "the text shows while the face is there");
            run.Step();
        }

        // It starts well away, arrives within the rush and stays a hand's breadth away.
        Assert.True(distances[0].Distance > 2f, $"the face starts {distances[0].Distance:0.00} away");
        var arrived = distances.First(d => d.Distance < 0.7f);
        Assert.InRange(arrived.T, 0.25f, 0.5f);
        Assert.True(distances.Where(d => d.T < 0.4f).Select(d => d.Distance).Zip(distances.Skip(1).Where(d => d.T < 0.4f).Select(d => d.Distance)).All(p => p.Second <= p.First + 0.05f),
            "the face does not come steadily closer");
        Assert.True(distances.Max(d => d.Tear) > 0.9f, "the picture never tears");
        Assert.True(distances.Where(d => d.T < 0.15f).All(d => d.Tear < 0.6f), "the tearing does not rise with the rush");

        Assert.True(run.RunUntil(() => over.ScreenShown, 0.5f));
        Assert.Equal(0f, ScreenDistortion.Of(run.Engine).Amount);
        Assert.True(screen.ActiveInHierarchy);
        Assert.Equal("You Died", over.goText!.text);
        var shownAt = run.Engine.Time.RealTime;
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "MainMenu", 6f));
        Assert.True(run.Engine.Time.RealTime - shownAt >= 2.5, "the menu came before \"You Died\" had held 2.5 s");
    }

    private static Transform Root(Transform t)
    {
        while (t.Parent is not null)
        {
            t = t.Parent;
        }

        return t;
    }

    /// <summary>Every way to die in the crypt ends on the death screen, whether the player walks
    /// into the creature or stands still while it comes: following the keeper and waiting, the
    /// hunter of the hall comes, and "You Died" shows before the menu.</summary>
    [Fact]
    public void StandingStillBehindTheKeeperEndsOnTheDeathScreen()
    {
        using var run = GameFixture.NewRun();
        run.Engine.Prefs.SetString("currentScene", "Makam");
        run.Engine.Prefs.SetString("currentAction", "action9");
        Assert.True(run.LoadScene("Makam"));
        GameOver? over = null;
        var shown = false;
        Assert.True(run.RunUntil(() =>
        {
            over ??= run.Engine.FindComponent<GameOver>();
            shown |= over is { ScreenShown: true };
            return run.Engine.Scenes.ActiveSceneName == "MainMenu";
        }, 120f), "standing still behind the keeper never ended the game");
        Assert.NotNull(over);
        Assert.True(shown, "the game went to the menu without \"You Died\"");
        Assert.Equal("action10", run.Engine.Prefs.GetString("currentAction"));
    }
}

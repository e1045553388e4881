using System.Globalization;
using System.Numerics;
using Xunit.Abstractions;
using static Vantrolen.Game.Tests.RouteWalker;
using static Vantrolen.Game.Tests.StoryRoutes;

namespace Vantrolen.Game.Tests;

/// <summary>
/// The whole story played headless by the shortest route at walking speed, on each branch of the
/// choice at the well, from Play on the menu to the end scene, with the game time each action
/// took; and every saved action resumed from the menu and played on to the next, so that from
/// every save the story reaches its end. No run may log an error or meet a jumpscare. Each branch
/// prints its timeline of ad breaks, scares and hunts, and keeps the breaks 90 s apart, 20 s clear
/// after every scare, hunt start or death, and out of every live hunt.
/// </summary>
[Collection("game")]
public sealed class StoryRouteTests(ITestOutputHelper output) : IDisposable
{
    private readonly QuietStoryRuns runs = new("routes");

    public void Dispose() => runs.Dispose();

    public static TheoryData<Branch> Branches() => new(Branch.Answer, Branch.BackAway);

    /// <summary>Every action of the story with the branch it is played on.</summary>
    public static TheoryData<string, Branch> SavedActions()
    {
        var data = new TheoryData<string, Branch>();
        foreach (var branch in new[] { Branch.Answer, Branch.BackAway })
        {
            var action = "action0";
            while (action != LastAction)
            {
                if (branch == Branch.Answer || !data.Any(row => (string)row[0] == action))
                {
                    data.Add(action, branch);
                }

                action = Route(action, branch).Next;
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Branches))]
    public void EveryBranchPlaysFromTheMenuToTheEnd(Branch branch)
    {
        using var run = NewRun();
        StartAtTheMenu(run);
        var coinsAtStart = MorviCoins.cc!.currentcoin;
        var timeline = StoryTimeline.Attach(run.Engine);
        ClickPlay(run, "Play");

        var times = new List<(string Action, double Seconds)>();
        var action = "action0";
        while (action != LastAction)
        {
            var (seconds, next) = PlayAction(run, action, branch);
            times.Add((action, seconds));
            action = next;
        }

        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "TheEnd", 3f));
        run.Step();
        Assert.Equal(("TheEnd", LastAction), (GameManager.instance!.currentScene, GameManager.instance.currentAction));
        Assert.True(MorviCoins.cc.currentcoin >= coinsAtStart + 150, $"no reward at the end: {coinsAtStart} coins before, {MorviCoins.cc.currentcoin} after");
        AssertNoErrors(run);

        var total = times.Sum(t => t.Seconds);
        output.WriteLine($"Shortest route at walking speed, branch {branch}, game time per action:");
        foreach (var (name, seconds) in times)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-9} {seconds,6:0.0} s"));
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  total     {total,6:0.0} s ({total / 60:0.0} min), {times.Count} actions"));
        output.WriteLine($"Ad breaks, scares and hunts from Play on, branch {branch}:");
        output.WriteLine(timeline.Describe());
        Assert.Empty(timeline.BrokenRules());
        Assert.True(timeline.Entries.Count(e => e.Kind == StoryTimeline.Kind.Break) >= 3, $"fewer than three ad breaks on the {branch} branch");
        Assert.True(times.Count >= 15, $"only {times.Count} actions on the {branch} branch");
        Assert.True(total >= 360, string.Create(CultureInfo.InvariantCulture, $"the {branch} branch takes only {total:0.0} s by the shortest route, not 6 minutes"));

        // The two answers at the well play differently for at least a minute before they meet again at the forest gate.
        var names = times.Select(t => t.Action).ToList();
        var ownWay = times.Skip(names.IndexOf("action2") + 1).Take(names.IndexOf("action4") - names.IndexOf("action2") - 1).Sum(t => t.Seconds);
        Assert.True(ownWay >= 60, string.Create(CultureInfo.InvariantCulture, $"the {branch} branch has only {ownWay:0.0} s of its own"));

        // Back at the menu the story is finished: New game replaces Play, and starts over with the coins kept.
        var coinsAtEnd = MorviCoins.cc.currentcoin;
        GameFixture.Click(run, "MenuButton");
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "MainMenu", 3f));
        run.Step();
        Assert.Null(run.Engine.Find("Play"));
        ClickPlay(run, "NewGame");
        Assert.Equal(1, GameFixture.Count(run, "action0(Clone)"));
        Assert.Equal(("Welmora", "action0"), (run.Engine.Prefs.GetString("currentScene"), run.Engine.Prefs.GetString("currentAction")));
        Assert.Equal(coinsAtEnd, MorviCoins.cc.currentcoin);
        AssertNoErrors(run);
    }

    [Theory]
    [MemberData(nameof(SavedActions))]
    public void EverySavedActionResumesFromTheMenuAndLeadsOn(string action, Branch branch)
    {
        using var run = NewRun();
        StartAtTheMenu(run);
        GameManager.instance!.SetCurrentAction(action, SceneOf(action));

        ClickPlay(run, "Play");
        var (_, next) = PlayAction(run, action, branch);

        Assert.Equal(next, run.Engine.Prefs.GetString("currentAction"));
        Assert.Equal(SceneOf(next), run.Engine.Prefs.GetString("currentScene"));
        AssertNoErrors(run);
    }

    /// <summary>A story scene started directly (the command line's scene option) while the saved
    /// story is in another scene begins at its own first action, saves that, and plays on; none of
    /// the other scene's action is spawned.</summary>
    [Theory]
    [InlineData("Welmora", "action8")]
    [InlineData("Hutan", "action0")]
    [InlineData("Makam", "action5")]
    public void AStorySceneStartedDirectlyBeginsAtItsOwnFirstAction(string scene, string savedElsewhere)
    {
        using var run = NewRun();
        StartAtTheMenu(run);
        GameManager.instance!.SetCurrentAction(savedElsewhere, SceneOf(savedElsewhere));
        var first = SavedActions().Select(row => (string)row[0]).First(action => SceneOf(action) == scene);

        Assert.True(run.LoadScene(scene));
        run.Step();

        Assert.Equal(0, GameFixture.Count(run, savedElsewhere + "(Clone)"));
        Assert.Equal(1, GameFixture.Count(run, first + "(Clone)"));
        Assert.Equal((scene, first), (run.Engine.Prefs.GetString("currentScene"), run.Engine.Prefs.GetString("currentAction")));
        var (_, next) = PlayAction(run, first, Branch.Answer);
        Assert.Equal(next, run.Engine.Prefs.GetString("currentAction"));
        AssertNoErrors(run);
    }

    /// <summary>The places where a creature hunts: a player who walks to the spot and then stands
    /// still is caught, the game ends, and the menu's Play resumes at the same action.</summary>
    [Theory]
    [InlineData("action3b", 9.4f, 34.3f)]
    [InlineData("action10", 0f, 27f)]
    [InlineData("action12", 0f, 38f)]
    [InlineData("action12c", 0f, 63.3f)]
    [InlineData("action12g", 55f, 55f)]
    public void StandingStillWhereItHuntsEndsTheGame(string action, float x, float z)
    {
        using var run = NewRun();
        StartAtTheMenu(run);
        GameManager.instance!.SetCurrentAction(action, SceneOf(action));
        ClickPlay(run, "Play");
        Assert.True(run.RunUntil(() => GameFixture.Count(run, action + "(Clone)") == 1, 3f));

        WalkTo(run, At(x, z), 20f, () => false);
        var caught = run.RunUntil(() => IsOver(run), 20f);
        Assert.True(caught, $"{action}: nothing caught the player standing at {Body(run).Transform.Position}");
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "MainMenu", 5f));
        Assert.Equal((SceneOf(action), action), (run.Engine.Prefs.GetString("currentScene"), run.Engine.Prefs.GetString("currentAction")));

        run.Step();
        ClickPlay(run, "Play");
        Assert.True(run.RunUntil(() => GameFixture.Count(run, action + "(Clone)") == 1, 3f), $"Play did not resume at {action}");
    }

    /// <summary>The crypt's pins may be pulled in any order, so the creature that climbs out after the
    /// last one must leave a moving player the run to the drain from every alcove.</summary>
    [Theory]
    [InlineData("west")]
    [InlineData("south")]
    [InlineData("east")]
    public void FromEveryAlcoveTheRunThroughTheDrainGetsAway(string lastPin)
    {
        Vector3 west = At(48.9f, 58), south = At(61, 42.9f), east = At(73.1f, 57);
        Step[] pins = lastPin switch
        {
            "west" => Route("action12f", Branch.Answer).Steps,
            "south" => [new Walk(At(55, 62), west, At(52, 53.5f), At(70, 53.5f), east, At(68, 46), south)],
            _ => [new Walk(At(55, 62), west, At(52, 46), south, At(68, 46), east)],
        };
        Step[] run = lastPin switch
        {
            "west" => Route("action12g", Branch.Answer).Steps,
            "south" => [new Walk(At(50, 44.5f), At(46, 45.2f), At(0, 45.2f))],
            _ => [new Walk(At(70, 53.5f), At(50, 53.5f), At(49.5f, 47), At(46, 45.2f), At(0, 45.2f))],
        };

        using var game = NewRun();
        StartAtTheMenu(game);
        GameManager.instance!.SetCurrentAction("action12f", "Makam");
        ClickPlay(game, "Play");

        PlaySteps(game, "action12f", pins, "action12g");
        PlaySteps(game, "action12g", run, "action12h");
        AssertNoErrors(game);
    }

    private HeadlessRunner NewRun() => runs.NewRun();

    /// <summary>Waits for the action to be live in its scene, plays its route and returns the game
    /// time it took until the next action was saved.</summary>
    private (double Seconds, string Next) PlayAction(HeadlessRunner run, string action, Branch branch)
    {
        var (steps, next) = Route(action, branch);
        return (PlaySteps(run, action, steps, next), next);
    }

    private static void AssertNoErrors(HeadlessRunner run) =>
        Assert.True(!run.Log.Lines.Any(l => l.Level == LogLevel.Error), string.Join("\n", run.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)));
}

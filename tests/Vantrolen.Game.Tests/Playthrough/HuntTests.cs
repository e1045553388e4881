using System.Globalization;
using System.Numerics;
using Xunit.Abstractions;
using static Vantrolen.Game.Tests.RouteWalker;
using static Vantrolen.Game.Tests.StoryRoutes;

namespace Vantrolen.Game.Tests;

/// <summary>
/// Every line of the story that warns of a threat, played the three ways a player might: standing
/// still, walking into the danger it names, and keeping to the marked way at walking speed (never
/// running). The line's rule holds each way: standing still where it says so ends the game within
/// the time it names (and not before), walking into the named danger ends it, and the marked way
/// gets through. A resumed hunt leaves the player 5 s before anything moves; an ad over a hunt
/// holds it, and 2 s more after it closes; gathered things are kept over a death.
/// </summary>
[Collection("game")]
public sealed class HuntTests(ITestOutputHelper output) : IDisposable
{
    public enum Play { StandStill, WalkInto, KeepToPath }

    private const float LongestWait = 20f;

    private readonly QuietStoryRuns runs = new("hunts");

    public void Dispose() => runs.Dispose();

    /// <summary>The warning lines: the action, the words of its line that state the rule, the
    /// threat, how it is played (with the place for walking into the danger, or to stand still at instead
    /// of where the step begins) and whether the player lives.</summary>
    public static TheoryData<string, string, string, Play, float, float, bool> Warnings() => new()
    {
        { "action2c", "don't go out to it", "the pale thing on the road", Play.WalkInto, 1.6f, 4f, false },
        { "action2c", "Stay in the doorway's light", "the pale thing on the road", Play.KeepToPath, 0, 0, true },
        { "action3b", "stand still for ten seconds and it comes for you", "the graveyard's creature", Play.StandStill, 0, 0, false },
        { "action3b", "Keep away from the east fence", "the graveyard's creature", Play.WalkInto, 24f, 28f, false },
        { "action3b", "stand still for ten seconds", "the graveyard's creature", Play.StandStill, -11f, 46f, false },
        { "action3b", "keep moving", "the graveyard's creature", Play.KeepToPath, 0, 0, true },
        { "action5", "stand still for ten seconds", "the creature in the trees on the right", Play.StandStill, 0, 0, false },
        { "action5", "the trees on the right", "the creature in the trees on the right", Play.WalkInto, 12f, 31f, false },
        { "action5", "Keep away from the pale figure", "the pale figure by the path", Play.WalkInto, -4.5f, 22f, false },
        { "action5", "Follow the lanterns", "both", Play.KeepToPath, 0, 0, true },
        { "action5b", "stand still for ten seconds", "the creature in the trees", Play.StandStill, 0, 0, false },
        { "action5b", "the trees to the south", "the creature in the trees", Play.WalkInto, 12f, 31f, false },
        { "action5b", "Keep moving", "the creature in the trees", Play.KeepToPath, 0, 0, true },
        { "action10", "Don't stand still: after ten seconds", "the hall's creature", Play.StandStill, 0, 0, false },
        { "action10", "the corridor behind you", "the hall's creature", Play.WalkInto, 0f, 14f, false },
        // In corners where a wall stands between the player and where it waits.
        { "action10", "Don't stand still", "the hall's creature", Play.StandStill, -7.6f, 24.4f, false },
        { "action10", "Don't stand still", "the hall's creature", Play.StandStill, 9.6f, 36.4f, false },
        { "action10", "Gather the three bone keys", "the hall's creature", Play.KeepToPath, 0, 0, true },
        { "action12", "don't stop: something follows", "the follower", Play.StandStill, 0, 0, false },
        { "action12", "slower than you walk", "the follower", Play.KeepToPath, 0, 0, true },
        { "action12c", "Don't step out until it is gone", "the pale thing in the passage", Play.WalkInto, 0f, 63.3f, false },
        { "action12c", "Hold still in the niche", "the pale thing in the passage", Play.KeepToPath, 0, 0, true },
        { "action12g", "Run!", "the drowned thing", Play.StandStill, 0, 0, false },
        { "action12g", "West through the drain", "the drowned thing", Play.KeepToPath, 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(Warnings))]
    public void EveryWarningLineKeepsItsWord(string action, string words, string threat, Play play, float x, float z, bool lives)
    {
        using var run = NewRun();
        StartAtTheMenu(run);
        ResumeAt(run, action);
        var line = run.Engine.Find(action + "(Clone)")!.GetComponent<ObjectiveText>()!;
        Assert.Contains(words, line.text, StringComparison.Ordinal);
        Assert.False(string.IsNullOrWhiteSpace(line.textId) || line.textId == line.text, $"{action}: the line has no Indonesian text");
        var hunt = run.Engine.Find(action + "(Clone)")!.GetComponent<Hunt>();

        var started = run.Engine.Time.Time;
        double? calledAt = null;
        bool Over()
        {
            if (hunt is { IsCalled: true } && calledAt is null)
            {
                calledAt = run.Engine.Time.Time;
            }

            return IsOver(run);
        }

        switch (play)
        {
            case Play.KeepToPath:
                var (steps, next) = Route(action, Branch.Answer);
                PlaySteps(run, action, action == "action10" ? BrushingTheHallsWalls : steps, next);
                break;
            case Play.WalkInto:
            case Play.StandStill when x != 0 || z != 0:
                WalkTo(run, At(x, z), LongestWait, () => false);
                started = run.Engine.Time.Time;
                break;
        }

        if (play != Play.KeepToPath)
        {
            var died = run.RunUntil(Over, LongestWait + 0.5f);
            var after = run.Engine.Time.Time - started;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{action,-9} {play,-10} {threat}: {(died ? $"dies after {after:0.0} s" : "lives")}{(calledAt is { } c ? $", heard coming {run.Engine.Time.Time - c:0.0} s before" : "")}"));
            Assert.Equal(lives, !died);
            if (play == Play.StandStill && hunt is { stillSeconds: > 0 })
            {
                // Not before the time the line names, and heard coming before it strikes.
                Assert.True(after >= hunt.stillSeconds, $"{action}: it came after {after:0.0} s, the line says {hunt.stillSeconds} s");
                Assert.True(calledAt is not null && run.Engine.Time.Time - calledAt >= 1.0, $"{action}: it struck without being heard coming");
            }
        }
        else
        {
            output.WriteLine($"{action,-9} {play,-10} {threat}: lives, reaches the next step");
        }
    }

    /// <summary>The crypt's hall walked to its three keys hugging the walls: into the niches' sides, along the bone shelves.</summary>
    private static readonly Step[] BrushingTheHallsWalls =
    [
        new Walk(At(7.6f, 24.4f), At(7.6f, 34.6f), At(9.6f, 34.6f), At(9.6f, 36.4f), At(7.6f, 36.6f), At(7.6f, 39.4f),
            At(-1.6f, 39.4f), At(-3.4f, 39.6f), At(-3.4f, 41.6f), At(-5.6f, 41.6f), At(-5.6f, 39.6f), At(-7.6f, 39.6f),
            At(-7.6f, 29.6f), At(-9.6f, 29.4f), At(-9.6f, 27.6f)),
    ];

    /// <summary>A place that is deadly to walk into warns first: a sound heard from there, from
    /// further than the creature reaches, and a light at the edge of the dark beside the creature.</summary>
    [Theory]
    [InlineData("action3b")]
    [InlineData("action5")]
    [InlineData("action5b")]
    [InlineData("action10")]
    public void ADeadlyPlaceWarnsFirst(string action)
    {
        using var run = NewRun();
        StartAtTheMenu(run);
        ResumeAt(run, action);
        run.Step(2);
        var copy = run.Engine.Find(action + "(Clone)")!;
        var hunt = copy.GetComponent<Hunt>()!;
        var lair = copy.Transform.Children.Select(c => c.GameObject).Single(o => o.Name == "Lair");
        var sound = lair.GetComponent<AudioSource>()!;
        Assert.True(sound is { spatial: true, loop: true, IsPlaying: true, volume: > 0 }, $"{action}: no sound from the deadly place");
        Assert.True(sound.maxDistance > hunt.reach + 5, $"{action}: the place is heard only {sound.maxDistance} units off, the creature reaches {hunt.reach}");
        Assert.NotNull(lair.GetComponentInChildren<Light>());
        var start = hunt.hunter!.InitialPosition - lair.Transform.Position;
        Assert.True(new Vector2(start.X, start.Z).Length() < 3f, $"{action}: the warning is {start} from where the creature waits");
    }

    public static TheoryData<string> Hunts() => new("action2c", "action3b", "action5", "action5b", "action10", "action12", "action12c", "action12g");

    /// <summary>After a resume nothing reaches the player for at least 5 s, wherever the resume puts them.</summary>
    [Theory]
    [MemberData(nameof(Hunts))]
    public void AResumedHuntLeavesThePlayerFiveSeconds(string action)
    {
        using var run = NewRun();
        StartAtTheMenu(run);
        ResumeAt(run, action);
        run.RunFor(5f);
        AssertAlive(run, action);
    }

    /// <summary>A house ad opened over the hunt in the hall holds the creature however long it stays
    /// up; after it closes the player has 2 s more, and standing still then is deadly again.</summary>
    [Fact]
    public void AnAdOverTheHuntHoldsItAndLeavesTwoSecondsAfter()
    {
        using var run = NewRun();
        StartAtTheMenu(run);
        ResumeAt(run, "action10");
        var hunt = run.Engine.Find("action10(Clone)")!.GetComponent<Hunt>()!;
        var panel = MorviAdsManager.cam!.morviAd!;
        run.RunFor(hunt.stillSeconds - 1);

        panel.SetActive(true);
        run.RunFor(30f);
        Assert.False(IsOver(run), "the creature struck under the house ad");
        Assert.False(hunt.IsCalled);
        panel.SetActive(false);

        var closed = run.Engine.Time.Time;
        var died = run.RunUntil(() => IsOver(run), LongestWait + 0.5f);
        Assert.True(died, "standing still after the ad closed never brought it");
        Assert.True(run.Engine.Time.Time - closed >= hunt.stillSeconds, "the clock of standing still went on under the ad");
    }

    /// <summary>A house ad over a story scene stops its game time as a network's full-screen ad does:
    /// the story's timer (here the crypt entrance's 15 s to the keeper) waits behind it.</summary>
    [Fact]
    public void AHouseAdOverTheStoryStopsItsTimers()
    {
        using var run = NewRun();
        StartAtTheMenu(run);
        ResumeAt(run, "action8");
        var panel = MorviAdsManager.cam!.morviAd!;
        run.RunFor(10f);

        panel.SetActive(true);
        var coveredAt = run.Engine.Time.Time;
        run.RunFor(30f);
        Assert.Equal(coveredAt, run.Engine.Time.Time);
        Assert.Equal("action8", GameManager.instance!.currentAction);

        panel.SetActive(false);
        Assert.True(run.RunUntil(() => GameManager.instance!.currentAction == "action9", 10f), "the story's timer did not run on after the ad");
        Assert.True(run.Engine.Time.Time - coveredAt >= 4f, "the story's timer ran on under the house ad");
    }

    /// <summary>A full-screen ad over the passage stops the follower with the game time; once it is
    /// closed the follower waits 2 s more before it moves on.</summary>
    [Fact]
    public void AFullScreenAdOverTheHuntStopsItAndLeavesTwoSecondsAfter()
    {
        using var run = NewRun();
        run.Engine.Settings["ads.first.fill"] = "1";
        run.Engine.Settings["ads.first.interstitialSeconds"] = "1";
        StartAtTheMenu(run);
        ResumeAt(run, "action12");
        var hunt = run.Engine.Find("action12(Clone)")!.GetComponent<Hunt>()!;
        var follower = hunt.hunter!.Transform;
        Assert.True(run.RunUntil(() => !hunt.IsHeld, hunt.graceSeconds + 0.5f));
        run.RunFor(0.5f);
        Assert.True(run.RunUntil(() => KespAdmob.me!.interstitial!.IsLoaded(), 5f));

        KespAdmob.me!.ShowInterstitial();
        Assert.True(run.RunUntil(() => run.Engine.Ads.Screen.Current is { CanClose: true }, 5f));
        var stopped = follower.Position;
        run.Step(30);
        Assert.Equal(stopped, follower.Position);
        var close = AdLayout.FullScreen(run.Engine.Ui.ScreenWidth, run.Engine.Ui.ScreenHeight).Close.Center;
        run.Engine.Input.MousePosition = new Vector2(close.X, run.Engine.Ui.ScreenHeight - close.Y);
        run.Engine.Input.MouseButtonHeld = true;
        run.Step();
        run.Engine.Input.MouseButtonHeld = false;
        run.Step();
        Assert.Null(run.Engine.Ads.Screen.Current);

        run.RunFor(1.8f);
        Assert.True(Vector3.Distance(stopped, follower.Position) < 0.05f, "the follower moved within 2 s of the ad's close");
        run.RunFor(0.6f);
        Assert.True(Vector3.Distance(stopped, follower.Position) > 0.2f, "the follower never moved on after the ad");
    }

    /// <summary>The keys taken before a death are still taken when Play resumes the hall.</summary>
    [Fact]
    public void WhatWasGatheredBeforeADeathIsKeptAtTheResume()
    {
        using var run = NewRun();
        StartAtTheMenu(run);
        ResumeAt(run, "action10");
        Assert.True(WalkTo(run, At(-6, 28.5f), LongestWait, () => false));
        Assert.True(WalkTo(run, At(-9.2f, 28.5f), LongestWait, () => run.Engine.Find("KeyWest") is null));
        run.Step();
        Assert.Equal("1 / 3", run.Engine.Find("CountLabel")!.GetComponent<Label>()!.text);

        Assert.True(run.RunUntil(() => IsOver(run), LongestWait + 0.5f), "standing still in the hall never brought the creature");
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "MainMenu", 10f));
        run.Step();
        ClickPlay(run, "Play");
        Assert.True(run.RunUntil(() => GameFixture.Count(run, "action10(Clone)") == 1, 3f));
        run.Step(2);
        Assert.Null(run.Engine.Find("KeyWest"));
        Assert.NotNull(run.Engine.Find("KeyEast"));
        Assert.Equal("1 / 3", run.Engine.Find("CountLabel")!.GetComponent<Label>()!.text);

        // The other two still open the sealed door.
        PlaySteps(run, "action10", [new Walk(At(-4.5f, 38), At(-4.5f, 41.6f), At(-4.5f, 38), At(6, 35.5f), At(9.2f, 35.5f))], "action11");
    }

    private HeadlessRunner NewRun() => runs.NewRun();
}

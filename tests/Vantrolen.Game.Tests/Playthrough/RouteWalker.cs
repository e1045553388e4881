using System.Numerics;
using static Vantrolen.Game.Tests.StoryRoutes;

namespace Vantrolen.Game.Tests;

/// <summary>
/// Plays the story headless as a player would: from the menu's Play, walking (never running) with
/// the "Vertical" axis while turning the view with the look stick ("LookX"), following characters,
/// waiting and pressing buttons.
/// </summary>
internal static class RouteWalker
{
    public static void StartAtTheMenu(HeadlessRunner run)
    {
        Assert.True(run.LoadScene("Intro"));
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "MainMenu", 5f));
        run.Step();
    }

    public static void ClickPlay(HeadlessRunner run, string button)
    {
        var from = run.Engine.Scenes.ActiveSceneName;
        GameFixture.Click(run, button);
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName != from, 3f));
        run.Step();
    }

    /// <summary>From the menu, the saved story set to <paramref name="action"/>: Play, and wait until the action is live.</summary>
    public static void ResumeAt(HeadlessRunner run, string action)
    {
        GameManager.instance!.SetCurrentAction(action, SceneOf(action));
        ClickPlay(run, "Play");
        Assert.True(run.RunUntil(() => GameFixture.Count(run, action + "(Clone)") == 1, 3f), $"Play did not resume at {action}");
    }

    public static bool IsOver(HeadlessRunner run) => GameFixture.Count(run, "GameOver(Clone)") > 0;

    public static GameObject Body(HeadlessRunner run) => run.Engine.FindWithTag("Player")!;

    public static void AssertAlive(HeadlessRunner run, string action) =>
        Assert.False(IsOver(run), $"{action}: a jumpscare ended the game at {run.Engine.FindWithTag("Player")?.Transform.Position}");

    /// <summary>Waits for the action to be live in its scene, walks the given steps and returns the
    /// game time it took until <paramref name="next"/> was saved.</summary>
    public static double PlaySteps(HeadlessRunner run, string action, Step[] steps, string next)
    {
        var live = run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == SceneOf(action) && GameFixture.Count(run, action + "(Clone)") == 1, 5f);
        Assert.True(live, $"{action} is not live in {SceneOf(action)}: scene {run.Engine.Scenes.ActiveSceneName}, saved {GameManager.instance?.currentAction}");
        var started = run.Engine.Time.Time;
        bool Moved() => GameManager.instance!.currentAction == next;

        foreach (var step in steps)
        {
            switch (step)
            {
                case Walk walk:
                    foreach (var point in walk.Points)
                    {
                        if (!Moved())
                        {
                            Assert.True(WalkTo(run, point, 40f, Moved), $"{action}: stuck on the way to {point} at {Body(run).Transform.Position}");
                        }
                    }

                    break;
                case Follow follow:
                    Assert.True(FollowUntil(run, follow.Character, Moved, 90f), $"{action}: {follow.Character} never led on");
                    break;
                case Wait:
                    Assert.True(run.RunUntil(() => Moved() || IsOver(run), 60f), $"{action}: the timer never moved on");
                    break;
                case Press press:
                    Assert.True(run.RunUntil(() => run.Engine.Find(press.Element) is not null || IsOver(run), 5f), $"{action}: no '{press.Element}' at {Body(run).Transform.Position}");
                    AssertAlive(run, action);
                    GameFixture.Click(run, press.Element);
                    break;
            }

            AssertAlive(run, action);
        }

        Assert.True(run.RunUntil(() => Moved() || IsOver(run), 5f), $"{action} did not lead to {next}: saved {GameManager.instance!.currentAction}, player at {Body(run).Transform.Position}");
        AssertAlive(run, action);
        return run.Engine.Time.Time - started;
    }

    /// <summary>Walks towards the target with the "Vertical" axis, turning the view each frame,
    /// until the body is there, <paramref name="stopWhen"/> holds or a jumpscare ends the game.</summary>
    public static bool WalkTo(HeadlessRunner run, Vector3 target, float maxSeconds, Func<bool> stopWhen)
    {
        try
        {
            return run.RunUntil(() =>
            {
                if (stopWhen() || IsOver(run))
                {
                    return true;
                }

                var to = target - Body(run).Transform.Position;
                to.Y = 0;
                if (to.Length() < 0.4f)
                {
                    return true;
                }

                Steer(run, to, 1);
                return false;
            }, maxSeconds);
        }
        finally
        {
            Release(run);
        }
    }

    /// <summary>Walks after the named character, stopping a few steps behind it, until <paramref name="done"/>.</summary>
    public static bool FollowUntil(HeadlessRunner run, string character, Func<bool> done, float maxSeconds)
    {
        try
        {
            return run.RunUntil(() =>
            {
                if (done() || IsOver(run))
                {
                    return true;
                }

                var leader = run.Engine.Find(character);
                var to = leader is null ? Vector3.Zero : leader.Transform.Position - Body(run).Transform.Position;
                to.Y = 0;
                Steer(run, to, to.Length() > 2.5f ? 1 : 0);
                return false;
            }, maxSeconds);
        }
        finally
        {
            Release(run);
        }
    }

    /// <summary>Turns the view towards <paramref name="towards"/> with the look stick ("LookX"), as a
    /// player does, as fast as the stick turns it and no further than the frame needs; walks with
    /// <paramref name="forward"/> on the "Vertical" axis meanwhile, or turns on the spot first while
    /// the way lies more than <see cref="WalkWhileTurningDegrees"/> aside.</summary>
    public static void Steer(HeadlessRunner run, Vector3 towards, float forward)
    {
        var look = 0f;
        towards.Y = 0;
        if (towards.LengthSquared() > 1e-4f)
        {
            var facing = run.Engine.Find("VRig")!.Transform.Forward;
            facing.Y = 0;
            var way = Vector3.Normalize(towards);
            // The signed angle from the view to the way about +Y: a positive yaw turns +Z towards +X.
            var aside = MathF.Atan2(Vector3.Cross(facing, way).Y, Vector3.Dot(facing, way)) * 180 / MathF.PI;
            look = Math.Clamp(aside / (LookDegreesPerSecond() * run.FrameTime), -1, 1);
            if (MathF.Abs(aside) > WalkWhileTurningDegrees)
            {
                forward = 0;
            }
        }

        run.Engine.Input.SetAxis("LookX", look);
        run.Engine.Input.SetAxis("Vertical", forward);
    }

    /// <summary>Lets go of the sticks.</summary>
    public static void Release(HeadlessRunner run)
    {
        run.Engine.Input.SetAxis("LookX", 0);
        run.Engine.Input.SetAxis("Vertical", 0);
    }

    /// <summary>How far aside the way may lie for the walker to walk on while turning.</summary>
    private const float WalkWhileTurningDegrees = 50;

    /// <summary>The view's turn per second with the look stick held fully over, as the look pad computes it.</summary>
    private static float LookDegreesPerSecond()
    {
        var pad = MyTouchpad.instance!;
        return pad.padLookSpeed * pad.mspeed * (pad.kitTouchPad?.HorizontalFactor ?? 1f);
    }
}

/*
 * Checks the player's choice of view and how it is saved, the velocity it wants from the input
 * axes, and its walking through a motor. NewPlayer builds the manager, two camera objects and the
 * player in code, without a scene. The view is kept under the isFps preference, so a test can set
 * it before the player exists and read it back after a switch.
 */
using System.Numerics;

namespace Vantrolen.Game.Tests;

[Collection("game")]
public sealed class PlayerTests
{
    private static (HeadlessRunner Run, GameManager Gm, MyPlayer Player, GameObject Fps, GameObject Tps) NewPlayer(bool savedFps)
    {
        var run = GameFixture.NewRun();
        // Has to be written before the manager and the player are made, as the view they start
        // with comes from it.
        run.Engine.Prefs.SetInt("isFps", savedFps ? 1 : 0);
        var gm = GameFixture.AddManager(run);
        var fps = run.Engine.CreateObject("FpsCamera");
        var tps = run.Engine.CreateObject("TpsCamera");
        var body = run.Engine.CreateObject("Player");
        // Kept inactive until both cameras are assigned, so that on activation the player can turn
        // on the one for the saved view.
        body.SetActive(false);
        var player = body.AddComponent<MyPlayer>();
        player.fpsCamera = fps;
        player.tpsCamera = tps;
        body.SetActive(true);
        return (run, gm, player, fps, tps);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSavedViewPicksTheRigAndEachSwitchIsSaved(bool savedFps)
    {
        var (run, gm, player, fps, tps) = NewPlayer(savedFps);
        using var _ = run;
        Assert.Equal((savedFps, savedFps, !savedFps), (player.isFps, fps.ActiveSelf, tps.ActiveSelf));

        // Switches to the other view and back again, so both directions are covered from either
        // start.
        foreach (var expected in new[] { !savedFps, savedFps })
        {
            player.SwitchCamera();
            Assert.Equal((expected, expected, expected, !expected), (player.isFps, gm.isFps, fps.ActiveSelf, tps.ActiveSelf));
            // The default 99 is neither 0 nor 1, so a value that was never saved fails.
            Assert.Equal(expected ? 1 : 0, run.Engine.Prefs.GetInt("isFps", 99));
        }
    }

    /// <summary>
    /// Walking speed is 3.5 and running doubles it to 7. The diagonal input (1, 1) is cut to length
    /// 1, giving 3.5 × 0.7071 = 2.4749 per axis, so walking diagonally is no faster.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0f, 3.5f)]
    [InlineData(1f, 0f, false, 3.5f, 0f)]
    [InlineData(0f, 1f, true, 0f, 7f)]
    [InlineData(1f, 1f, false, 2.4749f, 2.4749f)]
    public void WalkingFollowsTheViewDirection(float h, float v, bool running, float expectedX, float expectedZ)
    {
        var (run, _, player, _, _) = NewPlayer(true);
        using var _ = run;
        var yaw = run.Engine.CreateObject("VRig");
        player.directionParent = yaw.Transform;
        player.CharIsRunning(running);
        run.Engine.Input.SetAxis("Horizontal", h);
        run.Engine.Input.SetAxis("Vertical", v);

        var straight = player.DesiredVelocity();
        yaw.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        var turned = player.DesiredVelocity();

        Assert.Equal(expectedX, straight.X, 3);
        Assert.Equal(expectedZ, straight.Z, 3);
        // Turned right by 90°: forward becomes +X and right becomes −Z.
        Assert.Equal(expectedZ, turned.X, 3);
        Assert.Equal(-expectedX, turned.Z, 3);
    }

    [Fact]
    public void TheBodyWalksThroughItsMotor()
    {
        var (run, _, player, _, _) = NewPlayer(true);
        using var _ = run;
        // Added after the player became active, so the player has to find a motor that was not
        // there at activation.
        var motor = player.GameObject.AddComponent<CharacterMotor>();
        run.Engine.Input.SetAxis("Vertical", 1);
        run.Step(60);

        Assert.Equal(3.5f, motor.MoveVelocity.Z, 2);
        run.Engine.Input.SetAxis("Vertical", 0);
        run.Step(60);
        // The length is checked and not just Z, so leftover sideways speed would fail too.
        Assert.Equal(0f, motor.MoveVelocity.Length(), 3);
    }

    [Fact]
    public void ANewPlayerShowsTheViewSavedLast()
    {
        var (run, _, player, _, _) = NewPlayer(true);
        using var _ = run;
        player.SwitchCamera();
        // The old player is destroyed before the new one is made, so the new one's view comes from
        // what was saved.
        player.GameObject.Destroy();
        run.Step();
        var again = run.Engine.CreateObject("Player2").AddComponent<MyPlayer>();

        Assert.False(again.isFps);
    }
}

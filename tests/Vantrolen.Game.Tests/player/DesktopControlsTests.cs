/*
 * Drives a player object with simulated keys and checks that one press of V switches the view and
 * saves it, that LeftShift makes the player run while held, and that Space gives the body upward
 * speed.
 */
namespace Vantrolen.Game.Tests;

[Collection("game")]
public sealed class DesktopControlsTests
{
    [Fact]
    public void KeysJumpRunAndSwitchTheView()
    {
        using var run = GameFixture.NewRun();
        GameFixture.AddManager(run);
        var body = run.Engine.CreateObject("Player");
        // The object stays inactive until its controls are wired to the player and the jump.
        body.SetActive(false);
        var player = body.AddComponent<MyPlayer>();
        var rb = body.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var jump = body.AddComponent<LetsJump>();
        var controls = body.AddComponent<DesktopControls>();
        controls.player = player;
        controls.jump = jump;
        body.SetActive(true);
        var input = run.Engine.Input;
        run.Step();

        input.SetKey(Key.V, true);
        run.Step();
        // V is still down in this second frame; a switch per frame would undo the first.
        run.Step();
        Assert.False(player.isFps);
        Assert.Equal(0, run.Engine.Prefs.GetInt("isFps", 9));
        input.SetKey(Key.V, false);

        input.SetKey(Key.LeftShift, true);
        run.Step();
        Assert.True(player.isRunning);
        input.SetKey(Key.LeftShift, false);
        run.Step();
        Assert.False(player.isRunning);

        input.SetKey(Key.Space, true);
        run.Step();
        Assert.True(rb.Velocity.Y > 2f);
        Assert.False(jump.CanJump);
    }
}

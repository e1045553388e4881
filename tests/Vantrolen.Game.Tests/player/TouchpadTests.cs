/*
 * Checks how pointer movement on the look area turns the camera rigs. NewPad makes a yaw rig, a
 * pitch rig under it and a touchpad that knows both, and each test disposes the run it gets back.
 * Tests place the pointer, activate the touchpad to fix the baseline, move the pointer and step
 * once; the turn is then read from the rigs' local rotations. Others check joystickFirst, which
 * settles whose movement looks when two fingers are down.
 */
using System.Numerics;

namespace Vantrolen.Game.Tests;

[Collection("game")]
public sealed class TouchpadTests
{
    private sealed record Pad(HeadlessRunner Run, MyTouchpad Touchpad, Transform Yaw, Transform Pitch);

    /// <summary>
    /// Without a body the touchpad has no playerBody: pointer movement then turns neither rig, but
    /// the pitch limits still apply, and the clamping test relies on that.
    /// </summary>
    private static Pad NewPad(bool withBody = true)
    {
        var run = GameFixture.NewRun();
        var yaw = run.Engine.CreateObject("VRig");
        var pitch = run.Engine.CreateObject("HRig", yaw.Transform);
        var pad = run.Engine.CreateObject("Touchpad").AddComponent<MyTouchpad>();
        pad.cameraVRig = yaw;
        pad.cameraHRig = pitch;
        pad.playerBody = withBody ? run.Engine.CreateObject("Player") : null;
        return new Pad(run, pad, yaw.Transform, pitch.Transform);
    }

    private static float YawDegrees(Transform t) => MathUtil.ToEuler(t.LocalRotation).Y;

    [Fact]
    public void OnlyMovementSinceActivationTurnsTheRigs()
    {
        var p = NewPad();
        using var _ = p.Run;
        var input = p.Run.Engine.Input;
        // Placed before activation, so this jump becomes the baseline and turns nothing.
        input.MousePosition = new Vector2(900, 300);
        p.Touchpad.ActivateTouchpad();
        p.Run.Step();
        Assert.Equal(Quaternion.Identity, p.Yaw.LocalRotation);

        input.MousePosition = new Vector2(1000, 300);
        p.Run.Step();
        // 100 pixels at 0.05° each make 5°.
        Assert.Equal(5f, YawDegrees(p.Yaw), 3);

        p.Touchpad.DeactivateTouchpad();
        input.MousePosition = new Vector2(100, 300);
        p.Run.Step();
        Assert.Equal(5f, YawDegrees(p.Yaw), 3);
    }

    [Fact]
    public void OneFingerMovingRightTurnsTheYawRigFiveDegrees()
    {
        var p = NewPad();
        using var _ = p.Run;
        var touches = p.Run.Engine.Input.Touches;
        // The touch must be down before activation to serve as the baseline; the same touch id
        // then moves 100 pixels right.
        touches.Add(new Touch(1, new Vector2(500, 300)));
        p.Touchpad.ActivateTouchpad();
        touches[0] = new Touch(1, new Vector2(600, 300));
        p.Run.Step();

        Assert.Equal(5f, YawDegrees(p.Yaw), 3);
        Assert.Equal(new Vector2(100, 0), p.Touchpad.MouseDeltaPosition);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 10f)]
    public void WithTwoFingersTheJoystickDecidesWhichPointerLooks(bool joystickFirst, float expectedYaw)
    {
        var p = NewPad();
        using var _ = p.Run;
        var input = p.Run.Engine.Input;
        input.MousePosition = new Vector2(700, 300);
        p.Touchpad.ActivateTouchpad();
        // Set after the activation, because activating resets the baseline and may set this value
        // too.
        p.Touchpad.joystickFirst = joystickFirst;
        // Touch 0 is 200 px right of the baseline; the mouse has not moved.
        input.Touches.Add(new Touch(1, new Vector2(900, 300)));
        input.Touches.Add(new Touch(2, new Vector2(100, 100)));
        p.Run.Step();

        // With joystickFirst the mouse position looks, and it has not moved. Otherwise touch 0
        // looks, and 900 - 700 = 200 pixels make 10°.
        Assert.Equal(expectedYaw, YawDegrees(p.Yaw), 3);
    }

    [Fact]
    public void AnAxisHeldAtResetMeansTheJoystickCameFirst()
    {
        var p = NewPad();
        using var _ = p.Run;
        p.Run.Engine.CreateObject("MyJoystick").AddComponent<MyJoystick>();
        // The untouched joystick reads the axis, so 1 here stands for a stick already in use when
        // the touchpad is activated.
        p.Run.Engine.Input.SetAxis("Vertical", 1);
        p.Touchpad.ActivateTouchpad();
        Assert.True(p.Touchpad.joystickFirst);

        p.Run.Engine.Input.SetAxis("Vertical", 0);
        p.Touchpad.ResetMousePosition();
        Assert.False(p.Touchpad.joystickFirst);
    }

    [Fact]
    public void AResetWithoutAUsableJoystickKeepsTheLastJoystickFirst()
    {
        var p = NewPad();
        using var _ = p.Run;
        // Starts as true so that a reset which fell back to false would be noticed.
        p.Touchpad.joystickFirst = true;
        p.Touchpad.ResetMousePosition();
        Assert.True(p.Touchpad.joystickFirst);

        // An object of that name without the joystick component counts as no joystick.
        p.Run.Engine.CreateObject("MyJoystick");
        p.Touchpad.ResetMousePosition();
        Assert.True(p.Touchpad.joystickFirst);
    }

    /// <summary>
    /// The limits are the angles divided by 128.5 and apply to the quaternion's X, the sine of half
    /// the pitch. A pitch of 120° has X = 0.866 and is cut to 45 / 128.5 = 0.350; 20° has X = 0.174
    /// and stays. In the last row the upper limit, -0.311, lies below the lower one, -0.233, and
    /// the lower one wins.
    /// </summary>
    [Theory]
    [InlineData(120f, 45, 10, 45 / 128.5f)]
    [InlineData(-60f, 45, 10, -10 / 128.5f)]
    [InlineData(20f, 45, 10, -1)]
    [InlineData(120f, -40, 30, -30 / 128.5f)]
    public void PitchIsClampedOnTheQuaternionXComponent(float pitchDegrees, int top, int bottom, float expectedX)
    {
        var p = NewPad(withBody: false);
        using var _ = p.Run;
        p.Touchpad.maxTopAngle = top;
        p.Touchpad.maxBottomAngle = bottom;
        var start = MathUtil.Euler(pitchDegrees, 0, 0);
        p.Pitch.LocalRotation = start;
        p.Touchpad.ActivateTouchpad();
        p.Run.Engine.Input.MousePosition += new Vector2(300, 300);
        p.Run.Step();

        var q = p.Pitch.LocalRotation;
        // -1 marks a rotation inside the bounds, which stays as it was.
        Assert.Equal(expectedX < -0.5f ? start.X : expectedX, q.X, 6);
        // A clamp replaces X alone; the other three components keep their values exactly.
        Assert.Equal((start.Y, start.Z, start.W), (q.Y, q.Z, q.W));
        Assert.Equal(Quaternion.Identity, p.Yaw.LocalRotation);
    }

    [Fact]
    public void MovingThePointerUpTiltsThePitchRigUp()
    {
        var p = NewPad();
        using var _ = p.Run;
        p.Touchpad.ActivateTouchpad();
        p.Run.Engine.Input.MousePosition += new Vector2(0, 100);
        p.Run.Step();

        // 100 pixels up make a pitch of -5°, and a quaternion stores the sine of half of it.
        // Negative X tips the forward direction up, as the next check confirms.
        Assert.Equal(MathF.Sin(-2.5f * MathUtil.Deg2Rad), p.Pitch.LocalRotation.X, 5);
        Assert.True(p.Pitch.Forward.Y > 0);
    }
}

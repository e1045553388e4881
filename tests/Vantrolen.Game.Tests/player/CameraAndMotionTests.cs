/*
 * Tests the small movement components one at a time on bare objects: the following camera, its
 * collision probe, position following, the jump and the forward mover. Each test builds its
 * objects in a fresh run, advances the engine by fixed steps or frames, and compares positions,
 * turns or velocities with values worked out by hand. Tests of per-step movement call Engine.Step
 * with a multiple of GameTime.FixedStep, so the distance covered is known exactly.
 */
using System.Numerics;

namespace Vantrolen.Game.Tests;

[Collection("game")]
public sealed class CameraAndMotionTests
{
    /// <summary>
    /// The fraction is the part of the way covered in one fixed step, here speed * 0.02: 10 gives
    /// 0.2, 50 arrives at once and 0 stays put.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.2f)]
    [InlineData(50f, 1f)]
    [InlineData(0f, 0f)]
    public void FollowingCameraGlidesTowardsTargetPlusOffsetAndLooksAtItsPoint(float sSpeed, float fraction)
    {
        using var run = GameFixture.NewRun();
        var target = run.Engine.CreateObject("Target");
        target.Transform.Position = new Vector3(10, 0, 0);
        var look = run.Engine.CreateObject("Look");
        look.Transform.Position = new Vector3(0, 0, 50);
        var cam = run.Engine.CreateObject("Cam").AddComponent<CamFollowsPlayer>();
        cam.cameraTarget = target.Transform;
        cam.lookTarget = look.Transform;
        cam.dist = new Vector3(0, 2, 0);
        cam.sSpeed = sSpeed;

        run.Engine.Step(GameTime.FixedStep);

        // The camera starts at the origin and its goal is the target plus dist, (10, 2, 0). At 0.2
        // it should stand at (2, 0.4, 0).
        var expected = new Vector3(10, 2, 0) * fraction;
        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 1e-4f, $"at {cam.Transform.Position}");
        var toLook = Vector3.Normalize(look.Transform.Position - cam.Transform.Position);
        // The view direction is measured from the camera's new position; a dot product near 1
        // means the two directions agree.
        Assert.True(Vector3.Dot(toLook, cam.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void CameraProbeLetsGoAtTheFirstExit()
    {
        using var run = GameFixture.NewRun();
        var probe = run.Engine.CreateObject("Probe");
        probe.Transform.Position = new Vector3(0, 2, -4);
        var far = run.Engine.CreateObject("Far");
        var near = run.Engine.CreateObject("Near");
        near.Transform.Position = new Vector3(0, 2, -1);
        var detector = probe.AddComponent<CamCollisionDetector>();
        detector.targetJauh = far;
        detector.targetDekat = near;
        var wall = GameFixture.AddVolume(run, "Wall", "");
        var tree = GameFixture.AddVolume(run, "Tree", "Untagged");

        run.Step();
        // With nothing touched, the far object sits at the probe itself.
        Assert.Equal(probe.Transform.Position, far.Transform.Position);
        GameFixture.Enter(run, detector, wall);
        GameFixture.Enter(run, detector, tree);
        run.Step();
        Assert.Equal(near.Transform.Position, far.Transform.Position);
        // Only the tree is left while the wall is still entered, yet the far object must go back
        // to the probe: the detector does not count its contacts.
        GameFixture.Exit(run, detector, tree);
        run.Step();

        Assert.Equal(probe.Transform.Position, far.Transform.Position);
        Assert.True(run.Log.HasLine("Nembus") && run.Log.HasLine("Tidak Nembus"));
    }

    [Theory]
    [InlineData(50f, 1f)]
    [InlineData(10f, 0.2f)]
    public void FollowPositionMovesButNeverTurns(float speed, float fraction)
    {
        using var run = GameFixture.NewRun();
        var target = run.Engine.CreateObject("Target");
        target.Transform.Position = new Vector3(0, 0, 10);
        // The target is turned so that a follower copying its rotation would be caught by the
        // identity check below.
        target.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var follower = run.Engine.CreateObject("Rig").AddComponent<FollowPosition>();
        follower.positionTarget = target.Transform;
        follower.speed = speed;

        run.Engine.Step(GameTime.FixedStep);

        Assert.Equal(10 * fraction, follower.Transform.Position.Z, 4);
        Assert.Equal(Quaternion.Identity, follower.Transform.Rotation);
    }

    /// <summary>
    /// With a delay of 2 seconds, 30 frames are too few for a second jump and 130 are enough. A
    /// zero or negative delay allows it after a single frame.
    /// </summary>
    [Theory]
    [InlineData(2f, 30, 1)]
    [InlineData(2f, 130, 2)]
    [InlineData(0f, 1, 2)]
    [InlineData(-1f, 1, 2)]
    public void JumpRearmsOnlyAfterItsDelay(float delay, int framesBetween, int impulses)
    {
        using var run = GameFixture.NewRun();
        var body = run.Engine.CreateObject("Player");
        body.SetActive(false);
        var rb = body.AddComponent<Rigidbody>();
        // Without gravity the upward speed changes only through the jumps, so the comparisons
        // before and after stay clear.
        rb.useGravity = false;
        var jump = body.AddComponent<LetsJump>();
        jump.jumpHeight = 3;
        jump.jumpDelay = delay;
        body.SetActive(true);
        run.Step();

        var count = 0;
        var before = rb.Velocity.Y;
        jump.StartLetsJump();
        // The speed is read straight after the call, so the impulse must act at once; a rise of
        // more than 1 counts as a jump.
        count += rb.Velocity.Y > before + 1 ? 1 : 0;
        run.Step(framesBetween);
        // Read again because the speed from the first jump is still there.
        before = rb.Velocity.Y;
        jump.StartLetsJump();
        count += rb.Velocity.Y > before + 1 ? 1 : 0;

        Assert.Equal(impulses, count);
    }

    [Fact]
    public void ForwardMoverFollowsItsOwnTurnedAxis()
    {
        using var run = GameFixture.NewRun();
        var mover = run.Engine.CreateObject("Bat").AddComponent<MoveForward>();
        // A quarter turn about the Y axis points the mover's forward axis along X, so movement
        // along the world's Z would show.
        mover.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        run.Engine.Step(GameTime.FixedStep * 5);

        // The 2 is the mover's default speed, which the test does not set; the time is five fixed
        // steps.
        Assert.Equal(2f * GameTime.FixedStep * 5, mover.Transform.Position.X, 3);
        Assert.Equal(0f, mover.Transform.Position.Z, 3);
    }
}

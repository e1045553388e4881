/*
 * Runs a headless physics scene and checks how a capsule, with or without a CharacterMotor, falls,
 * walks, climbs and is pushed, and how transforms, forces and simulation bodies agree. Each test
 * builds its own runner and scene, steps the simulation around a change of MoveVelocity, force or
 * transform, and compares the outcome within a tolerance. The numbers share one geometry: the
 * floor's top is at y = 0, and the capsule has a radius of 0.5 and rests with its centre about 1
 * above flat ground. The ForceMode cases imply a step of 0.02 s, so 50 steps make one second.
 */
using System.Numerics;
using Xunit;

namespace Vantrolen.Platform.Tests.Physics;

public class CharacterPhysicsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CapsuleFallsOntoFloorAndRestsOnIt(bool motor)
    {
        using var run = Scene.Runner();
        Scene.Floor(run);
        var player = Scene.Capsule(run, "Player", new Vector3(0, 4, 0), motor);
        run.RunFor(0.3f);
        Assert.True(player.Transform.Position.Y < 3.8f, "the capsule falls");
        run.RunFor(2.5f);
        Assert.InRange(player.Transform.Position.Y, 0.97f, 1.03f);
        Assert.InRange(MathF.Abs(player.Transform.Position.X) + MathF.Abs(player.Transform.Position.Z), 0, 0.01f);
        // For unit quaternions the dot is the cosine of half the angle between them, so 0.9999
        // allows a tilt of about 1.6°.
        Assert.True(Quaternion.Dot(player.Transform.Rotation, Quaternion.Identity) > 0.9999f, "stays upright");
        if (motor)
        {
            Assert.True(player.GetComponent<CharacterMotor>()!.IsGrounded);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UpwardImpulseLiftsTheRestingCapsuleAndItLandsAgain(bool motor)
    {
        using var run = Scene.Runner();
        Scene.Floor(run);
        var player = Scene.Capsule(run, "Player", new Vector3(0, 1.2f, 0), motor);
        run.RunFor(1f);
        var rest = player.Transform.Position.Y;
        player.GetComponent<Rigidbody>()!.AddImpulse(new Vector3(0, 3, 0));
        var peak = rest;
        var airborne = false;
        for (var i = 0; i < 60; i++)
        {
            run.Step();
            peak = MathF.Max(peak, player.Transform.Position.Y);
            // The motor flag is tested first because a capsule without a motor has no IsGrounded
            // to read; airborne then stays false, which is what the comparison with motor below
            // expects.
            airborne |= motor && !player.GetComponent<CharacterMotor>()!.IsGrounded;
        }

        // v = 3 m/s for mass 1 rises v²/2g ≈ 0.46 m.
        Assert.InRange(peak - rest, 0.35f, 0.55f);
        Assert.Equal(motor, airborne);
        run.RunFor(1f);
        Assert.InRange(player.Transform.Position.Y, rest - 0.03f, rest + 0.03f);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(35f)]
    [InlineData(44f)]
    public void MotorWalksUpARampAndStandsStillOnItWithoutInput(float degrees)
    {
        using var run = Scene.Runner();
        Scene.Floor(run);
        // A long ramp rising along +Z from z = 2, its top face going through (0, 0, 2).
        var angle = degrees * MathF.PI / 180f;
        var length = 12f;
        // A negative angle about X raises the +Z end. The centre below lies half a length up the
        // slope and half the box's thickness under its surface, which puts the lower edge of the
        // top face on the floor at z = 2.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        var alongSlope = Vector3.Transform(Vector3.UnitZ, tilt);
        var slopeUp = Vector3.Transform(Vector3.UnitY, tilt);
        var center = new Vector3(0, 0, 2) + alongSlope * (length / 2) - slopeUp * 0.5f;
        Scene.Box(run, "Ramp", center, new Vector3(4, 1, length), rotation: tilt);
        var player = Scene.Capsule(run, "Player", new Vector3(0, 1.05f, 0), motor: true);
        var motor = player.GetComponent<CharacterMotor>()!;
        run.RunFor(0.5f);
        // In 2.5 s the motor covers up to 7.5, of which 2 lead to the ramp. Even if the speed is
        // kept along a 44° slope, 5.5 · cos 44° ≈ 4 remains horizontally, above the 3 required and
        // short of the ramp's 8.6.
        motor.MoveVelocity = new Vector3(0, 0, 3);
        run.RunFor(2.5f);
        var p = player.Transform.Position;
        var distanceUp = p.Z - 2f;
        Assert.True(distanceUp > 3f, $"walked onto the ramp (z = {p.Z})");
        // The surface under the capsule is at distanceUp · tan(angle). The centre stands 0.5 + 0.5
        // / cos(angle) above it, about 1.03 at 20° and 1.2 at 44°, because the round end touches
        // the slope to the side of its lowest point.
        Assert.InRange(p.Y, 1f + distanceUp * MathF.Tan(angle) - 0.1f, 1f + distanceUp * MathF.Tan(angle) + 1.0f);
        Assert.True(motor.IsGrounded);

        motor.MoveVelocity = Vector3.Zero;
        run.RunFor(0.3f);
        var stop = player.Transform.Position;
        run.RunFor(2f);
        Assert.True(Vector3.Distance(stop, player.Transform.Position) < 0.05f, $"slid from {stop} to {player.Transform.Position}");
    }

    [Fact]
    public void RampSteeperThanTheSlopeLimitCannotBeClimbedOrStoodOn()
    {
        using var run = Scene.Runner();
        Scene.Floor(run);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -60f * MathF.PI / 180f);
        // The box reaches down through the floor; its top face meets y = 0 at z ≈ 3.4, which the
        // walk from z = -2 has time to reach.
        Scene.Box(run, "Steep", new Vector3(0, 0, 4), new Vector3(4, 1, 12), rotation: tilt);
        var player = Scene.Capsule(run, "Player", new Vector3(0, 1.05f, -2), motor: true);
        var motor = player.GetComponent<CharacterMotor>()!;
        run.RunFor(0.3f);
        motor.MoveVelocity = new Vector3(0, 0, 3);
        run.RunFor(3f);
        Assert.True(player.Transform.Position.Y < 1.6f, $"climbed to {player.Transform.Position}");

        // Dropped onto the slope half way up, it slides down to the floor instead of standing there.
        motor.MoveVelocity = Vector3.Zero;
        // At z = 5.5 the slope's surface is at y ≈ 3.6 and a capsule touching it has its centre at
        // about 5.1, so it drops roughly 0.4 before contact.
        player.Transform.Position = new Vector3(0, 5.5f, 5.5f);
        run.RunFor(0.4f);
        var grounded = 0;
        for (var i = 0; i < 100; i++)
        {
            run.Step();
            grounded += motor.IsGrounded ? 1 : 0;
        }

        Assert.True(player.Transform.Position.Y < 1.2f, $"stayed at {player.Transform.Position}");
        Assert.True(grounded < 100);
    }

    // A 40° ramp with the motor's slope limit 3° above it (ground) or 3° below it (too steep).
    private const float LimitRampDegrees = 40f;

    /// <summary>A ramp of <see cref="LimitRampDegrees"/> rising along +Z from z = 2 on the floor, and the
    /// capsule's centre when it rests on the ramp's surface <paramref name="along"/> units up the slope.</summary>
    private static Vector3 LimitRamp(HeadlessRunner run, float along)
    {
        Scene.Floor(run);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -LimitRampDegrees * MathF.PI / 180f);
        var alongSlope = Vector3.Transform(Vector3.UnitZ, tilt);
        var slopeUp = Vector3.Transform(Vector3.UnitY, tilt);
        const float length = 12f;
        Scene.Box(run, "Ramp", new Vector3(0, 0, 2) + alongSlope * (length / 2) - slopeUp * 0.5f, new Vector3(4, 1, length), rotation: tilt);
        // Builds the centre from the contact point: 0.51 along the slope's normal is the radius
        // plus a gap of 0.01, and 0.5 straight up leads from the centre of the lower round end to
        // that of the capsule. For along = 5 this gives about (0, 4.10, 5.50).
        return new Vector3(0, 0, 2) + alongSlope * along + slopeUp * 0.51f + new Vector3(0, 0.5f, 0);
    }

    private static CharacterMotor LimitWalker(HeadlessRunner run, Vector3 at, float slopeLimit)
    {
        var motor = Scene.Capsule(run, "Player", at, motor: true).GetComponent<CharacterMotor>()!;
        motor.slopeLimit = slopeLimit;
        return motor;
    }

    [Theory]
    [InlineData(43f, true)]
    [InlineData(37f, false)]
    public void StandingOnARampItStaysOnlyWhenTheRampIsWithinTheSlopeLimit(float slopeLimit, bool stays)
    {
        using var run = Scene.Runner();
        var start = LimitRamp(run, along: 5f);
        var motor = LimitWalker(run, start, slopeLimit);
        run.RunFor(1.5f);

        var p = motor.Transform.Position;
        if (stays)
        {
            Assert.True(Vector3.Distance(start, p) < 0.1f, $"slid from {start} to {p}");
            Assert.True(motor.IsGrounded);
        }
        else
        {
            Assert.True(p.Y < start.Y - 1f, $"stood on a slope steeper than its limit at {p} (placed at {start})");
            // Being grounded is allowed below y = 1.2, where the capsule has slid down to the
            // floor.
            Assert.False(motor.IsGrounded && p.Y > 1.2f, "grounded on the steep slope");
        }
    }

    [Theory]
    [InlineData(43f, true)]
    [InlineData(37f, false)]
    public void LandingOnARampItStaysOnlyWhenTheRampIsWithinTheSlopeLimit(float slopeLimit, bool stays)
    {
        using var run = Scene.Runner();
        var rest = LimitRamp(run, along: 5f);
        var motor = LimitWalker(run, rest + new Vector3(0, 1.5f, 0), slopeLimit);
        Assert.True(run.RunUntil(() => motor.Transform.Position.Y < rest.Y + 0.1f, maxSeconds: 2f), $"did not come down to the ramp: {motor.Transform.Position}");
        // Lets the impact die down, so that landed is a settled position on a ramp within the
        // limit and the 0.05 tolerance measures sliding only.
        run.RunFor(0.3f);
        var landed = motor.Transform.Position;
        run.RunFor(1f);

        var p = motor.Transform.Position;
        if (stays)
        {
            Assert.True(Vector3.Distance(landed, p) < 0.05f, $"slid from {landed} to {p}");
            Assert.True(motor.IsGrounded);
        }
        else
        {
            Assert.True(p.Y < landed.Y - 1f, $"stayed on a slope steeper than its limit at {p} (landed at {landed})");
        }
    }

    [Theory]
    [InlineData(43f, true)]
    [InlineData(37f, false)]
    public void WalkingUpARampSucceedsOnlyWhenTheRampIsWithinTheSlopeLimit(float slopeLimit, bool climbs)
    {
        using var run = Scene.Runner();
        LimitRamp(run, along: 0f);
        var motor = LimitWalker(run, new Vector3(0, 1.05f, 0), slopeLimit);
        run.RunFor(0.3f);
        motor.MoveVelocity = new Vector3(0, 0, 3);
        run.RunFor(3f);

        var p = motor.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Y > 3f, $"did not walk up a ramp within its slope limit: {p}");
            Assert.True(motor.IsGrounded);
        }
        else
        {
            Assert.True(p.Y < 1.6f, $"climbed a ramp steeper than its slope limit to {p}");
        }
    }

    [Fact]
    public void MotorWalkingOffALedgeFallsAndIsNotGroundedInTheAir()
    {
        using var run = Scene.Runner();
        Scene.Floor(run);
        Scene.Box(run, "Ledge", new Vector3(0, 1.5f, 0), new Vector3(4, 3, 4));
        var player = Scene.Capsule(run, "Player", new Vector3(0, 4.05f, 0), motor: true);
        var motor = player.GetComponent<CharacterMotor>()!;
        run.RunFor(0.3f);
        Assert.True(motor.IsGrounded);
        motor.MoveVelocity = new Vector3(4, 0, 0);
        var wasAirborne = false;
        // The edge at x = 2 is reached after about 0.5 s and the fall of 3 takes about 0.8 s, so
        // 100 steps (2 s) include the landing.
        for (var i = 0; i < 100; i++)
        {
            run.Step();
            // The ledge holds the centre at about 4, so the height condition ignores a moment
            // without ground at the edge and demands one during the real fall.
            wasAirborne |= !motor.IsGrounded && player.Transform.Position.Y < 3.5f;
        }

        Assert.True(wasAirborne);
        Assert.InRange(player.Transform.Position.Y, 0.95f, 1.05f);
        Assert.True(motor.IsGrounded);
    }

    [Fact]
    public void WallStopsTheMotorAndItWalksOnAlongTheWall()
    {
        using var run = Scene.Runner();
        Scene.Floor(run);
        Scene.Box(run, "Wall", new Vector3(0, 2, 5), new Vector3(20, 4, 1));
        var player = Scene.Capsule(run, "Player", new Vector3(0, 1.05f, 0), motor: true);
        var motor = player.GetComponent<CharacterMotor>()!;
        run.RunFor(0.3f);
        motor.MoveVelocity = new Vector3(0, 0, 4);
        run.RunFor(2f);
        // Wall face at z = 4.5, capsule radius 0.5.
        Assert.InRange(player.Transform.Position.Z, 3.8f, 4.02f);
        Assert.InRange(player.Transform.Position.Y, 0.95f, 1.05f);

        motor.MoveVelocity = new Vector3(3, 0, 1);
        run.RunFor(1f);
        Assert.True(player.Transform.Position.X > 2.5f, "slides along the wall instead of sticking to it");
        Assert.InRange(player.Transform.Position.Z, 3.8f, 4.02f);
    }

    [Fact]
    public void MotorWithoutInputDoesNotDriftOnFlatGroundAfterWalking()
    {
        using var run = Scene.Runner();
        Scene.Floor(run);
        var player = Scene.Capsule(run, "Player", new Vector3(0, 1.05f, 0), motor: true);
        var motor = player.GetComponent<CharacterMotor>()!;
        motor.MoveVelocity = new Vector3(5, 0, 0);
        run.RunFor(1f);
        motor.MoveVelocity = Vector3.Zero;
        // Two steps are all the motor gets to brake from 5 m/s; the position after them is the
        // reference for drift.
        run.Step(2);
        var stop = player.Transform.Position;
        run.RunFor(1f);
        Assert.True(Vector3.Distance(stop, player.Transform.Position) < 0.02f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StaticFloorMovedByItsTransformIsWhereTheBodyLands(bool motor)
    {
        using var run = Scene.Runner();
        var floor = Scene.Floor(run);
        var player = Scene.Capsule(run, "Player", new Vector3(0, 1.05f, 0), motor);
        run.RunFor(0.5f);
        // The floor's top moves to y = -2, so the centre must come to rest near -1. Staying near 1
        // would mean that the simulation kept the old floor or did not let the resting body fall.
        floor.Transform.Position += new Vector3(0, -2, 0);
        run.RunFor(1.5f);
        Assert.InRange(player.Transform.Position.Y, -1.03f, -0.97f);
    }

    [Fact]
    public void KinematicObjectMovedByItsTransformPushesTheCapsuleButNotStaticGeometry()
    {
        using var run = Scene.Runner();
        Scene.Floor(run);
        var crate = Scene.Box(run, "Crate", new Vector3(1, 1, 1.5f), new Vector3(1, 2, 1)); // in the pusher's path
        var player = Scene.Capsule(run, "Player", new Vector3(0, 1.05f, 0), motor: true);
        var pusher = Scene.Box(run, "Pusher", new Vector3(-2, 1, 0), new Vector3(1, 2, 4));
        Scene.Kinematic(pusher);
        run.RunFor(0.3f);
        // The front face goes from x = -1.5 to 2.5 at 0.04 per step. The pusher is 4 deep in Z and
        // so sweeps through the crate, while the capsule passes beside it.
        for (var i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.04f, 0, 0);
            run.Step();
        }

        // The pusher's front face ends at x = 2.5; the capsule (radius 0.5) is ahead of it.
        Assert.InRange(player.Transform.Position.X, 2.9f, 3.3f);
        Assert.Equal(new Vector3(1, 1, 1.5f), crate.Transform.Position);
    }

    [Fact]
    public void KinematicBodyTurnedByItsTransformTurnsInTheSimulationWithIt()
    {
        // Turned a little every step about a tilted axis, as patrols turn while they walk: the
        // simulation turns the body there at an angular velocity and must end each step on the pose.
        using var run = Scene.Runner();
        var o = Scene.Shape(run, "capsule", "Walker", new Vector3(0, 1, 0), 1f);
        var rb = Scene.Kinematic(o);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        // Takes up the 0.4 rad starting tilt, so that the loop measures only the small turns.
        run.Step();
        var curve = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.2f, 1, 0.1f)), 0.05f);
        var worst = 0f;
        for (var i = 0; i < 300; i++)
        {
            // Multiplying on the right turns about the body's own axes. Normalizing keeps rounding
            // errors from building up over 300 products, which add up to more than two full turns.
            o.Transform.Rotation = Quaternion.Normalize(o.Transform.Rotation * curve);
            run.Step();
            var simulated = PhysicsConvert.ToQuaternion(rb.Sim!.Orientation);
            // The absolute value is needed because q and -q are the same rotation. A lag of one
            // 0.05 rad step would give 1 - cos 0.025 ≈ 3e-4, thirty times the limit of 1e-5.
            worst = MathF.Max(worst, 1 - MathF.Abs(Quaternion.Dot(simulated, o.Transform.Rotation)));
        }

        Assert.True(worst < 1e-5f, $"the simulation body lagged its transform by up to {worst} (1 - |cos half angle|)");
    }

    /// <summary>
    /// With a push of 6 and mass 2 the cases give 6 / 2 = 3, 6, 6 / 2 · 0.02 = 0.06 and 6 · 0.02 =
    /// 0.12. Gravity is off and the ball starts at rest, so the X velocity comes from the push
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 3f)]          // Δv = J / m
    [InlineData(ForceMode.VelocityChange, 2f, 6f)]   // Δv = v
    [InlineData(ForceMode.Force, 2f, 0.06f)]         // Δv = F / m · dt
    [InlineData(ForceMode.Acceleration, 2f, 0.12f)]  // Δv = a · dt
    public void ForceModesChangeVelocityAsNamed(ForceMode mode, float mass, float expectedSpeed)
    {
        using var run = Scene.Runner();
        var ball = Scene.Shape(run, "sphere", "Ball", Vector3.Zero, 1f);
        var rb = ball.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = false;
        run.Step();
        rb.AddForce(new Vector3(6, 0, 0), mode);
        run.Step();
        Assert.Equal(expectedSpeed, rb.Velocity.X, 2);
        Assert.True(ball.Transform.Position.X > 0);
    }

    [Fact]
    public void GameCodePlacingADynamicBodyMovesIt()
    {
        using var run = Scene.Runner();
        Scene.Floor(run);
        var player = Scene.Capsule(run, "Player", new Vector3(0, 1.05f, 0), motor: true);
        run.RunFor(0.5f);
        // If the simulation kept its own pose, the capsule would return to x = 0, far outside the
        // tolerance; the drop from 1.05 to the resting height of 1 is within it.
        player.Transform.Position = new Vector3(10, 1.05f, -3);
        run.RunFor(0.5f);
        Assert.True(Vector3.Distance(new Vector3(10, 1f, -3), player.Transform.Position) < 0.1f);
    }
}

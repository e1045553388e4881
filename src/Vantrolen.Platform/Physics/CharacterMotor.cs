using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// Walks a capsule body: game code sets <see cref="MoveVelocity"/> (the wanted horizontal velocity)
/// and the motor drives the <see cref="Rigidbody"/> on the same object with it, along the ground
/// on floors and ramps up to <see cref="slopeLimit"/>. Walls stop it, it falls under gravity, and an
/// upward impulse (a jump) lifts it. On the ground without input it stands still instead of
/// sliding. Needs a dynamic <see cref="Rigidbody"/> and a <see cref="CapsuleCollider"/> on its object;
/// the motor keeps the body upright and frictionless against walls.
/// </summary>
public sealed class CharacterMotor : Component
{
    /// <summary>Steepest ramp, in degrees, that counts as ground.</summary>
    public float slopeLimit = 45f;

    /// <summary>How far below the capsule the ground may be and still count as touched.</summary>
    public float groundDistance = 0.08f;

    private bool reportedMissingBody;
    private bool rising;
    private float lastSetVerticalSpeed;

    /// <summary>Desired horizontal velocity in world axes (Y ignored), units per second.</summary>
    public Vector3 MoveVelocity { get; set; }

    /// <summary>The capsule stood on ground (a surface no steeper than <see cref="slopeLimit"/>) after the last physics step.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>Up direction of the ground under the capsule (world up when airborne).</summary>
    public Vector3 GroundNormal { get; internal set; } = Vector3.UnitY;

    /// <summary>Up-facing direction of a touched slope too steep to stand on, if any.</summary>
    internal Vector3? SteepNormal { get; set; }

    /// <summary>How far the capsule's bottom is above the ground it stands on.</summary>
    internal float GroundGap { get; set; }

    internal Rigidbody? Body { get; private set; }

    internal CapsuleCollider? Capsule { get; private set; }

    protected internal override void OnEnable() => Engine.Physics.Register(this);

    protected internal override void OnDisable() => Engine.Physics.Unregister(this);

    protected internal override void OnDestroy() => Engine.Physics.Unregister(this);

    /// <summary>Finds the body and capsule; false (with one error in the log) when they are missing.</summary>
    internal bool Resolve()
    {
        Body = GetComponent<Rigidbody>();
        Capsule = GetComponent<CapsuleCollider>();
        var ok = Body is { IsActiveAndEnabled: true, isKinematic: false, Sim: not null } && Capsule is { IsActiveAndEnabled: true };
        if (!ok && !reportedMissingBody && (Body is null || Capsule is null))
        {
            reportedMissingBody = true;
            Log.Error($"CharacterMotor on '{Name}' needs a Rigidbody and a CapsuleCollider on the same object");
        }

        return ok;
    }

    /// <summary>Sets the body's velocity for the coming step from the wanted motion and the ground.</summary>
    internal void BeforeStep(float dt)
    {
        var sim = Body!.Sim!;
        var v = PhysicsConvert.ToVector(sim.Velocity);

        // Something pushed the body upwards since the last step (a jump impulse): it leaves the
        // ground and flies until it comes down again.
        if (v.Y > lastSetVerticalSpeed + 0.5f)
        {
            rising = true;
        }

        if (rising && v.Y <= 0)
        {
            rising = false;
        }

        var wanted = new Vector3(MoveVelocity.X, 0, MoveVelocity.Z);
        if (!float.IsFinite(wanted.X) || !float.IsFinite(wanted.Z))
        {
            wanted = Vector3.Zero;
        }

        var grounded = IsGrounded && !rising;
        if (grounded)
        {
            // Move along the ground plane at the wanted horizontal speed; no gravity while standing,
            // so ramps do not make the body slide.
            var n = GroundNormal;
            var vy = -(n.X * wanted.X + n.Z * wanted.Z) / MathF.Max(n.Y, 0.1f);
            if (GroundGap > 0.01f)
            {
                vy -= GroundGap / dt * 0.5f;
            }

            v = new Vector3(wanted.X, vy, wanted.Z);
            sim.AffectedByGravity = false;
        }
        else
        {
            var horizontal = wanted;
            if (SteepNormal is { } steep)
            {
                // Against a slope too steep to stand on: no pushing up into it, and the slide down
                // it goes on.
                var away = Vector3.Normalize(new Vector3(steep.X, 0, steep.Z));
                horizontal -= away * MathF.Min(Vector3.Dot(horizontal, away), 0);
                horizontal += away * MathF.Max(Vector3.Dot(new Vector3(v.X, 0, v.Z), away), 0);
            }

            v = new Vector3(horizontal.X, v.Y, horizontal.Z);
            sim.AffectedByGravity = Body.useGravity;
        }

        lastSetVerticalSpeed = v.Y;
        sim.Velocity = PhysicsConvert.ToJ(v);
        sim.SetActivationState(true);
    }

    /// <summary>Records the velocity left after the step, as the reference for spotting impulses.</summary>
    internal void AfterStep()
    {
        if (Body?.Sim is { } sim)
        {
            lastSetVerticalSpeed = sim.Velocity.Y;
        }
    }
}

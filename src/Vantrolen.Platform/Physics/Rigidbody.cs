using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Vantrolen.Platform;

/// <summary>How <see cref="Rigidbody.AddForce"/> changes the body's motion.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (depends on mass).</summary>
    Force,

    /// <summary>An acceleration, applied over the next physics step (ignores mass).</summary>
    Acceleration,

    /// <summary>An instant change of momentum (depends on mass).</summary>
    Impulse,

    /// <summary>An instant change of velocity (ignores mass).</summary>
    VelocityChange,
}

/// <summary>
/// A physics body on its object. Dynamic bodies fall, collide and write their pose back to the
/// transform after every physics step; kinematic ones follow their transform (game code moves
/// them by setting it) and push dynamic bodies out of their way. The colliders of the object and
/// of its children (down to the next rigid body) make up the body's shape.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public bool useGravity = true;
    public bool isKinematic;

    /// <summary>Keeps the body upright (no rotation from collisions), as a character wants.</summary>
    public bool freezeRotation;

    private Vector3 velocity;
    private Vector3 pendingAcceleration;

    internal JBody? Sim { get; set; }

    /// <summary>Solid colliders whose shapes this body carries.</summary>
    internal List<ColliderProxy> Members { get; } = new();

    internal bool ShapesDirty { get; set; } = true;

    /// <summary>Pose the physics wrote to the transform last; a different pose means game code moved it.</summary>
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation;
    internal bool HasWrittenPose;

    /// <summary>Shape settings the simulation body was built with.</summary>
    internal float BuiltMass = float.NaN;

    /// <summary>Velocity in world axes, units per second.</summary>
    public Vector3 Velocity
    {
        get => Sim is { } b ? PhysicsConvert.ToVector(b.Velocity) : velocity;
        set
        {
            velocity = value;
            if (Sim is { } b && b.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
            {
                b.Velocity = PhysicsConvert.ToJ(value);
                b.SetActivationState(true);
            }
        }
    }

    internal float InverseMass => 1f / MathF.Max(mass, 1e-4f);

    /// <summary>Adds an instant change of momentum, in world axes.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Impulse:
                Velocity += force * InverseMass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
            case ForceMode.Force:
                pendingAcceleration += force * InverseMass;
                break;
            default:
                pendingAcceleration += force;
                break;
        }
    }

    /// <summary>Takes the accelerations asked for since the last step.</summary>
    internal Vector3 TakePendingAcceleration()
    {
        var a = pendingAcceleration;
        pendingAcceleration = Vector3.Zero;
        return a;
    }

    /// <summary>The velocity stored while there is no simulation body yet.</summary>
    internal Vector3 StoredVelocity => velocity;

    protected internal override void OnEnable() => Engine.Physics.Register(this);

    protected internal override void OnDisable() => Engine.Physics.Unregister(this);

    protected internal override void OnDestroy() => Engine.Physics.Unregister(this);
}

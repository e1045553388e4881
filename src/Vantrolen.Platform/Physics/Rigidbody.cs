using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>A physics body on its object. Dynamic bodies fall and collide; kinematic ones follow their
/// transform and still report trigger overlaps. (Stub: filled in by the physics work.)</summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public bool useGravity = true;
    public bool isKinematic;

    /// <summary>Keeps the body upright (no rotation from collisions), as a character wants.</summary>
    public bool freezeRotation;

    public Vector3 Velocity { get; set; }

    /// <summary>Adds an instant change of momentum, in world axes.</summary>
    public void AddImpulse(Vector3 impulse) => Velocity += impulse / MathF.Max(mass, 1e-6f);
}

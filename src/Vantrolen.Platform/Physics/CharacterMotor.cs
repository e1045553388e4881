using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>Walks a capsule body: the desired horizontal velocity is set each frame by game code;
/// gravity, floors, ramps and walls are handled by the physics. (Stub: filled in by the physics work.)</summary>
public sealed class CharacterMotor : Component
{
    /// <summary>Desired horizontal velocity in world axes (Y ignored), units per second.</summary>
    public Vector3 MoveVelocity { get; set; }

    public bool IsGrounded { get; internal set; }
}

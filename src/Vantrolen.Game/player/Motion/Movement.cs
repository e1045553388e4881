using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Drifts its object at a constant velocity in world axes.</summary>
public sealed class Movement : Component
{
    public Vector3 movementVector;

    protected override void Update() => Transform.Position += movementVector * Time.DeltaTime;
}

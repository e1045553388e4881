using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Moves its object along its own forward axis at a constant speed.</summary>
public sealed class MoveForward : Component
{
    public float speed = 2f;

    protected override void FixedUpdate() => Transform.Translate(new Vector3(0, 0, speed * Time.DeltaTime));
}

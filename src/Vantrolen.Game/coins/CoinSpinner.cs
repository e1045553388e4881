using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Turns its object steadily about the world's up axis (coin pickups).</summary>
public sealed class CoinSpinner : Component
{
    /// <summary>Degrees per second.</summary>
    public float degreesPerSecond = 90f;

    protected override void Update()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * Time.DeltaTime * MathF.PI / 180f);
        Transform.Rotation = Quaternion.Normalize(turn * Transform.Rotation);
    }
}

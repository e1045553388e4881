using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>A camera that glides towards its target plus a world-space offset and looks at a point.</summary>
public sealed class CamFollowsPlayer : Component
{
    public Transform? cameraTarget;
    public float sSpeed = 10f;
    public Vector3 dist;
    public Transform? lookTarget;

    protected override void FixedUpdate()
    {
        if (cameraTarget is not null)
        {
            var desired = cameraTarget.Position + dist;
            var t = MathUtil.Clamp01(sSpeed * Time.DeltaTime);
            Transform.Position += (desired - Transform.Position) * t;
        }

        if (lookTarget is not null)
        {
            Transform.LookAt(lookTarget.Position);
        }
    }
}

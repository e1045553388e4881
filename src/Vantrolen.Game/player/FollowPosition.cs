using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Glides its object's position towards a target every physics step; rotation is left alone.</summary>
public sealed class FollowPosition : Component
{
    public Transform? positionTarget;
    public float speed = 50f;

    protected override void FixedUpdate()
    {
        if (positionTarget is null)
        {
            return;
        }

        var t = MathUtil.Clamp01(speed * Time.DeltaTime);
        Transform.Position += (positionTarget.Position - Transform.Position) * t;
    }
}

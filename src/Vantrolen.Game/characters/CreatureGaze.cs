using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// A watcher: its <see cref="figure"/> turns slowly about the vertical to face the camera, and its
/// <see cref="head"/> turns at once to look straight at it, as far as a neck can
/// (<see cref="headReach"/> either side of where the body faces), so its eyes follow the player.
/// </summary>
public sealed class CreatureGaze : Component
{
    /// <summary>How fast the body turns, in degrees per second.</summary>
    public float turnSpeed = 40f;

    /// <summary>How far the head turns from the body's facing, in degrees.</summary>
    public float headReach = 75f;

    public Transform? figure;
    public Transform? head;

    protected override void LateUpdate()
    {
        if (Camera.Main(Engine) is not { } camera)
        {
            return;
        }

        var eye = camera.Transform.Position;
        if (figure is not null)
        {
            var flat = eye - figure.Position;
            flat.Y = 0;
            if (flat.LengthSquared() > 1e-6f)
            {
                var goal = MathUtil.LookRotation(Vector3.Normalize(flat));
                var angle = AngleBetween(figure.Rotation, goal);
                var step = turnSpeed * Time.DeltaTime;
                figure.Rotation = angle <= step || angle < 1e-3f ? goal : Quaternion.Slerp(figure.Rotation, goal, step / angle);
            }
        }

        if (head is not null)
        {
            var look = eye - head.Position;
            if (look.LengthSquared() < 1e-6f)
            {
                return;
            }

            var body = head.Parent?.Rotation ?? Quaternion.Identity;
            var goal = MathUtil.LookRotation(Vector3.Normalize(look));
            var angle = AngleBetween(body, goal);
            head.Rotation = angle <= headReach ? goal : Quaternion.Slerp(body, goal, headReach / angle);
        }
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }
}

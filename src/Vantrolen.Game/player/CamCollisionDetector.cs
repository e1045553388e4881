using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Keeps the third-person camera where it can see the player. The probe volume sits at the camera's
/// preferred, far position; once something enters it, the far camera target is pulled to the near
/// point, so a camera following that target stays out of walls (any one collider leaving clears the
/// flag, even while others still overlap the probe). A thin prop between the player and that far
/// position (a lamp post, a fence post) does not touch the probe, so a ray from <see cref="viewFrom"/>
/// to it looks for one too: the target then comes in to <see cref="clearance"/> in front of the prop.
/// </summary>
public sealed class CamCollisionDetector : Component
{
    public GameObject? targetJauh;
    public GameObject? targetDekat;

    /// <summary>The point the camera looks from the player (the head); null checks no line of sight.</summary>
    public GameObject? viewFrom;

    /// <summary>How far in front of a prop that blocks the view the camera target stops.</summary>
    public float clearance = 0.3f;

    private bool isColliding;

    public bool IsColliding => isColliding;

    /// <summary>The collider between the player and the camera's far position in the last frame, or null.</summary>
    public Collider? Blocker { get; private set; }

    protected override void Update()
    {
        if (targetJauh is null)
        {
            return;
        }

        Blocker = null;
        if (isColliding && targetDekat is not null)
        {
            targetJauh.Transform.Position = targetDekat.Transform.Position;
            return;
        }

        var far = Transform.Position;
        if (viewFrom is not null)
        {
            var from = viewFrom.Transform.Position;
            var line = far - from;
            var length = line.Length();
            if (length > 1e-4f && Engine.Physics.Raycast(from, line, length, out var hit))
            {
                Blocker = hit.Collider;
                var reach = MathF.Max(0f, hit.Distance - clearance);
                targetJauh.Transform.Position = from + line / length * reach;
                return;
            }
        }

        targetJauh.Transform.Position = far;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Info("Nembus");
        isColliding = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        Log.Info("Tidak Nembus");
        isColliding = false;
    }
}

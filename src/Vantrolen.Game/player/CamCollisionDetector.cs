using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// A probe volume at the camera's preferred, far position. Once something enters it, the far camera
/// target is pulled to the near point, so a camera following that target stays out of walls. Any
/// one collider leaving clears the flag, even while others still overlap the probe.
/// </summary>
public sealed class CamCollisionDetector : Component
{
    public GameObject? targetJauh;
    public GameObject? targetDekat;
    private bool isColliding;

    public bool IsColliding => isColliding;

    protected override void Update()
    {
        if (targetJauh is null)
        {
            return;
        }

        targetJauh.Transform.Position = isColliding && targetDekat is not null
            ? targetDekat.Transform.Position
            : Transform.Position;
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

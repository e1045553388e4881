using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Where the player stands when the game resumes at this story action: placed in an action, it
/// tells <see cref="SceneInit"/> to put the player's body there (feet on the point, looking along
/// its forward axis) instead of at the scene's start. An action reached in play leaves the player
/// where they are.
/// </summary>
public sealed class ResumePoint : Component
{
    public const string PlayerTag = "Player";
    public const string CameraRigName = "CameraRig";
    public const string YawRigName = "VRig";

    /// <summary>Height of the body's centre above the feet, as the player rig places it.</summary>
    public const float BodyHeight = 1f;

    /// <summary>Height of the head (where the cameras sit) above the body's centre.</summary>
    public const float HeadHeight = 0.62f;

    /// <summary>Moves the player's body and view here.</summary>
    public void PlacePlayer()
    {
        var body = Engine.FindWithTag(PlayerTag);
        if (body is null)
        {
            return;
        }

        var feet = Transform.Position;
        body.Transform.Position = feet + new Vector3(0, BodyHeight, 0);
        if (body.GetComponent<Rigidbody>() is { } rb)
        {
            rb.Velocity = Vector3.Zero;
        }

        // The camera follows the head smoothly; it jumps along so the view does not glide across the scene.
        if (Engine.Find(CameraRigName) is { } cameraRig)
        {
            cameraRig.Transform.Position = body.Transform.Position + new Vector3(0, HeadHeight, 0);
        }

        if (Engine.Find(YawRigName) is { } yaw)
        {
            var forward = Transform.Forward;
            forward.Y = 0;
            if (forward.LengthSquared() > 1e-6f)
            {
                yaw.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(forward));
            }
        }

        Log.Info($"Resumed at {Name}");
    }
}

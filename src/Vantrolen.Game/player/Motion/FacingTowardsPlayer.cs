using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>A billboard: keeps its object turned towards the camera that draws, when one is active.</summary>
public sealed class FacingTowardsPlayer : Component
{
    protected override void Update()
    {
        if (Camera.Main(Engine) is { } camera)
        {
            Transform.LookAt(camera.Transform.Position);
        }
    }
}

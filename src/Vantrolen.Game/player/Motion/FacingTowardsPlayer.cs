using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>A billboard: keeps its object turned towards the active camera, when there is one.</summary>
public sealed class FacingTowardsPlayer : Component
{
    protected override void Update()
    {
        if (Engine.FindComponent<Camera>() is { } camera)
        {
            Transform.LookAt(camera.Transform.Position);
        }
    }
}

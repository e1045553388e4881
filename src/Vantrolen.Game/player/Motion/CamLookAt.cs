using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Keeps its object turned towards <see cref="looktarget"/> (forward axis at it, world up).</summary>
public sealed class CamLookAt : Component
{
    public GameObject? looktarget;

    protected override void Update()
    {
        if (looktarget is { IsDestroyed: false })
        {
            Transform.LookAt(looktarget.Transform.Position);
        }
    }
}

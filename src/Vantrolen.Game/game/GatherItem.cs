using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>A thing for the player to pick up: when the player's body touches its trigger volume,
/// its object goes. A <see cref="ChainWhenGathered"/> watches a set of them.</summary>
public sealed class GatherItem : Component
{
    public const string PlayerTag = "Player";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag))
        {
            Log.Info("Gathered: " + Name);
            GameObject.Destroy();
        }
    }
}

using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Ends the game when its object touches a volume tagged "DeathJumpscare".</summary>
public sealed class JumpscareDetector : Component
{
    public const string DeathTag = "DeathJumpscare";

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(DeathTag))
        {
            return;
        }

        Spawn(StoryFlow.GameOverTemplate);
        StoryFlow.FindCurrentActionCopy(Engine)?.Destroy();
    }
}

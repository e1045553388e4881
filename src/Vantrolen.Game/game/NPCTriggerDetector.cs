using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Lets a non-player character advance the story: reaching a volume tagged "NPCTrigger"
/// advances to the action named by the volume, which then goes.</summary>
public sealed class NPCTriggerDetector : Component
{
    public const string NpcTriggerTag = "NPCTrigger";

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(NpcTriggerTag))
        {
            return;
        }

        var volume = other.GameObject;
        if (StoryFlow.AdvanceTo(Engine, volume.Name))
        {
            volume.Destroy();
        }
    }
}

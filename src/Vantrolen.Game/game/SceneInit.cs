using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Spawns the saved story action when a story scene starts, and puts the player at the
/// action's <see cref="ResumePoint"/> when it has one.</summary>
public sealed class SceneInit : Component
{
    protected override void Awake()
    {
        var manager = GameManager.instance;
        if (manager is null)
        {
            Log.Error("SceneInit: no GameManager is active, so no story action is spawned");
            return;
        }

        Spawn(manager.currentAction)?.GetComponentInChildren<ResumePoint>()?.PlacePlayer();
    }
}

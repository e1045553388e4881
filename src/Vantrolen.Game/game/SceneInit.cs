using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Spawns the saved story action when a story scene starts, and puts the player at the
/// action's <see cref="ResumePoint"/> when it has one.</summary>
public sealed class SceneInit : Component
{
    /// <summary>The action this scene's story begins with. A start in this scene while the saved
    /// story is in another one (a direct start from the command line) begins here instead of
    /// spawning an action that belongs to the other scene.</summary>
    public string firstAction = "";

    protected override void Awake()
    {
        var manager = GameManager.instance;
        if (manager is null)
        {
            Log.Error("SceneInit: no GameManager is active, so no story action is spawned");
            return;
        }

        var scene = Engine.Scenes.ActiveSceneName;
        if (firstAction.Length > 0 && manager.currentScene != scene)
        {
            Log.Info($"SceneInit: the saved story is in scene '{manager.currentScene}', so '{scene}' begins at '{firstAction}'");
            manager.SetCurrentAction(firstAction, scene);
        }

        Spawn(manager.currentAction)?.GetComponentInChildren<ResumePoint>()?.PlacePlayer();
    }
}

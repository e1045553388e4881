using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>The story action conventions: live copies are found by name plus "(Clone)", the
/// advance spawns the next action, removes the current one and saves the new name.</summary>
public static class StoryFlow
{
    public const string ActionsTag = "Actions";
    public const string CloneSuffix = "(Clone)";
    public const string LoadingTemplate = "Loading";
    public const string GameOverTemplate = "GameOver";

    /// <summary>The live copy of the current action, if one is active.</summary>
    public static GameObject? FindCurrentActionCopy(Engine engine)
    {
        var manager = GameManager.instance;
        return manager is null ? null : engine.Find(manager.currentAction + CloneSuffix);
    }

    /// <summary>
    /// Spawns <paramref name="actionName"/>, destroys the current action's live copy and saves the
    /// new name as the current action. A missing template stops here, so nothing is removed or saved.
    /// </summary>
    public static bool AdvanceTo(Engine engine, string actionName)
    {
        if (engine.Spawn(actionName) is null)
        {
            return false;
        }

        FindCurrentActionCopy(engine)?.Destroy();
        GameManager.instance?.SetCurrentAction(actionName);

        return true;
    }
}

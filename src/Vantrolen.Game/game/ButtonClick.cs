using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Menu and in-game button operations: start, reset, quit, open scenes and advance the story.</summary>
public sealed class ButtonClick : Component
{
    private const float LoadDelay = 1.5f;

    private readonly Dictionary<string, GameObject> openPanels = new();

    public void Quit() => Engine.App.Quit();

    public void OpenScene(string sceneName)
    {
        Spawn(StoryFlow.LoadingTemplate);
        StartRoutine(iOpenScene(sceneName));
    }

    /// <summary>Back to the scene the player came from (a story scene resumes at its saved step), or to
    /// <paramref name="fallback"/> when this scene was the first or that one is gone.</summary>
    public void BackToPreviousScene(string fallback)
    {
        var scenes = Engine.Scenes;
        var previous = scenes.PreviousSceneName;
        var usable = previous.Length > 0 && previous != scenes.ActiveSceneName && scenes.Exists(previous);
        OpenScene(usable ? previous : fallback);
    }

    public void StartGame()
    {
        Spawn(StoryFlow.LoadingTemplate);
        StartRoutine(iStartGame());
    }

    /// <summary>Starts the story over at once (the end's Play Again): the coins, score and nickname stay.</summary>
    public void ResetGame()
    {
        GameManager.instance?.ResetGame();
        Log.Info("Game reset: the story starts over; coins are kept");
        StartGame();
    }

    /// <summary>Asks first (the main menu's Reset, one click from Play): <paramref name="confirmation"/> is
    /// a dialog whose <see cref="ResetConfirmation"/> calls back <see cref="ResetGame"/> only when confirmed.</summary>
    public void AskResetGame(Template confirmation)
    {
        if (Spawn(confirmation)?.GetComponent<ResetConfirmation>() is { } dialog)
        {
            dialog.buttons = this;
            Log.Info("Reset asked: waiting for the player's answer");
        }
    }

    public void StartNewAction(string actionName) => StoryFlow.AdvanceTo(Engine, actionName);

    public void OpenURL(string url) => Engine.App.OpenUrl(url);

    public void SpawnTemplate(Template template) => Spawn(template);

    /// <summary>Opens <paramref name="panel"/>: one at a time however often it is pressed. A copy that
    /// is still shown stays; one that its Back button hid is replaced by a fresh copy, so the panel
    /// shows the values saved last rather than what the player left unsaved.</summary>
    public void OpenPanel(Template panel)
    {
        if (openPanels.TryGetValue(panel.Name, out var open) && !open.IsDestroyPending)
        {
            if (open.ActiveSelf)
            {
                return;
            }

            open.Destroy();
        }

        if (Spawn(panel) is { } spawned)
        {
            openPanels[panel.Name] = spawned;
        }
    }

    private IEnumerator iOpenScene(string sceneName)
    {
        yield return new WaitForSeconds(LoadDelay);
        Engine.Scenes.LoadAsync(sceneName);
    }

    private IEnumerator iStartGame()
    {
        yield return new WaitForSeconds(LoadDelay);
        Engine.Scenes.LoadAsync(GameManager.instance?.currentScene ?? GameManager.FirstScene);
    }
}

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

    /// <summary>Shows the copy of <paramref name="panel"/> this button opened before (hidden by its Back
    /// button), or spawns one when there is none: however often it is pressed, one panel at a time.</summary>
    public void OpenPanel(Template panel)
    {
        if (openPanels.TryGetValue(panel.Name, out var open) && !open.IsDestroyPending)
        {
            open.SetActive(true);
            return;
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

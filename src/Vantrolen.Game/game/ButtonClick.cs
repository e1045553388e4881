using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Menu and in-game button operations: start, reset, quit, open scenes and advance the story.</summary>
public sealed class ButtonClick : Component
{
    private const float LoadDelay = 1.5f;

    public void Quit() => Engine.App.Quit();

    public void OpenScene(string sn)
    {
        Spawn(StoryFlow.LoadingTemplate);
        StartRoutine(iOpenScene(sn));
    }

    public void StartGame()
    {
        Spawn(StoryFlow.LoadingTemplate);
        StartRoutine(iStartGame());
    }

    public void ResetGame()
    {
        GameManager.instance?.ResetGame();
        StartGame();
    }

    public void StartNewAction(string actionName) => StoryFlow.AdvanceTo(Engine, actionName);

    public void OpenURL(string url) => Engine.App.OpenUrl(url);

    public void SpawnTemplate(Template go) => Spawn(go);

    private IEnumerator iOpenScene(string sn)
    {
        yield return new WaitForSeconds(LoadDelay);
        Engine.Scenes.LoadAsync(sn);
    }

    private IEnumerator iStartGame()
    {
        yield return new WaitForSeconds(LoadDelay);
        Engine.Scenes.LoadAsync(GameManager.instance?.currentScene ?? GameManager.FirstScene);
    }
}

using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>The game-over screen: removes the live action, shows its text and returns to the menu
/// after a delay of real time. The saved progress is left as it was.</summary>
public sealed class GameOver : Component
{
    public float redirectDelay = 3f;
    public string targetScene = "MainMenu";
    public Label? goText;
    public string txt = "";

    protected override void Awake()
    {
        Engine.FindWithTag(StoryFlow.ActionsTag)?.Destroy();
        if (goText is not null)
        {
            goText.text = txt;
        }

        StartWakeRoutine(Redirect);
    }

    private IEnumerator Redirect()
    {
        yield return new WaitForSecondsRealtime(redirectDelay);
        Engine.Scenes.LoadAsync(targetScene);
    }
}

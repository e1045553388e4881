using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// On the main menu: once the story has reached its end (the saved scene is "TheEnd"), offers
/// <see cref="newGame"/> in place of <see cref="play"/>, so Play does not replay the ending; the new
/// game starts the story over and keeps the coins and the record.
/// </summary>
public sealed class StoryEndMenu : Component
{
    public const string EndScene = "TheEnd";

    public GameObject? play;
    public GameObject? newGame;

    /// <summary>Whether the saved story has been played to its end.</summary>
    public static bool StoryFinished => GameManager.instance?.currentScene == EndScene;

    protected override void OnEnable()
    {
        var finished = StoryFinished;
        play?.SetActive(!finished);
        newGame?.SetActive(finished);
    }
}

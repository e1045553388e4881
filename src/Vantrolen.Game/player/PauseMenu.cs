using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The pause panel of the story scenes: while it is open game time stands still (time scale 0),
/// so nothing that moves on game time or fixed steps acts. Resume closes it and gives back the time
/// scale it found; Main menu does the same and then loads the menu behind the loading screen. The
/// time scale is also given back when the panel goes with a scene load, so no scene starts frozen.
/// </summary>
public sealed class PauseMenu : Component
{
    public const string TemplateName = "PauseMenu";
    public const string MainMenuScene = "MainMenu";

    private float previousTimeScale = 1f;
    private bool paused;

    /// <summary>The frame in which the panel was closed, or -1 while it is open.</summary>
    public long ClosedFrame { get; private set; } = -1;

    public bool IsOpen => paused && !GameObject.IsDestroyPending;

    protected override void Awake()
    {
        previousTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        paused = true;

        // A look drag held when the panel opened would otherwise keep turning the view.
        MyTouchpad.instance?.DeactivateTouchpad();
    }

    protected override void OnDestroy() => RestoreTime();

    public void Resume()
    {
        RestoreTime();
        GameObject.Destroy();
    }

    public void OpenMainMenu()
    {
        Resume();

        // The loader lives on its own object in the scene: the panel is gone before the load starts.
        Engine.CreateObject("MainMenuLoader").AddComponent<ButtonClick>().OpenScene(MainMenuScene);
    }

    private void RestoreTime()
    {
        if (!paused)
        {
            return;
        }

        paused = false;
        ClosedFrame = Time.FrameCount;
        Time.TimeScale = previousTimeScale;
    }
}

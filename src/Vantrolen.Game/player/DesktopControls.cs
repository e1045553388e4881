using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Keyboard and game pad shortcuts for desktop play: Space or the pad's South button jumps,
/// Shift or the pad's West button (or a left stick press) runs while held, V or North switches the
/// view, Escape or Start opens and closes the pause panel (the other keys do nothing while it is open). Walking comes through the named axes, which the host feeds from W/A/S/D and the arrows.
/// <see cref="Jump"/> is also the on-screen jump button's operation: a button binding reaches the
/// first component of its target object, and on the player's body that is the player itself.</summary>
public sealed class DesktopControls : Component
{
    public MyPlayer? player;
    public LetsJump? jump;

    /// <summary>The pause panel that Escape opens.</summary>
    public Template? pauseMenu;

    private bool running;
    private PauseMenu? openPause;

    public bool IsPaused => openPause is { IsOpen: true };

    public void Jump()
    {
        if (!IsPaused)
        {
            jump?.StartLetsJump();
        }
    }

    protected override void Update()
    {
        var input = Engine.Input;
        // Escape over the leaderboard window closes that window (it does so itself), not the pause panel under it.
        if ((input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.Start)) && !MorviLeaderboardPanel.IsOpen(Engine))
        {
            TogglePause();
        }

        if (IsPaused)
        {
            return;
        }

        if (input.GetKeyDown(Key.Space) || input.GetPadButtonDown(PadButton.South))
        {
            Jump();
        }

        if (input.GetKeyDown(Key.V) || input.GetPadButtonDown(PadButton.North))
        {
            player?.SwitchCamera();
        }

        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift)
            || input.GetPadButton(PadButton.West) || input.GetPadButton(PadButton.LeftStick);
        if (shift != running)
        {
            running = shift;
            player?.CharIsRunning(shift);
        }
    }

    private void TogglePause()
    {
        if (openPause is { IsOpen: true })
        {
            openPause.Resume();
            return;
        }

        // A panel that its own button closed this frame stays closed.
        if (openPause is not null && openPause.ClosedFrame == Time.FrameCount)
        {
            return;
        }

        // The loading screen covers everything and its load runs on game time: no pause under it.
        if (pauseMenu is null || Engine.Find(StoryFlow.LoadingTemplate + "(Clone)") is not null)
        {
            return;
        }

        openPause = Spawn(pauseMenu)?.GetComponent<PauseMenu>();
    }
}

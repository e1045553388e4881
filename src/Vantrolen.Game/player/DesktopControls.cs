using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Keyboard shortcuts for desktop play: Space jumps, Shift runs while held, V switches the view.
/// Walking comes through the named axes, which the host feeds from W/A/S/D and the arrows.
/// <see cref="Jump"/> is also the on-screen jump button's operation: a button binding reaches the
/// first component of its target object, and on the player's body that is the player itself.</summary>
public sealed class DesktopControls : Component
{
    public MyPlayer? player;
    public LetsJump? jump;

    private bool running;

    public void Jump() => jump?.StartLetsJump();

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Space))
        {
            Jump();
        }

        if (input.GetKeyDown(Key.V))
        {
            player?.SwitchCamera();
        }

        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (shift != running)
        {
            running = shift;
            player?.CharIsRunning(shift);
        }
    }
}

using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Keyboard shortcuts for desktop play: Space jumps, Shift runs while held, V switches the view.
/// Walking comes through the named axes, which the host feeds from W/A/S/D and the arrows.</summary>
public sealed class DesktopControls : Component
{
    public MyPlayer? player;
    public LetsJump? jump;

    private bool running;

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Space))
        {
            jump?.StartLetsJump();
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

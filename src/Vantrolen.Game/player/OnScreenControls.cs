using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Shows the on-screen joystick and buttons only while the player plays with them. They start
/// shown; once the keyboard (or a game pad) walks the player while the joystick is untouched they
/// hide, and the next finger on the screen, or a mouse press where one of them sits, brings them
/// back. The setting "controls.onScreen" forces them: "on" always shows them, "off" never does,
/// "auto" (the default) follows the player.
/// </summary>
public sealed class OnScreenControls : Component
{
    public const string SettingKey = "controls.onScreen";

    /// <summary>The joystick, whose drag counts as using the controls.</summary>
    public MyJoystick? joystick;

    /// <summary>The objects shown and hidden together (the joystick's too).</summary>
    public List<GameObject> controls = new();

    private enum Mode
    {
        Auto,
        On,
        Off,
    }

    private Mode mode;

    /// <summary>Whether the controls are shown now.</summary>
    public bool IsShown { get; private set; } = true;

    protected override void Awake()
    {
        mode = ReadMode();
        Show(mode != Mode.Off, reason: null);
    }

    protected override void Update()
    {
        if (mode != Mode.Auto)
        {
            return;
        }

        var input = Engine.Input;
        if (IsShown)
        {
            var walking = input.GetAxis("Horizontal") != 0 || input.GetAxis("Vertical") != 0;
            var joystickHeld = joystick is not null && joystick.InputVector != default;
            if (walking && !joystickHeld && input.TouchCount == 0)
            {
                Show(false, "the keyboard moves the player");
            }
        }
        else if (input.TouchCount > 0)
        {
            Show(true, "a finger is on the screen");
        }
        else if (input.MouseButtonPressed && PressedOnAControl(input))
        {
            Show(true, "the mouse pressed where they sit");
        }
    }

    private bool PressedOnAControl(InputState input)
    {
        foreach (var e in input.MouseButtonEvents)
        {
            if (!e.IsPress)
            {
                continue;
            }

            foreach (var control in controls)
            {
                if (control.GetComponent<RectTransform>() is { } rect && rect.ScreenRect.Contains(e.Position))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void Show(bool shown, string? reason)
    {
        IsShown = shown;
        foreach (var control in controls)
        {
            control.SetActive(shown);
        }

        if (reason is not null)
        {
            Log.Info($"On-screen controls {(shown ? "shown" : "hidden")}: {reason}");
        }
    }

    private Mode ReadMode()
    {
        var value = Engine.Settings[SettingKey];
        switch (value?.Trim().ToLowerInvariant())
        {
            case null or "" or "auto":
                return Mode.Auto;
            case "on":
                return Mode.On;
            case "off":
                return Mode.Off;
            default:
                Log.Error($"Settings: setting {SettingKey} = '{value}' is not one of auto, on, off; using auto");
                return Mode.Auto;
        }
    }
}

using System.Numerics;
using Raylib_cs;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Input;

/// <summary>
/// Copies the devices' state into the engine's input before each frame: the named axes from the
/// keyboard and the first game pad (its right stick as "LookX"/"LookY" and its buttons), the mouse,
/// touches and keys, and the characters typed.
/// Screen positions become lower-left origin with Y up, as the engine's input expects. The primary
/// button's presses and releases are queued in order, so a tap within one frame still clicks.
/// </summary>
internal sealed class InputFeeder : IDisposable
{
    private const float StickDeadZone = 0.15f;

    private readonly HashSet<KeyboardKey> pressed = new();
    private readonly X11ButtonEvents? rawButtons = X11ButtonEvents.TryOpen();
    private readonly List<bool> rawChanges = new();
    private readonly List<bool> buttonChanges = new();
    private bool mouseWasHeld;

    /// <summary>Every game key with the device key of the same name (the two enumerations share
    /// their names, so a key added to the game's list is fed without further code).</summary>
    internal static readonly (Key Key, KeyboardKey Device)[] Keys = Enum.GetValues<Key>()
        .Select(k => (k, Enum.TryParse<KeyboardKey>(k.ToString(), out var device) ? device : KeyboardKey.Null))
        .Where(pair => pair.Item2 != KeyboardKey.Null)
        .ToArray();

    /// <summary>The game's pad buttons with the library's button at the same place.</summary>
    internal static readonly (PadButton Button, GamepadButton Device)[] PadButtons =
    [
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp),
        (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftStick, GamepadButton.LeftThumb),
        (PadButton.RightStick, GamepadButton.RightThumb),
    ];

    /// <summary>Keys that went down since the previous frame, even if they are already up again.</summary>
    public IReadOnlySet<KeyboardKey> Pressed => pressed;

    public void Feed(InputState input, int screenHeight)
    {
        // A key tapped quickly goes down and up between two frames; the library's queue of
        // presses still has it, and the game sees it held for this one frame.
        pressed.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            pressed.Add((KeyboardKey)key);
        }

        input.SetAxis("Horizontal", KeyAxis(KeyboardKey.D, KeyboardKey.Right, KeyboardKey.A, KeyboardKey.Left) + Stick(GamepadAxis.LeftX));

        // The pad reports its stick's Y growing downwards; "Vertical" grows forwards.
        input.SetAxis("Vertical", KeyAxis(KeyboardKey.W, KeyboardKey.Up, KeyboardKey.S, KeyboardKey.Down) - Stick(GamepadAxis.LeftY));

        // The right stick looks; its Y grows downwards too, "LookY" grows upwards.
        input.SetAxis("LookX", Stick(GamepadAxis.RightX));
        input.SetAxis("LookY", -Stick(GamepadAxis.RightY));
        var pad = Raylib.IsGamepadAvailable(0);
        foreach (var (button, device) in PadButtons)
        {
            input.SetPadButton(button, pad && Raylib.IsGamepadButtonDown(0, device));
        }

        var mouse = Raylib.GetMousePosition();
        input.MousePosition = ToEngine(mouse, screenHeight);
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        rawChanges.Clear();
        rawButtons?.Drain(rawChanges);
        MouseButtonTimeline.Resolve(mouseWasHeld, held, rawChanges, Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen(), buttonChanges);
        foreach (var isPress in buttonChanges)
        {
            input.QueueMouseButton(isPress, input.MousePosition);
        }

        input.MouseButtonHeld = held;
        mouseWasHeld = held;
        input.MouseWheel = Raylib.GetMouseWheelMove();

        input.Touches.Clear();
        var touchCount = Raylib.GetTouchPointCount();
        for (var i = 0; i < touchCount; i++)
        {
            var p = Raylib.GetTouchPosition(i);

            // On the desktop the library reports the mouse as touch 0; the mouse already reaches
            // the game as the mouse, so that one is not a finger.
            if (touchCount == 1 && Vector2.DistanceSquared(p, mouse) < 1f)
            {
                continue;
            }

            input.Touches.Add(new Touch(Raylib.GetTouchPointId(i), ToEngine(p, screenHeight)));
        }

        foreach (var (key, device) in Keys)
        {
            input.SetKey(key, Raylib.IsKeyDown(device) || pressed.Contains(device));
        }

        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp is >= 32 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                input.Type(char.ConvertFromUtf32(cp));
            }
        }
    }

    public void Dispose() => rawButtons?.Dispose();

    /// <summary>A window position (top-left origin, Y down) as the engine's screen position (lower-left origin, Y up).</summary>
    public static Vector2 ToEngine(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    private static float KeyAxis(KeyboardKey plus, KeyboardKey plusAlt, KeyboardKey minus, KeyboardKey minusAlt)
    {
        var v = 0f;
        if (Raylib.IsKeyDown(plus) || Raylib.IsKeyDown(plusAlt))
        {
            v += 1f;
        }

        if (Raylib.IsKeyDown(minus) || Raylib.IsKeyDown(minusAlt))
        {
            v -= 1f;
        }

        return v;
    }

    private static float Stick(GamepadAxis axis)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            return 0f;
        }

        var v = Raylib.GetGamepadAxisMovement(0, axis);
        return Math.Abs(v) < StickDeadZone ? 0f : v;
    }
}

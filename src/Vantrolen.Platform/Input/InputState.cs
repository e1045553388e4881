using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>Keys that the game reads directly (the named axes cover movement).</summary>
public enum Key
{
    Space,
    LeftShift,
    RightShift,
    V,
    Escape,
    Enter,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    F11,
    F12,
}

/// <summary>Game pad buttons by position: the four face buttons by compass point (South is the
/// confirm button, East the back button), the d-pad, Start and Select, shoulders and stick presses.</summary>
public enum PadButton
{
    South,
    East,
    West,
    North,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    Start,
    Select,
    LeftShoulder,
    RightShoulder,
    LeftStick,
    RightStick,
}

/// <summary>A press or release of the primary mouse button where it happened (pixels, lower-left origin).</summary>
public readonly record struct MouseButtonEvent(bool IsPress, Vector2 Position);

/// <summary>A finger on the screen: a stable id while it is down, and its position in pixels (lower-left origin).</summary>
public readonly record struct Touch(int Id, Vector2 Position);

/// <summary>
/// Input for one frame, filled by the host (or by tests) before <see cref="Engine.Step"/>.
/// Screen positions are in pixels with the origin at the lower-left corner and Y up, as the
/// on-screen joystick and look pad expect. Edges (pressed, released) are found at the start of
/// each frame by comparing with the previous frame.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal) { ["Horizontal"] = 0, ["Vertical"] = 0, ["LookX"] = 0, ["LookY"] = 0 };
    private readonly HashSet<Key> held = new();
    private bool movementHeld;
    private readonly HashSet<Key> heldLastFrame = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();
    private readonly List<char> typedPending = new();
    private readonly List<char> typed = new();
    private readonly HashSet<PadButton> padHeld = new();
    private readonly HashSet<PadButton> padHeldLastFrame = new();
    private readonly HashSet<PadButton> padPressed = new();
    private readonly List<MouseButtonEvent> mouseEventsPending = new();
    private readonly List<MouseButtonEvent> mouseEvents = new();
    private bool mouseHeldLastFrame;

    /// <summary>The mouse position in pixels, lower-left origin.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>The primary mouse button is held.</summary>
    public bool MouseButtonHeld { get; set; }

    /// <summary>The primary button went down this frame (also when it went up again in the same frame).</summary>
    public bool MouseButtonPressed { get; private set; }

    /// <summary>The primary button went up this frame (also when it went down in the same frame).</summary>
    public bool MouseButtonReleased { get; private set; }

    /// <summary>This frame's presses and releases of the primary button in the order they happened.
    /// Hosts that see the device's events queue them (<see cref="QueueMouseButton"/>), so a press and
    /// release between two frames (a quick tap) both arrive; otherwise the list holds the one change
    /// of <see cref="MouseButtonHeld"/> since the previous frame, if there was one.</summary>
    public IReadOnlyList<MouseButtonEvent> MouseButtonEvents => mouseEvents;

    /// <summary>Wheel movement this frame (positive away from the user); the host sets it each frame.</summary>
    public float MouseWheel { get; set; }

    /// <summary>Fingers on the screen this frame.</summary>
    public List<Touch> Touches { get; } = new();

    public int TouchCount => Touches.Count;

    /// <summary>The position of touch number <paramref name="index"/> (0 is the earliest finger down).</summary>
    public Vector2 GetTouchPosition(int index) => Touches[index].Position;

    /// <summary>Characters typed since the previous frame, for text fields.</summary>
    public IReadOnlyList<char> TypedCharacters => typed;

    /// <summary>The value of a named axis in −1..+1; 0 for an unknown axis.</summary>
    public float GetAxis(string name) =>
        movementHeld && name is "Horizontal" or "Vertical" ? 0f : axes.TryGetValue(name, out var v) ? v : 0f;

    public void SetAxis(string name, float value) => axes[name] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public bool GetKey(Key key) => held.Contains(key);

    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key key) => pressed.Contains(key);

    /// <summary>The key went up this frame.</summary>
    public bool GetKeyUp(Key key) => released.Contains(key);

    /// <summary>The game pad button is held.</summary>
    public bool GetPadButton(PadButton button) => padHeld.Contains(button);

    /// <summary>The game pad button went down this frame.</summary>
    public bool GetPadButtonDown(PadButton button) => padPressed.Contains(button);

    /// <summary>Host side: the game pad button is held now (true) or not (false).</summary>
    public void SetPadButton(PadButton button, bool isHeld)
    {
        if (isHeld)
        {
            padHeld.Add(button);
        }
        else
        {
            padHeld.Remove(button);
        }
    }

    /// <summary>Marks this frame's press of <paramref name="key"/> as used (a menu took it), so later
    /// readers this frame do not act on it again.</summary>
    public void ConsumeKeyDown(Key key) => pressed.Remove(key);

    /// <summary>Marks this frame's press of a pad button as used, as <see cref="ConsumeKeyDown"/> does for keys.</summary>
    public void ConsumePadButtonDown(PadButton button) => padPressed.Remove(button);

    /// <summary>Host side: the key is held now (true) or not (false).</summary>
    public void SetKey(Key key, bool isHeld)
    {
        if (isHeld)
        {
            held.Add(key);
        }
        else
        {
            held.Remove(key);
        }
    }

    /// <summary>Host side: the primary button went down (true) or up (false) at <paramref name="position"/>;
    /// queue every change in order, then set <see cref="MouseButtonHeld"/> to the state at the end.</summary>
    public void QueueMouseButton(bool isPress, Vector2 position) => mouseEventsPending.Add(new MouseButtonEvent(isPress, position));

    /// <summary>Host side: a character was typed.</summary>
    public void Type(char c) => typedPending.Add(c);

    public void Type(string text)
    {
        foreach (var c in text)
        {
            typedPending.Add(c);
        }
    }

    /// <summary>Hides this frame's input from the game (an overlay took it). What the host holds
    /// is still remembered, so the next frame's presses and releases are found as usual.</summary>
    internal void Withhold()
    {
        foreach (var name in axes.Keys.ToArray())
        {
            axes[name] = 0f;
        }

        held.Clear();
        pressed.Clear();
        released.Clear();
        padHeld.Clear();
        padPressed.Clear();
        typed.Clear();
        Touches.Clear();
        MouseButtonHeld = false;
        MouseButtonPressed = false;
        MouseButtonReleased = false;
        mouseEvents.Clear();
        MouseWheel = 0f;
    }

    /// <summary>Hides this frame's keys and named axes from the game (a text field being edited
    /// took the keyboard), so typing does not also walk, jump or switch the view. The pointer and
    /// touches stay.</summary>
    internal void WithholdKeys()
    {
        foreach (var name in axes.Keys.ToArray())
        {
            axes[name] = 0f;
        }

        held.Clear();
        pressed.Clear();
        released.Clear();
    }

    /// <summary>Hides this frame's movement axes from the game (an open panel drives with the arrows
    /// and the d-pad, so they do not also walk the player).</summary>
    internal void HoldMovement() => movementHeld = true;

    internal void BeginFrame()
    {
        movementHeld = false;
        pressed.Clear();
        released.Clear();
        foreach (var k in held)
        {
            if (!heldLastFrame.Contains(k))
            {
                pressed.Add(k);
            }
        }

        foreach (var k in heldLastFrame)
        {
            if (!held.Contains(k))
            {
                released.Add(k);
            }
        }

        heldLastFrame.Clear();
        heldLastFrame.UnionWith(held);

        padPressed.Clear();
        foreach (var b in padHeld)
        {
            if (!padHeldLastFrame.Contains(b))
            {
                padPressed.Add(b);
            }
        }

        padHeldLastFrame.Clear();
        padHeldLastFrame.UnionWith(padHeld);

        mouseEvents.Clear();
        if (mouseEventsPending.Count > 0)
        {
            // The host saw the device's events: they are the truth, in their order. A release with
            // no press before it (the press came before the game was looking) is still passed on.
            mouseEvents.AddRange(mouseEventsPending);
            mouseEventsPending.Clear();
        }
        else if (MouseButtonHeld != mouseHeldLastFrame)
        {
            mouseEvents.Add(new MouseButtonEvent(MouseButtonHeld, MousePosition));
        }

        MouseButtonPressed = false;
        MouseButtonReleased = false;
        foreach (var e in mouseEvents)
        {
            MouseButtonPressed |= e.IsPress;
            MouseButtonReleased |= !e.IsPress;
        }

        mouseHeldLastFrame = MouseButtonHeld;

        typed.Clear();
        typed.AddRange(typedPending);
        typedPending.Clear();
    }
}

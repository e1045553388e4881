using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>Keys that the game reads directly (the axes cover movement).</summary>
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
    F11,
    F12,
}

/// <summary>
/// Input for one frame, filled by the host (or by tests) before <see cref="Engine.Step"/>.
/// Screen positions are in pixels with the origin at the lower-left corner and Y up.
/// (Stub: filled in by the input work.)
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal) { ["Horizontal"] = 0, ["Vertical"] = 0 };

    public Vector2 MousePosition { get; set; }

    public bool MouseButtonHeld { get; set; }

    /// <summary>Touches on the screen this frame, in pixels, lower-left origin.</summary>
    public List<Vector2> Touches { get; } = new();

    public int TouchCount => Touches.Count;

    /// <summary>The value of a named axis in −1..+1; 0 for an unknown axis.</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;

    public void SetAxis(string name, float value) => axes[name] = Math.Clamp(value, -1f, 1f);

    internal void BeginFrame()
    {
    }
}

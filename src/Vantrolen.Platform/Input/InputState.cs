using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>Input for one frame, fed by the host or by tests. (Stub: filled in by the input work.)</summary>
public sealed class InputState
{
    public Vector2 MousePosition { get; set; }

    internal void BeginFrame()
    {
    }
}

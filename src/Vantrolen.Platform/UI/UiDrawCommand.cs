namespace Vantrolen.Platform;

public enum UiDrawKind
{
    Rect,
    Text,
}

public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// One thing for the host to draw, in screen pixels with the origin at the top-left corner and Y
/// down (as window libraries draw). Commands come in drawing order, back to front.
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    float X,
    float Y,
    float Width,
    float Height,
    Color Color,
    Picture? Picture = null,
    string? Text = null,
    float FontSize = 0,
    TextAlignment Alignment = TextAlignment.UpperLeft,
    bool Wrap = false,
    bool PreserveAspect = false,
    bool ClipToRect = false);

namespace Vantrolen.Platform;

public enum UiDrawKind
{
    /// <summary>A rectangle filled with <see cref="UiDrawCommand.Picture"/> tinted by the colour, or with the plain colour.</summary>
    Rect,

    /// <summary><see cref="UiDrawCommand.Text"/> laid out inside the rectangle by its alignment (and wrapped when asked).</summary>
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
/// A picture is stretched over the rectangle (with <see cref="PreserveAspect"/> the rectangle
/// already has the picture's proportions). <see cref="FontSize"/> is in pixels.
/// When <see cref="ClipToRect"/> is set, the host draws only the part inside the clip rectangle
/// (<see cref="ClipX"/>, <see cref="ClipY"/>, <see cref="ClipWidth"/>, <see cref="ClipHeight"/>, same
/// coordinates), for example with a scissor rectangle; plain colour rectangles come already cut to it.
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
    bool ClipToRect = false,
    float ClipX = 0,
    float ClipY = 0,
    float ClipWidth = 0,
    float ClipHeight = 0);

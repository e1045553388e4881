namespace Vantrolen.Platform;

/// <summary>A picture (tinted by <see cref="color"/>) or, without one, a plain colour filling its rectangle.</summary>
public sealed class Image : Component
{
    public Picture? picture;
    public Color color = Color.White;

    /// <summary>Fits the whole picture inside the rectangle, centred, keeping its proportions.</summary>
    public bool preserveAspect;

    /// <summary>When set, the image takes pointer events (and blocks elements below it).</summary>
    public bool raycastTarget = true;
}

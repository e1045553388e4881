using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// Root of a UI tree in screen space. Its elements are laid out in canvas units at the reference
/// resolution; one canvas unit is <see cref="ScaleFactor"/> screen pixels, so a layout holds on
/// any window size. The canvas's own rectangle is the whole screen (its own RectTransform fields,
/// if it has one, are not used). A canvas below another canvas is a root of its own.
/// </summary>
public sealed class Canvas : Component
{
    public float referenceWidth = 1920f;
    public float referenceHeight = 1080f;

    /// <summary>True (the default): the reference rectangle fits the window whole, at the smaller of the
    /// width and height ratios, so a layout made for the reference is never cut or squeezed into
    /// overlaps by a short or narrow window (1500 × 450, 640 × 480); the canvas grows the other way.
    /// False: the ratios are blended by <see cref="matchWidthOrHeight"/>.</summary>
    public bool fitWhole = true;

    /// <summary>Without <see cref="fitWhole"/>: 0 scales with the screen's width, 1 with its height, in between a blend.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Canvases draw in ascending order; later ones on top and first to get pointer events.</summary>
    public int sortingOrder;

    /// <summary>Order of the last activation; breaks ties of <see cref="sortingOrder"/> (the later one on top).</summary>
    internal long enableSequence;

    /// <summary>
    /// Screen pixels per canvas unit. Without <see cref="fitWhole"/> the width ratio and the height ratio are blended in
    /// logarithmic space (a geometric mean weighted by <see cref="matchWidthOrHeight"/>), so that
    /// doubling the width and halving the height leaves a half-way canvas at scale 1; with
    /// <see cref="fitWhole"/>, the smaller of the two ratios. 0 when the screen or the reference size is empty or not a number.
    /// </summary>
    public float ScaleFactor => ComputeScale(Engine.Ui.ScreenWidth, Engine.Ui.ScreenHeight);

    /// <summary>The canvas's size in canvas units: the screen divided by the scale.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var s = ScaleFactor;
            return s > 0 ? new Vector2(Engine.Ui.ScreenWidth / s, Engine.Ui.ScreenHeight / s) : Vector2.Zero;
        }
    }

    internal float ComputeScale(float screenWidth, float screenHeight)
    {
        if (!(screenWidth > 0) || !(screenHeight > 0) || !(referenceWidth > 0) || !(referenceHeight > 0))
        {
            return 0f;
        }

        var match = float.IsFinite(matchWidthOrHeight) ? Math.Clamp(matchWidthOrHeight, 0f, 1f) : 0.5f;
        var logWidth = MathF.Log2(screenWidth / referenceWidth);
        var logHeight = MathF.Log2(screenHeight / referenceHeight);
        var scale = fitWhole ? MathF.Pow(2f, MathF.Min(logWidth, logHeight)) : MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
        return float.IsFinite(scale) ? scale : 0f;
    }

    protected internal override void OnEnable() => Engine.Ui.AddCanvas(this);

    protected internal override void OnDisable() => Engine.Ui.RemoveCanvas(this);
}

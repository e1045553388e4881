namespace Vantrolen.Platform;

/// <summary>
/// How a scene looks as a whole: the ambient light, exponential distance fog, the internal
/// resolution that the world is drawn at before it is scaled up to the window, and the
/// film-grain and vignette post effects. A scene carries one on any object; without one the
/// defaults below apply.
/// </summary>
public sealed class RenderSettings : Component
{
    public Color ambientColor = new(0.06f, 0.06f, 0.09f);
    public bool fog = true;
    public Color fogColor = new(0.02f, 0.02f, 0.035f);

    /// <summary>Fog factor per unit of distance: visibility = exp(−(density × distance)²).</summary>
    public float fogDensity = 0.06f;

    /// <summary>Internal resolution as a share of the window (0.1..1); the world is drawn at this
    /// size and scaled up with crisp pixels.</summary>
    public float resolutionScale = 0.5f;

    public bool filmGrain = true;
    public float grainStrength = 0.08f;
    public bool vignette = true;
    public float vignetteStrength = 0.55f;

    public static readonly RenderSettings Defaults = new();

    protected internal override void OnEnable() => RenderRegistry.Of(Engine).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(Engine).Remove(this);
}

namespace Vantrolen.Platform;

public enum LightType
{
    /// <summary>Parallel light along the object's forward axis, like the moon.</summary>
    Directional,

    /// <summary>Light from the object's position in every direction, fading out at <see cref="Light.range"/>.</summary>
    Point,

    /// <summary>A cone along the object's forward axis, fading out at <see cref="Light.range"/> and
    /// softly at the cone's edge (a flashlight).</summary>
    Spot,
}

/// <summary>A light source. The renderer uses the brightest directional light, and the point and
/// spot lights nearest to the camera up to its limits.</summary>
/// <remarks>The kind is <see cref="lightType"/>: "type" in a content file names the component.</remarks>
public sealed class Light : Component
{
    public LightType lightType = LightType.Point;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;

    /// <summary>Full opening angle of a spot light's cone, in degrees.</summary>
    public float spotAngle = 30f;

    /// <summary>Share of the cone, from its edge inwards, over which a spot light fades in (0..1).</summary>
    public float spotSoftness = 0.35f;

    protected internal override void OnEnable() => RenderRegistry.Of(Engine).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(Engine).Remove(this);
}

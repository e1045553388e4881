namespace Vantrolen.Platform;

/// <summary>A perspective camera that draws the world from its object's pose, looking along the
/// object's forward (+Z) axis. Of the active cameras, the one with the highest depth draws.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 200f;
    public Color clearColor = new(0.02f, 0.02f, 0.04f);
    public float depth;

    /// <summary>The camera that draws in this engine (highest depth among the active ones), or
    /// null when no camera is active.</summary>
    public static Camera? Main(Engine engine) => RenderRegistry.Of(engine).MainCamera;

    protected internal override void OnEnable() => RenderRegistry.Of(Engine).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(Engine).Remove(this);
}

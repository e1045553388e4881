namespace Vantrolen.Platform;

/// <summary>A camera that draws the world from its object's pose. The active camera with the highest
/// depth draws. (Stub: filled in by the rendering work.)</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 200f;
    public Color clearColor = new(0.02f, 0.02f, 0.04f);
    public float depth;
}

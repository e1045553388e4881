namespace Vantrolen.Platform;

public enum PrimitiveMesh
{
    Cube,
    Plane,
    Quad,
    Sphere,
    Cylinder,
    Capsule,
}

/// <summary>Draws a primitive mesh with a material. (Stub: filled in by the rendering work.)</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh mesh = PrimitiveMesh.Cube;
    public Color color = Color.White;
    public Picture? texture;
    public bool unlit;
    public int sortingOrder;
}

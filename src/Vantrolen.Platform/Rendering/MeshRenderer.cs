namespace Vantrolen.Platform;

/// <summary>Unit-sized primitive shapes, centred on the object's origin. The plane and the quad
/// are one unit square: the plane lies flat facing up (+Y), the quad stands facing back (−Z),
/// towards a camera that looks along +Z. The cone is as wide and as tall as the cylinder, its tip
/// up.</summary>
public enum PrimitiveMesh
{
    Cube,
    Plane,
    Quad,
    Sphere,
    Cylinder,
    Capsule,
    Cone,
}

/// <summary>
/// Draws a primitive mesh, scaled by the object's transform, with a material: a colour (its alpha
/// below 1 makes the mesh transparent), an optional texture, lit by the scene's lights or unlit,
/// and an emissive colour that glows regardless of light. Transparent meshes draw after the
/// opaque ones, by ascending <see cref="sortingOrder"/> and then from far to near.
/// </summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh mesh = PrimitiveMesh.Cube;
    public Color color = Color.White;
    public Picture? texture;
    public bool unlit;
    public int sortingOrder;
    public Color emissive = Color.Black;

    /// <summary>How many times the texture repeats across the mesh in each direction.</summary>
    public System.Numerics.Vector2 textureTiling = System.Numerics.Vector2.One;

    public bool IsTransparent => color.A < 0.999f;

    protected internal override void OnEnable() => RenderRegistry.Of(Engine).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(Engine).Remove(this);
}

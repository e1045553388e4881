using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>A box in the object's space (<see cref="size"/> is the full size), scaled and turned by the transform.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    private (Vector3 Center, Vector3 Size) seen;

    internal override WorldShape ComputeWorldShape()
    {
        var t = Transform;
        var scale = Vector3.Abs(t.LossyScale);
        return WorldShape.Box(t.TransformPoint(center), t.Rotation, size * scale * 0.5f);
    }

    private protected override bool ShapeFieldsChanged() => Remember((center, size), ref seen);
}

/// <summary>A sphere in the object's space; the radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    private (Vector3 Center, float Radius) seen;

    internal override WorldShape ComputeWorldShape()
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        return WorldShape.Sphere(t.TransformPoint(center), radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }

    private protected override bool ShapeFieldsChanged() => Remember((center, radius), ref seen);
}

/// <summary>An upright capsule (along the object's Y axis); <see cref="height"/> includes both caps.
/// The height follows the Y scale, the radius the larger of the X and Z scales.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;

    private (Vector3 Center, float Radius, float Height) seen;

    internal override WorldShape ComputeWorldShape()
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        return WorldShape.Capsule(t.TransformPoint(center), t.Rotation, radius * MathF.Max(s.X, s.Z), height * s.Y);
    }

    private protected override bool ShapeFieldsChanged() => Remember((center, radius, height), ref seen);
}

using System.Numerics;

namespace Vantrolen.Platform;

internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// A collider's shape placed in world space by its transform, from which the simulation shapes are
/// built. Spheres and capsules are the points within <see cref="Radius"/> of the segment A–B (a
/// sphere has A = B); boxes are oriented boxes.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;

    /// <summary>Half the box's size along its own axes (boxes only).</summary>
    public Vector3 HalfExtents;

    /// <summary>Radius of a sphere or capsule.</summary>
    public float Radius;

    /// <summary>Ends of the core segment of a round shape (the lower end first for a capsule).</summary>
    public Vector3 A;
    public Vector3 B;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) => new()
    {
        Kind = ShapeKind.Box,
        Center = center,
        Rotation = rotation,
        HalfExtents = Vector3.Abs(halfExtents),
    };

    public static WorldShape Sphere(Vector3 center, float radius) => new()
    {
        Kind = ShapeKind.Sphere,
        Center = center,
        Rotation = Quaternion.Identity,
        Radius = MathF.Abs(radius),
        A = center,
        B = center,
    };

    /// <summary>An upright capsule along the rotated Y axis; <paramref name="height"/> includes both caps.</summary>
    public static WorldShape Capsule(Vector3 center, Quaternion rotation, float radius, float height)
    {
        radius = MathF.Abs(radius);
        var half = MathF.Max(0, MathF.Abs(height) * 0.5f - radius);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule,
            Center = center,
            Rotation = rotation,
            Radius = radius,
            A = center - up * half,
            B = center + up * half,
        };
    }

    /// <summary>Length of a capsule's straight part (zero for spheres).</summary>
    public readonly float SegmentLength => Vector3.Distance(A, B);

    /// <summary>Half the shape's thinnest extent: how far it can move and still overlap where it was.</summary>
    public readonly float HalfThickness => Kind == ShapeKind.Box
        ? MathF.Min(HalfExtents.X, MathF.Min(HalfExtents.Y, HalfExtents.Z))
        : Radius;
}

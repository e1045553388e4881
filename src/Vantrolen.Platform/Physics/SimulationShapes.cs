using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vantrolen.Platform;

/// <summary>Builds the simulation library's shapes from world shapes.</summary>
internal static class SimulationShapes
{
    /// <summary>The shape placed relative to a body frame (position and rotation of the body).</summary>
    public static RigidBodyShape Create(in WorldShape s, Vector3 framePosition, Quaternion frameRotation)
    {
        var inv = Quaternion.Inverse(frameRotation);
        var offset = Vector3.Transform(s.Center - framePosition, inv);
        var rotation = Quaternion.Normalize(inv * s.Rotation);
        var plain = CreateCentered(s);
        var isIdentity = MathF.Abs(MathF.Abs(rotation.W) - 1f) < 1e-6f;
        if (offset.LengthSquared() < 1e-10f && isIdentity)
        {
            return plain;
        }

        var m = JMatrix.CreateFromQuaternion(PhysicsConvert.ToJ(rotation));
        var t = PhysicsConvert.ToJ(offset);
        return new TransformedShape(plain, t, m);
    }

    /// <summary>The shape around its own center, in its own orientation.</summary>
    public static RigidBodyShape CreateCentered(in WorldShape s)
    {
        const float minimum = 1e-3f;
        return s.Kind switch
        {
            ShapeKind.Box => new BoxShape(
                MathF.Max(s.HalfExtents.X * 2, minimum),
                MathF.Max(s.HalfExtents.Y * 2, minimum),
                MathF.Max(s.HalfExtents.Z * 2, minimum)),
            ShapeKind.Sphere => new SphereShape(MathF.Max(s.Radius, minimum)),
            _ => s.SegmentLength < minimum
                ? new SphereShape(MathF.Max(s.Radius, minimum))
                : new CapsuleShape(MathF.Max(s.Radius, minimum), s.SegmentLength),
        };
    }

    /// <summary>True when two world shapes have the same kind and dimensions.</summary>
    public static bool SameDimensions(in WorldShape a, in WorldShape b) =>
        a.Kind == b.Kind &&
        Vector3.DistanceSquared(a.HalfExtents, b.HalfExtents) < 1e-10f &&
        MathF.Abs(a.Radius - b.Radius) < 1e-5f &&
        MathF.Abs(a.SegmentLength - b.SegmentLength) < 1e-5f;
}

/// <summary>A static simulation body for one solid collider of the level geometry; it follows its
/// collider when that moves or changes size.</summary>
internal sealed class StaticSolid
{
    private readonly World world;
    private WorldShape built;

    public StaticSolid(World world, in WorldShape shape)
    {
        this.world = world;
        Body = world.CreateRigidBody();
        Body.MotionType = MotionType.Static;
        Shape = SimulationShapes.CreateCentered(shape);
        Body.AddShape(Shape, MassInertiaUpdateMode.Preserve);
        Place(shape);
        built = shape;
    }

    public RigidBody Body { get; }

    public RigidBodyShape Shape { get; private set; }

    /// <summary>Follows a moved or resized collider; true when the shape was built anew.</summary>
    public bool Update(in WorldShape shape)
    {
        var rebuilt = !SimulationShapes.SameDimensions(shape, built);
        if (rebuilt)
        {
            Body.ClearShapes(MassInertiaUpdateMode.Preserve);
            Shape = SimulationShapes.CreateCentered(shape);
            Body.AddShape(Shape, MassInertiaUpdateMode.Preserve);
        }

        Place(shape);
        built = shape;
        return rebuilt;
    }

    private void Place(in WorldShape shape)
    {
        Body.Position = PhysicsConvert.ToJ(shape.Center);
        Body.Orientation = PhysicsConvert.ToJ(shape.Rotation);
    }

    public void Remove()
    {
        if (!world.IsDisposed)
        {
            world.Remove(Body);
        }
    }
}

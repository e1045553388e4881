using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vantrolen.Platform;

/// <summary>
/// A trigger collider's shape in the trigger tree: a simulation shape with a pose of its own, which
/// the simulation never sees (a trigger touches nothing), placed from its collider's world shape.
/// </summary>
internal sealed class TriggerVolume : IDynamicTreeProxy
{
    private WorldShape built;
    private JBoundingBox bounds;

    public TriggerVolume(ColliderProxy owner, in WorldShape shape)
    {
        Owner = owner;
        Shape = SimulationShapes.CreateCentered(shape);
        Place(shape);
    }

    public ColliderProxy Owner { get; }

    /// <summary>The shape around its own centre; <see cref="Position"/> and <see cref="Orientation"/> place it.</summary>
    public RigidBodyShape Shape { get; private set; }

    public JVector Position { get; private set; }

    public JQuaternion Orientation { get; private set; }

    public int NodePtr { get; set; } = -1;

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox => bounds;

    /// <summary>Follows a moved or resized collider.</summary>
    public void Place(in WorldShape shape)
    {
        if (!SimulationShapes.SameDimensions(shape, built))
        {
            Shape = SimulationShapes.CreateCentered(shape);
        }

        built = shape;
        Position = PhysicsConvert.ToJ(shape.Center);
        Orientation = PhysicsConvert.ToJ(shape.Rotation);
        Shape.CalculateBoundingBox(Orientation, Position, out bounds);
    }
}

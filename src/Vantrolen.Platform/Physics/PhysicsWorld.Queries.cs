using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vantrolen.Platform;

/// <summary>What a ray hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;
}

/// <summary>Queries for game code: ray casts through the simulation's broadphase tree.</summary>
public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre? solidsOnly;
    private DynamicTree.RayCastFilterPost? notFromInside;

    /// <summary>
    /// The nearest solid collider hit by the ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> within <paramref name="maxDistance"/>. Colliders that contain
    /// the origin are not hit (a ray from a character's head passes out of its own body); trigger
    /// volumes never are.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (length < 1e-8f || !(maxDistance > 0) || !float.IsFinite(length) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            return false;
        }

        // Colliders that game code moved since the last step are placed first.
        RefreshProxies();
        SyncStatics();
        solidsOnly ??= proxy => proxy is RigidBodyShape shape && owners.TryGetValue(shape, out var p) && p.Alive;
        notFromInside ??= result => result.Normal.LengthSquared() > 0;
        var dir = direction / length;
        var reach = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        if (!world.DynamicTree.RayCast(PhysicsConvert.ToJ(origin), PhysicsConvert.ToJ(dir), reach, solidsOnly, notFromInside,
                out var found, out var normal, out var distance) || found is not RigidBodyShape hitShape)
        {
            return false;
        }

        hit = new RaycastHit(owners[hitShape].Collider, origin + dir * distance, PhysicsConvert.ToVector(normal), distance);
        return true;
    }
}

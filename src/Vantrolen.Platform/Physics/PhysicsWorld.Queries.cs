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

/// <summary>Which solids a query meets.</summary>
public enum QueryBodies
{
    /// <summary>Every solid collider: level geometry and the colliders of bodies.</summary>
    All,

    /// <summary>Only static level geometry (walls, houses, graves, floors), not bodies that move.</summary>
    StaticOnly,
}

/// <summary>Queries for game code: ray and sphere casts through the simulation's broadphase tree.</summary>
public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre? solidsOnly;
    private DynamicTree.RayCastFilterPre? staticSolidsOnly;
    private DynamicTree.RayCastFilterPost? notFromInside;
    private DynamicTree.SweepCastFilterPre? sweepSolidsOnly;
    private DynamicTree.SweepCastFilterPre? sweepStaticSolidsOnly;
    private DynamicTree.SweepCastFilterPost? sweepNotFromInside;

    /// <summary>
    /// The nearest solid collider hit by the ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> within <paramref name="maxDistance"/>. Colliders that contain
    /// the origin are not hit (a ray from a character's head passes out of its own body); trigger
    /// volumes never are.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, QueryBodies.All, out hit);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, float, out RaycastHit)"/>, meeting only the solids that
    /// <paramref name="bodies"/> names.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, QueryBodies bodies, out RaycastHit hit)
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
        solidsOnly ??= proxy => IsQueried(proxy, staticOnly: false);
        staticSolidsOnly ??= proxy => IsQueried(proxy, staticOnly: true);
        notFromInside ??= result => result.Normal.LengthSquared() > 0;
        var dir = direction / length;
        var reach = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        var filter = bodies == QueryBodies.StaticOnly ? staticSolidsOnly : solidsOnly;
        if (!world.DynamicTree.RayCast(PhysicsConvert.ToJ(origin), PhysicsConvert.ToJ(dir), reach, filter, notFromInside,
                out var found, out var normal, out var distance) || found is not RigidBodyShape hitShape)
        {
            return false;
        }

        hit = new RaycastHit(owners[hitShape].Collider, origin + dir * distance, PhysicsConvert.ToVector(normal), distance);
        return true;
    }

    /// <summary>
    /// The first solid collider met by a sphere of <paramref name="radius"/> swept from
    /// <paramref name="origin"/> along <paramref name="direction"/> within <paramref name="maxDistance"/>:
    /// <see cref="RaycastHit.Distance"/> is how far the sphere's centre travels before it touches,
    /// <see cref="RaycastHit.Point"/> the touching point on the collider. Solids that the sphere
    /// already overlaps at its start are passed through (a body caught inside a wall can walk out);
    /// trigger volumes are never met.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, QueryBodies bodies, out RaycastHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (length < 1e-8f || !(maxDistance > 0) || !(radius > 0) || !float.IsFinite(length + radius + maxDistance) ||
            !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            return false;
        }

        RefreshProxies();
        SyncStatics();
        sweepSolidsOnly ??= proxy => IsQueried(proxy, staticOnly: false);
        sweepStaticSolidsOnly ??= proxy => IsQueried(proxy, staticOnly: true);
        sweepNotFromInside ??= result => result.Lambda > 0 && result.Normal.LengthSquared() > 0;
        var dir = direction / length;
        var start = PhysicsConvert.ToJ(origin);
        var jDir = PhysicsConvert.ToJ(dir);
        if (!world.DynamicTree.SweepCastSphere(radius, in start, in jDir, maxDistance,
                bodies == QueryBodies.StaticOnly ? sweepStaticSolidsOnly : sweepSolidsOnly, sweepNotFromInside,
                out var found, out _, out var pointB, out var normal, out var lambda) || found is not RigidBodyShape hitShape)
        {
            return false;
        }

        hit = new RaycastHit(owners[hitShape].Collider, PhysicsConvert.ToVector(pointB), PhysicsConvert.ToVector(normal), lambda);
        return true;
    }

    private bool IsQueried(IDynamicTreeProxy proxy, bool staticOnly) =>
        proxy is RigidBodyShape shape && owners.TryGetValue(shape, out var p) && p.Alive &&
        (!staticOnly || p.Static is not null);
}

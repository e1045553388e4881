using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vantrolen.Platform;

/// <summary>The character motors' ground: the solids near the foot of each capsule, from the
/// broadphase tree, and the distance and direction to each, from the narrow phase.</summary>
public sealed partial class PhysicsWorld
{
    private void ProbeGround(CharacterMotor m)
    {
        var capsule = m.Capsule!.Proxy;
        if (capsule is null)
        {
            m.IsGrounded = false;
            return;
        }

        var foot = capsule.Shape.A;
        var radius = capsule.Shape.Radius;
        var reach = radius + MathF.Max(m.groundDistance, 0.005f);
        var minUp = MathF.Cos((Math.Clamp(m.slopeLimit, 0f, 89f) + 1f) * MathF.PI / 180f);
        var jFoot = PhysicsConvert.ToJ(foot);
        candidates.Clear();
        var sink = new CandidateSink(candidates);
        world.DynamicTree.Query(ref sink, new JBoundingBox(jFoot - new JVector(reach), jFoot + new JVector(reach)));

        var found = false;
        var foundSteep = false;
        var normal = Vector3.UnitY;
        var steepNormal = Vector3.Zero;
        var distance = 0f;
        var point = SupportPrimitives.CreatePoint();
        var identity = JQuaternion.Identity;
        foreach (var candidate in candidates)
        {
            if (candidate is not RigidBodyShape other || !owners.TryGetValue(other, out var c) ||
                !c.Alive || c.Body == m.Body || other.RigidBody is not { } body)
            {
                continue;
            }

            // Separated: the distance and the direction from the nearest point up to the foot. The
            // foot inside a solid stands on it, facing up.
            var n = Vector3.UnitY;
            var d = 0f;
            if (NarrowPhase.Distance(point, other, identity, body.Orientation, jFoot, body.Position, out _, out var nearest, out _, out var gap))
            {
                if (gap > reach)
                {
                    continue;
                }

                d = gap;
                if (gap > 1e-5f)
                {
                    n = (foot - PhysicsConvert.ToVector(nearest)) / gap;
                }
            }

            if (n.Y < minUp)
            {
                // A slope too steep to stand on (walls, with n.Y near 0, do not count).
                if (n.Y > 0.05f && (!foundSteep || n.Y > steepNormal.Y))
                {
                    foundSteep = true;
                    steepNormal = n;
                }

                continue;
            }

            if (!found || n.Y > normal.Y)
            {
                found = true;
                normal = n;
                distance = d;
            }
        }

        m.IsGrounded = found;
        m.GroundNormal = found ? normal : Vector3.UnitY;
        m.GroundGap = found ? MathF.Max(0, distance - radius) : 0;
        m.SteepNormal = foundSteep ? steepNormal : null;
    }
}

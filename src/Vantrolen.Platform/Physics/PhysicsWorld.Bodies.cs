using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Vantrolen.Platform;

/// <summary>Body sync: colliders, rigid bodies and their simulation bodies kept in step with the transforms.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<ColliderProxy> changed = new();

    /// <summary>Brings every collider's world shape and owning body up to date, and lists the ones
    /// that changed in <see cref="changed"/>.</summary>
    private void RefreshProxies()
    {
        changed.Clear();
        for (var i = 0; i < proxies.Count; i++)
        {
            var p = proxies[i];
            if (p.Refresh(structureVersion))
            {
                p.Version++;
                changed.Add(p);
            }
        }
    }

    /// <summary>
    /// Solid colliders of a rigid body join its shape; other solids (level geometry) get, and follow,
    /// a static simulation body of their own; trigger colliders, wherever they are, a volume in the
    /// trigger tree. Only colliders that changed since the last refresh can need anything.
    /// </summary>
    private void SyncStatics()
    {
        foreach (var p in changed)
        {
            if (p.IsTrigger)
            {
                DropStatic(p);
                SetMembership(p, null);
                PlaceVolume(p);
                continue;
            }

            DropVolume(p);
            if (p.Body is not null)
            {
                DropStatic(p);
                SetMembership(p, p.Body);
                continue;
            }

            SetMembership(p, null);
            if (p.Static is null)
            {
                p.Static = new StaticSolid(world, p.Shape);
                p.StaticVersion = p.Version;
                Own(p, p.Static.Shape);
            }
            else if (p.StaticVersion != p.Version)
            {
                var before = p.Static.Shape;
                if (p.Static.Update(p.Shape))
                {
                    owners.Remove(before);
                    Own(p, p.Static.Shape);
                }

                p.StaticVersion = p.Version;
            }
        }
    }

    private void PlaceVolume(ColliderProxy p)
    {
        if (p.Volume is null)
        {
            p.Volume = new TriggerVolume(p, p.Shape);
            volumes.AddProxy(p.Volume, active: false);
        }
        else if (p.StaticVersion != p.Version)
        {
            p.Volume.Place(p.Shape);
            volumes.Update(p.Volume);
        }

        p.StaticVersion = p.Version;
    }

    private void DropVolume(ColliderProxy p)
    {
        if (p.Volume is not null)
        {
            volumes.RemoveProxy(p.Volume);
            p.Volume = null;
        }
    }

    private void Own(ColliderProxy p, RigidBodyShape shape)
    {
        p.SimShape = shape;
        owners[shape] = p;
    }

    private void DropStatic(ColliderProxy p)
    {
        if (p.Static is not null)
        {
            owners.Remove(p.Static.Shape);
            p.Static.Remove();
            p.Static = null;
            p.SimShape = null;
        }
    }

    private static void SetMembership(ColliderProxy p, Rigidbody? body)
    {
        var current = p.Member;
        if (current == body)
        {
            return;
        }

        if (current is not null)
        {
            current.Members.Remove(p);
            current.ShapesDirty = true;
            p.SimShape = null;
        }

        p.Member = body;
        if (body is not null)
        {
            body.Members.Add(p);
            body.ShapesDirty = true;
        }
    }

    /// <summary>Notes where each moving trigger volume starts the step: where the last step left
    /// it, before it follows its transform again.</summary>
    private void RecordVolumeStarts()
    {
        for (var i = 0; i < proxies.Count; i++)
        {
            var p = proxies[i];
            p.HasStepStart = p.HasBody && p.Volume is not null;
            if (p.HasStepStart)
            {
                p.StepStart = p.Volume!.Position;
            }
        }
    }

    /// <summary>Notes where each moving solid's simulation body starts the step (after game code
    /// placed it: a jump is not a path).</summary>
    private void RecordBodyStarts()
    {
        for (var i = 0; i < proxies.Count; i++)
        {
            var p = proxies[i];
            if (p.HasBody && p.Volume is null && p.SimShape?.RigidBody is { } body)
            {
                p.HasStepStart = true;
                p.StepStart = body.Position;
            }
        }
    }

    private void BeforeStep(Rigidbody rb, float dt)
    {
        if (!rb.IsActiveAndEnabled)
        {
            return;
        }

        var t = rb.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var sim = rb.Sim;
        if (sim is null)
        {
            sim = world.CreateRigidBody();
            rb.Sim = sim;

            // No drag on linear motion: a body in free flight keeps its speed.
            sim.Damping = (0f, 0.005f);
            sim.Position = PhysicsConvert.ToJ(position);
            sim.Orientation = PhysicsConvert.ToJ(rotation);
            rb.ShapesDirty = true;
            rb.HasWrittenPose = false;
            rb.BuiltMass = float.NaN;
            if (!rb.isKinematic)
            {
                sim.Velocity = PhysicsConvert.ToJ(rb.StoredVelocity);
            }
        }

        var motor = rb.GetComponent<CharacterMotor>();
        var wantType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (sim.MotionType != wantType)
        {
            sim.MotionType = wantType;
            rb.HasWrittenPose = false;
        }

        var locked = rb.freezeRotation || motor is { IsActiveAndEnabled: true };
        var motion = locked ? MotionAxes.Linear : MotionAxes.All;
        if (sim.AllowedMotion != motion)
        {
            sim.AllowedMotion = motion;
        }

        var friction = motor is { IsActiveAndEnabled: true } ? 0f : 0.4f;
        if (sim.Friction != friction)
        {
            sim.Friction = friction;
        }

        if (!ShapesUpToDate(rb, position, rotation))
        {
            RebuildShapes(rb, position, rotation);
        }

        if (rb.BuiltMass != rb.mass)
        {
            ApplyMass(rb);
        }

        if (rb.isKinematic)
        {
            // Arrive at the transform's pose at the end of the step, moving (and turning) there at
            // the velocity that dynamic bodies in the way feel; far jumps and sharp turns are
            // teleports. Each assignment makes the simulation refresh the body (a pose assignment
            // also re-sorts it in the broadphase tree), so unchanged values are not assigned again.
            var from = PhysicsConvert.ToVector(sim.Position);
            var delta = position - from;
            var jump = delta.LengthSquared() > 25f || !float.IsFinite(delta.X + delta.Y + delta.Z);
            var spin = locked || jump ? null : TurnVelocity(PhysicsConvert.ToQuaternion(sim.Orientation), rotation, dt);
            if (spin is null)
            {
                var jr = PhysicsConvert.ToJ(rotation);
                if (!jr.Equals(sim.Orientation))
                {
                    sim.Orientation = jr;
                }
            }

            var jw = PhysicsConvert.ToJ(spin ?? Vector3.Zero);
            if (!jw.Equals(sim.AngularVelocity))
            {
                sim.AngularVelocity = jw;
            }

            if (jump)
            {
                sim.Position = PhysicsConvert.ToJ(position);
                sim.Velocity = default;
            }
            else
            {
                var jv = PhysicsConvert.ToJ(delta / dt);
                if (!jv.Equals(sim.Velocity))
                {
                    sim.Velocity = jv;
                }
            }

            return;
        }

        sim.AffectedByGravity = rb.useGravity;
        if (!rb.HasWrittenPose || Vector3.DistanceSquared(position, rb.WrittenPosition) > 1e-10f || !SameRotation(rotation, rb.WrittenRotation))
        {
            // Game code placed the body: start the simulation from there.
            sim.Position = PhysicsConvert.ToJ(position);
            sim.Orientation = PhysicsConvert.ToJ(rotation);
        }

        var accel = rb.TakePendingAcceleration();
        if (accel != Vector3.Zero)
        {
            sim.Velocity += PhysicsConvert.ToJ(accel * dt);
        }
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in
    /// <paramref name="dt"/>; null for a turn of more than a right angle, which is a jump.</summary>
    private static Vector3? TurnVelocity(Quaternion from, Quaternion to, float dt)
    {
        var turn = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (turn.W < 0)
        {
            turn = Quaternion.Negate(turn);
        }

        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        var sinHalf = axis.Length();
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }

        var angle = 2f * MathF.Atan2(sinHalf, turn.W);
        return angle > MathF.PI / 2 || !float.IsFinite(angle) ? null : axis * (angle / (sinHalf * dt));
    }

    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    private static bool ShapesUpToDate(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        if (rb.ShapesDirty)
        {
            return false;
        }

        foreach (var m in rb.Members)
        {
            if (m.BuiltVersion == m.Version)
            {
                continue;
            }

            // The body moved, and its colliders with it: only a change relative to the body counts.
            var inv = Quaternion.Inverse(rotation);
            var offset = Vector3.Transform(m.Shape.Center - position, inv);
            var rel = Quaternion.Normalize(inv * m.Shape.Rotation);
            if (!SimulationShapes.SameDimensions(m.Shape, m.BuiltShape) ||
                Vector3.DistanceSquared(offset, m.BuiltOffset) > 1e-8f ||
                !SameRotationLoose(rel, m.BuiltRotation))
            {
                return false;
            }

            m.BuiltVersion = m.Version;
        }

        return true;
    }

    private static bool SameRotationLoose(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-5f;

    private void RebuildShapes(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        var sim = rb.Sim!;
        ForgetShapes(sim);
        sim.ClearShapes(MassInertiaUpdateMode.Preserve);
        if (rb.Members.Count > 0)
        {
            var shapes = new List<RigidBodyShape>(rb.Members.Count);
            var inv = Quaternion.Inverse(rotation);
            foreach (var m in rb.Members)
            {
                var shape = SimulationShapes.Create(m.Shape, position, rotation);
                shapes.Add(shape);
                Own(m, shape);
                m.BuiltShape = m.Shape;
                m.BuiltVersion = m.Version;
                m.BuiltOffset = Vector3.Transform(m.Shape.Center - position, inv);
                m.BuiltRotation = Quaternion.Normalize(inv * m.Shape.Rotation);
            }

            sim.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }

        rb.ShapesDirty = false;
        ApplyMass(rb);
    }

    private void ForgetShapes(RigidBody sim)
    {
        foreach (var shape in sim.Shapes)
        {
            if (owners.Remove(shape, out var p) && ReferenceEquals(p.SimShape, shape))
            {
                p.SimShape = null;
            }
        }
    }

    private static void ApplyMass(Rigidbody rb)
    {
        var sim = rb.Sim!;
        var mass = MathF.Max(rb.mass, 1e-4f);
        if (sim.Shapes.Count > 0)
        {
            sim.SetMassInertia(mass);
        }
        else
        {
            sim.SetMassInertia(Jitter2.LinearMath.JSymmetricMatrix.Identity, mass, false);
        }

        rb.BuiltMass = rb.mass;
    }

    private static void WriteBack(Rigidbody rb)
    {
        if (!rb.IsActiveAndEnabled || rb.isKinematic || rb.Sim is not { } sim)
        {
            return;
        }

        var t = rb.Transform;
        t.Position = PhysicsConvert.ToVector(sim.Position);
        if (sim.AllowedMotion != MotionAxes.Linear)
        {
            t.Rotation = Quaternion.Normalize(PhysicsConvert.ToQuaternion(sim.Orientation));
        }

        rb.WrittenPosition = t.Position;
        rb.WrittenRotation = t.Rotation;
        rb.HasWrittenPose = true;
    }
}

using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Vantrolen.Platform;

/// <summary>What a ray hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;
}

/// <summary>
/// The 3D physics world, stepped in the engine's fixed step. Each step: static and kinematic bodies
/// take their pose from their transforms, character motors set their velocities, the simulation
/// advances, dynamic bodies write their pose back to their transforms, and trigger overlaps are
/// reported.
/// <para>
/// Trigger rules. A pair of colliders reports when at least one of them is a trigger and at least
/// one of their objects moves as a body (a <see cref="Rigidbody"/> on the object or an ancestor,
/// kinematic included, or a <see cref="CharacterMotor"/>); colliders of the same object or the
/// same body never pair. <see cref="Component.OnTriggerEnter"/> goes to every enabled component of
/// both objects, each with the other collider, in the step in which the overlap begins (an object
/// spawned inside a volume: the next step); <see cref="Component.OnTriggerExit"/> likewise in the
/// step in which it ends. When an overlap ends because one side's collider is disabled, its object
/// deactivated or destroyed, the remaining side receives OnTriggerExit in the next physics step and
/// the side that went away receives nothing. Callbacks run inside the fixed step and may spawn,
/// destroy, activate or deactivate objects.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private const float GridCellSize = 4f;

    private readonly Engine engine;
    private readonly World world;
    private readonly SpatialGrid grid = new(GridCellSize);
    private readonly List<ColliderProxy> proxies = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<CharacterMotor> motors = new();
    private readonly Dictionary<long, TriggerPair> pairs = new();
    private readonly List<TriggerPair> pairList = new();
    private readonly List<TriggerPair> enters = new();
    private readonly List<TriggerPair> exits = new();
    private readonly List<ColliderProxy> movers = new();
    private int nextProxyId = 1;
    private int structureVersion;
    private int queryStamp;
    private int stepNumber;
    private bool dispatching;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        world = new World
        {
            Gravity = PhysicsConvert.ToJ(new Vector3(0, -9.81f, 0)),
            SubstepCount = 2,
            AllowDeactivation = false,
            BroadPhaseFilter = new MovingPairsOnly(),
        };
    }

    /// <summary>World gravity, units per second squared.</summary>
    public Vector3 Gravity
    {
        get => PhysicsConvert.ToVector(world.Gravity);
        set => world.Gravity = PhysicsConvert.ToJ(value);
    }

    /// <summary>Number of colliders in the world.</summary>
    public int ColliderCount => proxies.Count;

    /// <summary>Number of trigger overlaps currently reported as begun.</summary>
    public int TriggerOverlapCount => pairList.Count;

    // ------------------------------------------------------------------ registration

    internal void Register(Collider c)
    {
        if (c.Proxy is not null)
        {
            return;
        }

        var p = new ColliderProxy(nextProxyId++, c) { ListIndex = proxies.Count };
        proxies.Add(p);
        c.Proxy = p;
    }

    internal void Unregister(Collider c)
    {
        var p = c.Proxy;
        if (p is null)
        {
            return;
        }

        c.Proxy = null;
        p.Alive = false;
        grid.Remove(p);
        var last = proxies[^1];
        proxies[p.ListIndex] = last;
        last.ListIndex = p.ListIndex;
        proxies.RemoveAt(proxies.Count - 1);
        p.Static?.Remove();
        p.Static = null;
        SetMembership(p, null);
    }

    internal void Register(Rigidbody rb)
    {
        if (!bodies.Contains(rb))
        {
            bodies.Add(rb);
            rb.ShapesDirty = true;
            structureVersion++;
        }
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!bodies.Remove(rb))
        {
            return;
        }

        structureVersion++;
        if (rb.Sim is { } sim)
        {
            if (!world.IsDisposed)
            {
                world.Remove(sim);
            }

            rb.Sim = null;
        }

        foreach (var m in rb.Members.ToArray())
        {
            SetMembership(m, null);
        }

        rb.HasWrittenPose = false;
    }

    internal void Register(CharacterMotor m)
    {
        if (!motors.Contains(m))
        {
            motors.Add(m);
            structureVersion++;
        }
    }

    internal void Unregister(CharacterMotor m)
    {
        if (motors.Remove(m))
        {
            structureVersion++;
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
        }

        p.Member = body;
        if (body is not null)
        {
            body.Members.Add(p);
            body.ShapesDirty = true;
        }
    }

    // ------------------------------------------------------------------ stepping

    /// <summary>Advances bodies by <paramref name="dt"/> and delivers trigger enter and exit callbacks.</summary>
    internal void Step(float dt)
    {
        if (dispatching)
        {
            return;
        }

        stepNumber++;
        RefreshProxies();
        SyncSolids();
        foreach (var rb in bodies)
        {
            BeforeStep(rb, dt);
        }

        foreach (var m in motors)
        {
            if (m.IsActiveAndEnabled && m.Resolve())
            {
                m.BeforeStep(dt);
            }
        }

        // Static solids alone never move: without a body there is nothing to simulate, and an
        // empty simulation step still costs tens of microseconds.
        if (bodies.Count > 0)
        {
            world.Step(dt, multiThread: false);
        }

        foreach (var rb in bodies)
        {
            WriteBack(rb);
        }

        RefreshProxies();
        foreach (var m in motors)
        {
            if (m.IsActiveAndEnabled && m.Resolve())
            {
                m.AfterStep();
                ProbeGround(m);
            }
            else
            {
                m.IsGrounded = false;
            }
        }

        FindTriggerOverlaps();
        DispatchTriggerEvents();
    }

    /// <summary>Brings every collider's world shape, grid cells and owning body up to date.</summary>
    private void RefreshProxies()
    {
        for (var i = 0; i < proxies.Count; i++)
        {
            var p = proxies[i];
            if (p.Refresh(structureVersion))
            {
                p.Version++;
                grid.Update(p);
            }
        }
    }

    /// <summary>Solid colliders: static ones get (and follow) a static body, those of a rigid body join its shape.</summary>
    private void SyncSolids()
    {
        for (var i = 0; i < proxies.Count; i++)
        {
            var p = proxies[i];
            if (p.IsTrigger)
            {
                DropStatic(p);
                SetMembership(p, null);
                continue;
            }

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
            }
            else if (p.StaticVersion != p.Version)
            {
                p.Static.Update(p.Shape);
                p.StaticVersion = p.Version;
            }
        }
    }

    private static void DropStatic(ColliderProxy p)
    {
        if (p.Static is not null)
        {
            p.Static.Remove();
            p.Static = null;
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
            // Arrive at the transform's pose at the end of the step, moving there at the velocity
            // that dynamic bodies in the way feel; far jumps are teleports. Each assignment makes the
            // simulation refresh the body, so unchanged values are not assigned again.
            var from = PhysicsConvert.ToVector(sim.Position);
            var delta = position - from;
            var jr = PhysicsConvert.ToJ(rotation);
            if (!jr.Equals(sim.Orientation))
            {
                sim.Orientation = jr;
            }

            if (delta.LengthSquared() > 25f || !float.IsFinite(delta.X + delta.Y + delta.Z))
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

            if (!sim.AngularVelocity.Equals(default(Jitter2.LinearMath.JVector)))
            {
                sim.AngularVelocity = default;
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

    private static void RebuildShapes(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        var sim = rb.Sim!;
        sim.ClearShapes(MassInertiaUpdateMode.Preserve);
        if (rb.Members.Count > 0)
        {
            var shapes = new List<RigidBodyShape>(rb.Members.Count);
            var inv = Quaternion.Inverse(rotation);
            foreach (var m in rb.Members)
            {
                shapes.Add(SimulationShapes.Create(m.Shape, position, rotation));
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

    // ------------------------------------------------------------------ character ground

    private void ProbeGround(CharacterMotor m)
    {
        var capsule = m.Capsule!.Proxy;
        if (capsule is null)
        {
            m.IsGrounded = false;
            return;
        }

        var shape = capsule.Shape;
        var foot = shape.A;
        var reach = shape.Radius + MathF.Max(m.groundDistance, 0.005f);
        var probe = new GroundProbe(m.Body!, foot, reach, MathF.Cos((Math.Clamp(m.slopeLimit, 0f, 89f) + 1f) * MathF.PI / 180f));
        grid.Query(new Aabb(foot - new Vector3(reach), foot + new Vector3(reach)), ++queryStamp, ref probe);
        m.IsGrounded = probe.Found;
        m.GroundNormal = probe.Found ? probe.Normal : Vector3.UnitY;
        m.GroundGap = probe.Found ? MathF.Max(0, probe.Distance - shape.Radius) : 0;
        m.SteepNormal = probe.FoundSteep ? probe.SteepNormal : null;
    }

    private struct GroundProbe(Rigidbody self, Vector3 foot, float reach, float minUp) : IProxyVisitor
    {
        public bool Found;
        public Vector3 Normal;
        public float Distance;
        public bool FoundSteep;
        public Vector3 SteepNormal;

        public void Visit(ColliderProxy c)
        {
            if (c.IsTrigger || c.Body == self)
            {
                return;
            }

            var d = ShapeGeometry.ClosestPoint(c.Shape, foot, out var closest);
            if (d > reach)
            {
                return;
            }

            var n = d > 1e-5f ? (foot - closest) / d : Vector3.UnitY;
            if (n.Y < minUp)
            {
                // A slope too steep to stand on (walls, with n.Y near 0, do not count).
                if (n.Y > 0.05f && (!FoundSteep || n.Y > SteepNormal.Y))
                {
                    FoundSteep = true;
                    SteepNormal = n;
                }

                return;
            }

            if (!Found || n.Y > Normal.Y)
            {
                Found = true;
                Normal = n;
                Distance = d;
            }
        }
    }

    // ------------------------------------------------------------------ triggers

    private void FindTriggerOverlaps()
    {
        movers.Clear();
        foreach (var p in proxies)
        {
            if (p.HasBody)
            {
                movers.Add(p);
            }
        }

        foreach (var q in movers)
        {
            var visitor = new PairFinder(this, q);
            grid.Query(q.Shape.Bounds, ++queryStamp, ref visitor);
        }

        for (var i = pairList.Count - 1; i >= 0; i--)
        {
            var pair = pairList[i];
            if (pair.SeenInStep == stepNumber)
            {
                continue;
            }

            exits.Add(pair);
            var last = pairList[^1];
            pairList[i] = last;
            last.ListIndex = i;
            pairList.RemoveAt(pairList.Count - 1);
            pairs.Remove(pair.Key);
        }
    }

    private struct PairFinder(PhysicsWorld owner, ColliderProxy query) : IProxyVisitor
    {
        public void Visit(ColliderProxy c)
        {
            var q = query;
            if (ReferenceEquals(c, q) || !(q.IsTrigger || c.IsTrigger))
            {
                return;
            }

            if (ReferenceEquals(q.GameObject, c.GameObject) || (q.Body is not null && ReferenceEquals(q.Body, c.Body)))
            {
                return;
            }

            if (ShapeGeometry.Overlap(q.Shape, c.Shape))
            {
                owner.Touch(q, c);
            }
        }
    }

    private void Touch(ColliderProxy a, ColliderProxy b)
    {
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
        }

        var key = ((long)a.Id << 32) | (uint)b.Id;
        if (pairs.TryGetValue(key, out var pair))
        {
            pair.SeenInStep = stepNumber;
            return;
        }

        pair = new TriggerPair(key, a, b) { SeenInStep = stepNumber, ListIndex = pairList.Count };
        pairs.Add(key, pair);
        pairList.Add(pair);
        enters.Add(pair);
    }

    private void DispatchTriggerEvents()
    {
        if (exits.Count == 0 && enters.Count == 0)
        {
            return;
        }

        dispatching = true;
        try
        {
            foreach (var pair in exits)
            {
                Deliver(pair.A, pair.B, enter: false);
                Deliver(pair.B, pair.A, enter: false);
            }

            foreach (var pair in enters)
            {
                Deliver(pair.A, pair.B, enter: true);
                Deliver(pair.B, pair.A, enter: true);
            }
        }
        finally
        {
            dispatching = false;
            exits.Clear();
            enters.Clear();
        }
    }

    private void Deliver(ColliderProxy receiver, ColliderProxy other, bool enter)
    {
        if (receiver.Alive)
        {
            Deliver(receiver.GameObject, other.Collider, enter, receiver);
        }
    }

    /// <summary>Calls OnTriggerEnter or OnTriggerExit on every enabled component of an active
    /// object, stopping when the object is deactivated or the receiving collider goes away.</summary>
    internal void Deliver(GameObject receiver, Collider other, bool enter, ColliderProxy? receiving = null)
    {
        var comps = receiver.Components;
        for (var i = 0; i < comps.Count && receiver.ActiveInHierarchy && (receiving is null || receiving.Alive); i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    c.OnTriggerEnter(other);
                }
                else
                {
                    c.OnTriggerExit(other);
                }
            }
            catch (Exception ex)
            {
                engine.Log.Error($"{c}: {ex}");
            }
        }
    }

    // ------------------------------------------------------------------ queries

    /// <summary>
    /// The nearest collider hit by the ray from <paramref name="origin"/> along <paramref name="direction"/>
    /// within <paramref name="maxDistance"/>. Colliders that contain the origin are not hit; trigger
    /// volumes only when <paramref name="includeTriggers"/> is set.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        var len = direction.Length();
        if (len < 1e-8f || !(maxDistance > 0) || !float.IsFinite(len) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            return false;
        }

        var dir = direction / len;
        if (float.IsPositiveInfinity(maxDistance))
        {
            maxDistance = 1e6f;
        }

        RefreshProxies();
        var best = float.PositiveInfinity;
        foreach (var p in proxies)
        {
            if ((p.IsTrigger && !includeTriggers) || !ShapeGeometry.RayAabb(p.Shape.Bounds, origin, dir, maxDistance))
            {
                continue;
            }

            if (ShapeGeometry.Raycast(p.Shape, origin, dir, MathF.Min(maxDistance, best), out var t, out var n) && t < best)
            {
                best = t;
                hit = new RaycastHit(p.Collider, origin + dir * t, n, t);
            }
        }

        return !float.IsPositiveInfinity(best);
    }

    /// <summary>The colliders that overlap a sphere (triggers only with <paramref name="includeTriggers"/>).</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, bool includeTriggers = false)
    {
        RefreshProxies();
        var found = new List<Collider>();
        var sphere = WorldShape.Sphere(center, radius);
        var visitor = new OverlapCollector(sphere, includeTriggers, found);
        grid.Query(sphere.Bounds, ++queryStamp, ref visitor);
        return found;
    }

    private readonly struct OverlapCollector(WorldShape shape, bool includeTriggers, List<Collider> into) : IProxyVisitor
    {
        public void Visit(ColliderProxy c)
        {
            if ((includeTriggers || !c.IsTrigger) && ShapeGeometry.Overlap(shape, c.Shape))
            {
                into.Add(c.Collider);
            }
        }
    }

    public void Dispose()
    {
        if (!world.IsDisposed)
        {
            world.Dispose();
        }
    }

    /// <summary>Lets the simulation test only pairs in which a dynamic body takes part.</summary>
    private sealed class MovingPairsOnly : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is RigidBodyShape a && proxyB is RigidBodyShape b && a.RigidBody is { } ba && b.RigidBody is { } bb)
            {
                return ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic;
            }

            return true;
        }
    }
}

/// <summary>One reported trigger overlap of two colliders.</summary>
internal sealed class TriggerPair(long key, ColliderProxy a, ColliderProxy b)
{
    public long Key { get; } = key;

    public ColliderProxy A { get; } = a;

    public ColliderProxy B { get; } = b;

    public int SeenInStep;

    public int ListIndex;
}

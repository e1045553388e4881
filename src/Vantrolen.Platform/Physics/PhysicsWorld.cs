using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Vantrolen.Platform;

/// <summary>
/// The 3D physics world, stepped in the engine's fixed step. Each step: static and kinematic bodies
/// take their pose from their transforms, character motors set their velocities, the simulation
/// advances, dynamic bodies write their pose back to their transforms, and trigger overlaps are
/// reported. Every solid collider has its shape in the simulation (Jitter2) and every trigger one in
/// a second broadphase tree of the same kind; the trees and Jitter2's narrow phase answer all
/// geometry questions: contacts, trigger overlaps and the motors' ground.
/// This file holds registration and the order of a step; body sync, trigger events and the ground
/// probe have a file each.
/// <para>
/// Trigger rules. A pair of colliders reports when at least one of them is a trigger and at least
/// one of their objects moves as a body (a <see cref="Rigidbody"/> on the object or an ancestor,
/// kinematic included, or a <see cref="CharacterMotor"/>); colliders of the same object or the
/// same body never pair. <see cref="Component.OnTriggerEnter"/> goes to every enabled component of
/// both objects, each with the other collider, in the step in which the overlap begins (an object
/// spawned inside a volume: the next step); <see cref="Component.OnTriggerExit"/> likewise in the
/// step in which it ends. A body that passes right through a volume within one step (too fast to
/// overlap it at either end) gets the enter in that step and the exit in the next. When an overlap
/// ends because one side's collider is disabled, its object deactivated or destroyed, the remaining
/// side receives OnTriggerExit in the next physics step and the side that went away receives
/// nothing. Callbacks run inside the fixed step and may spawn, destroy, activate or deactivate objects.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Engine engine;
    private readonly World world;
    private readonly List<ColliderProxy> proxies = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<CharacterMotor> motors = new();

    /// <summary>The trigger volumes, apart from the simulation: it never needs them, and the
    /// overlap queries of the moving solids then search only volumes.</summary>
    private readonly DynamicTree volumes = new(static (_, _) => false);

    /// <summary>The collider each simulation shape stands for.</summary>
    private readonly Dictionary<RigidBodyShape, ColliderProxy> owners = new(ReferenceEqualityComparer.Instance);
    private int nextProxyId = 1;
    private int structureVersion;
    private bool dispatching;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        world = new World
        {
            Gravity = PhysicsConvert.ToJ(new System.Numerics.Vector3(0, -9.81f, 0)),
            SubstepCount = 2,
            AllowDeactivation = false,
            BroadPhaseFilter = new MovingSolidPairsOnly(),
        };
        world.DynamicTree.Filter = MayTouch;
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
        var last = proxies[^1];
        proxies[p.ListIndex] = last;
        last.ListIndex = p.ListIndex;
        proxies.RemoveAt(proxies.Count - 1);
        DropStatic(p);
        DropVolume(p);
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
            ForgetShapes(sim);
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

    // ------------------------------------------------------------------ stepping

    /// <summary>Advances bodies by <paramref name="dt"/> and delivers trigger enter and exit callbacks.</summary>
    internal void Step(float dt)
    {
        if (dispatching)
        {
            return;
        }

        stepNumber++;
        RecordVolumeStarts();
        RefreshProxies();
        SyncStatics();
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

        RecordBodyStarts();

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
        SyncStatics();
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

    public void Dispose()
    {
        if (!world.IsDisposed)
        {
            world.Dispose();
        }
    }

    /// <summary>
    /// The pairs the simulation's broadphase tree keeps as possible contacts: none between two static
    /// bodies (level geometry never moves into contact with itself, and a static body never becomes
    /// another kind). The tree's pair set then holds only pairs with a moving body, and each step
    /// runs through far fewer.
    /// </summary>
    private static bool MayTouch(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is RigidBodyShape a && proxyB is RigidBodyShape b && a.RigidBody is { } ba && b.RigidBody is { } bb)
        {
            return ba != bb && (ba.MotionType != MotionType.Static || bb.MotionType != MotionType.Static);
        }

        return World.DefaultDynamicTreeFilter(proxyA, proxyB);
    }

    /// <summary>Lets the simulation test only pairs in which a dynamic body takes part.</summary>
    private sealed class MovingSolidPairsOnly : IBroadPhaseFilter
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

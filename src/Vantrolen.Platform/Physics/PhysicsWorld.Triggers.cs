using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Vantrolen.Platform;

/// <summary>
/// Trigger events: after each step, the broadphase trees give every moving collider the shapes its
/// bounds touch (a solid searches the trigger tree; a trigger searches it and the simulation's
/// tree of solids), the narrow phase says which of them it really overlaps, and the enter and leave
/// bookkeeping turns that into callbacks. A collider that moved further in the step than its own
/// thickness is also swept from where it started, so that it cannot pass through a thin volume
/// unseen; slower ones, nearly all, cost no sweep.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, TriggerPair> pairs = new();
    private readonly List<TriggerPair> pairList = new();
    private readonly List<TriggerPair> enters = new();
    private readonly List<TriggerPair> exits = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private int stepNumber;

    private void FindTriggerOverlaps()
    {
        for (var i = 0; i < proxies.Count; i++)
        {
            var q = proxies[i];
            if (!q.HasBody)
            {
                continue;
            }

            if (q.Volume is { } v)
            {
                FindOverlapsOf(q, new Placed(v.Shape, v.Orientation, v.Position), v.WorldBoundingBox, searchSolids: true);
            }
            else if (q.SimShape is { RigidBody: { } body } shape)
            {
                FindOverlapsOf(q, new Placed(shape, body.Orientation, body.Position), shape.WorldBoundingBox, searchSolids: false);
            }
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

    private void FindOverlapsOf(ColliderProxy q, Placed shape, JBoundingBox box, bool searchSolids)
    {
        // Moved further than its own thickness, and not so far that it was a jump: swept.
        var travel = q.HasStepStart ? shape.Position - q.StepStart : JVector.Zero;
        var distance2 = travel.LengthSquared();
        var swept = distance2 > q.Shape.HalfThickness * q.Shape.HalfThickness && distance2 <= 25f;
        if (swept)
        {
            box = JBoundingBox.CreateMerged(box, new JBoundingBox(box.Min - travel, box.Max - travel));
        }

        candidates.Clear();
        var sink = new CandidateSink(candidates);
        volumes.Query(ref sink, box);
        if (searchSolids)
        {
            world.DynamicTree.Query(ref sink, box);
        }

        foreach (var candidate in candidates)
        {
            ColliderProxy c;
            Placed other;
            if (candidate is TriggerVolume v)
            {
                c = v.Owner;
                other = new Placed(v.Shape, v.Orientation, v.Position);
            }
            else if (candidate is RigidBodyShape s && s.RigidBody is { } body && owners.TryGetValue(s, out var owner))
            {
                c = owner;
                other = new Placed(s, body.Orientation, body.Position);
            }
            else
            {
                continue;
            }

            if (Pairs(q, c) && (Overlap(shape, other) || (swept && Crossed(shape, other, q.StepStart, travel))))
            {
                Touch(q, c);
            }
        }
    }

    /// <summary>A simulation shape at a pose.</summary>
    private readonly record struct Placed(RigidBodyShape Shape, JQuaternion Orientation, JVector Position);

    private static bool Overlap(in Placed a, in Placed b) =>
        NarrowPhase.Overlap(a.Shape, b.Shape, a.Orientation, b.Orientation, a.Position, b.Position);

    /// <summary>Whether the shape, moved from <paramref name="start"/> by <paramref name="travel"/>
    /// in its end orientation, met the other shape on the way.</summary>
    private static bool Crossed(in Placed shape, in Placed other, JVector start, JVector travel) =>
        NarrowPhase.Sweep(shape.Shape, other.Shape, shape.Orientation, other.Orientation, start, other.Position,
            travel, JVector.Zero, out _, out _, out _, out var lambda) && lambda <= 1f;

    /// <summary>The pair rules: a live trigger on at least one side, never two colliders of one object or one body.</summary>
    private static bool Pairs(ColliderProxy q, ColliderProxy c)
    {
        if (ReferenceEquals(c, q) || !c.Alive || !(q.IsTrigger || c.IsTrigger))
        {
            return false;
        }

        return !ReferenceEquals(q.GameObject, c.GameObject) && (q.Body is null || !ReferenceEquals(q.Body, c.Body));
    }

    private readonly struct CandidateSink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => into.Add(item);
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

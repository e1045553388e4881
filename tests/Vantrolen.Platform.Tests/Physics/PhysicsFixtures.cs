/*
 * Supplies the scene-building helpers and the event recorder that the physics tests share. Tests
 * take a runner from Scene, place colliders through its engine, and attach a TriggerLog to each
 * object whose callbacks they want to check. A collider built by Box or Shape has no rigid body
 * until Kinematic or the test itself adds one, and the trigger tests depend on that difference.
 * The runner belongs to the caller, which disposes it.
 */
using System.Numerics;

namespace Vantrolen.Platform.Tests.Physics;

/// <summary>Records the trigger callbacks its object receives, as "enter:NAME:TAG" / "exit:NAME:TAG".</summary>
public sealed class TriggerLog : Component
{
    public List<string> Events { get; } = new();

    /// <summary>
    /// The colon after the name keeps the match whole, so asking for "V" does not count events from
    /// "V1".
    /// </summary>
    public int Enters(string otherName) => Events.Count(e => e.StartsWith($"enter:{otherName}:", StringComparison.Ordinal));

    public int Exits(string otherName) => Events.Count(e => e.StartsWith($"exit:{otherName}:", StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Events.Add($"enter:{other.GameObject.Name}:{other.Tag}");

    protected internal override void OnTriggerExit(Collider other) => Events.Add($"exit:{other.GameObject.Name}:{other.Tag}");
}

/// <summary>Builds small physics scenes in code. Frames are one fixed step (0.02 s) long.</summary>
internal static class Scene
{
    /// <summary>
    /// Making the frame as long as the fixed step lets a test treat run.Step() as one physics step,
    /// so step counts and distances per step can be worked out by hand.
    /// </summary>
    public static HeadlessRunner Runner() => new() { FrameTime = GameTime.FixedStep };

    public static GameObject Box(HeadlessRunner run, string name, Vector3 position, Vector3 size, bool trigger = false, string tag = "", Quaternion? rotation = null)
    {
        var o = run.Engine.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = position;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    /// <summary>
    /// A kind other than "box" or "sphere" builds a capsule, so a misspelled kind does not throw.
    /// </summary>
    public static GameObject Shape(HeadlessRunner run, string kind, string name, Vector3 position, float size, bool trigger = false, string tag = "")
    {
        var o = run.Engine.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = position;
        Collider c = kind switch
        {
            "box" => o.AddComponent<BoxCollider>(),
            "sphere" => o.AddComponent<SphereCollider>(),
            _ => o.AddComponent<CapsuleCollider>(),
        };
        // The three kinds share the same width in X and Z: size 2 gives a box of side 2, a sphere
        // of radius 1 and a capsule of radius 1. Only the capsule is taller, with height 4. Tests
        // can therefore expect the same near face whatever the shape.
        switch (c)
        {
            case BoxCollider b:
                b.size = new Vector3(size);
                break;
            case SphereCollider s:
                s.radius = size / 2;
                break;
            case CapsuleCollider k:
                k.radius = size / 2;
                k.height = size * 2;
                break;
        }

        c.isTrigger = trigger;
        return o;
    }

    public static Rigidbody Kinematic(GameObject o)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        return rb;
    }

    /// <summary>A player-like body: capsule (radius 0.5, height 2), dynamic rigid body of mass 1.</summary>
    public static GameObject Capsule(HeadlessRunner run, string name, Vector3 position, bool motor)
    {
        var o = run.Engine.CreateObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<CapsuleCollider>();
        c.radius = 0.5f;
        c.height = 2f;
        var rb = o.AddComponent<Rigidbody>();
        // With rotation frozen the capsule stays upright when forces or contacts act on it.
        rb.freezeRotation = true;
        if (motor)
        {
            o.AddComponent<CharacterMotor>();
        }

        return o;
    }

    /// <summary>A floor whose top face is at y = 0.</summary>
    public static GameObject Floor(HeadlessRunner run) => Box(run, "Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
}

namespace Vantrolen.Platform;

/// <summary>
/// The physics world's record of one enabled collider: its shape in world space, the body it
/// belongs to, and its shape for the broadphase trees: a solid's in the simulation (part of that
/// body's, or its own static body's), a trigger's as a volume in the trigger tree.
/// A collider gets a fresh proxy every time it is enabled.
/// </summary>
internal sealed class ColliderProxy
{
    private Transform[] chain = new Transform[4];
    private int[] versions = new int[4];
    private int depth = -1;
    private int seenStructureVersion = -1;

    public ColliderProxy(int id, Collider collider)
    {
        Id = id;
        Collider = collider;
    }

    public int Id { get; }

    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    /// <summary>False once the collider was disabled, deactivated or destroyed.</summary>
    public bool Alive { get; set; } = true;

    public WorldShape Shape;

    /// <summary>The nearest enabled <see cref="Rigidbody"/> on the object or an ancestor.</summary>
    public Rigidbody? Body { get; private set; }

    /// <summary>The object moves as a body (a rigid body or a character motor), so its overlaps with
    /// triggers count.</summary>
    public bool HasBody { get; private set; }

    public bool IsTrigger;

    /// <summary>Index in the world's proxy list.</summary>
    public int ListIndex;

    /// <summary>A static simulation body for solid colliders that belong to no rigid body.</summary>
    public StaticSolid? Static;

    /// <summary>A trigger collider's shape in the trigger tree.</summary>
    public TriggerVolume? Volume;

    /// <summary>A solid collider's shape in the simulation (its static body's, or its part of a rigid body's).</summary>
    public Jitter2.Collision.Shapes.RigidBodyShape? SimShape;

    /// <summary>Where the shape was before the step, for catching fast crossings.</summary>
    public Jitter2.LinearMath.JVector StepStart;
    public bool HasStepStart;

    /// <summary>Increments whenever <see cref="Shape"/> or the owning body changed.</summary>
    public int Version;

    /// <summary>The <see cref="Version"/> the static body or trigger volume was placed from.</summary>
    public int StaticVersion;

    /// <summary>The rigid body whose simulation shape includes this collider.</summary>
    public Rigidbody? Member;

    // What the member shape was built from, relative to its body.
    public WorldShape BuiltShape;
    public int BuiltVersion = -1;
    public System.Numerics.Vector3 BuiltOffset;
    public System.Numerics.Quaternion BuiltRotation;

    /// <summary>
    /// Brings the world shape, the trigger flag and the owning body up to date. Returns true when
    /// the pose, the shape, the trigger flag or the ownership changed since the last call.
    /// </summary>
    public bool Refresh(int structureVersion)
    {
        var kindChanged = IsTrigger != Collider.isTrigger;
        IsTrigger = Collider.isTrigger;
        var moved = ChainChanged();
        var structure = structureVersion != seenStructureVersion;
        if (!moved && !structure && !kindChanged && Collider.ShapeVersion == shapeVersionSeen)
        {
            return false;
        }

        shapeVersionSeen = Collider.ShapeVersion;
        if (moved)
        {
            RecordChain();
        }

        seenStructureVersion = structureVersion;
        Shape = Collider.ComputeWorldShape();
        if (moved || structure)
        {
            FindBody();
        }

        return true;
    }

    private int shapeVersionSeen = -1;

    private void FindBody()
    {
        Body = null;
        for (var t = Collider.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.IsActiveAndEnabled)
            {
                Body = rb;
                break;
            }
        }

        var motor = GameObject.GetComponent<CharacterMotor>();
        HasBody = Body is not null || (motor is not null && motor.IsActiveAndEnabled);
    }

    private bool ChainChanged()
    {
        var i = 0;
        for (var t = Collider.Transform; t is not null; t = t.Parent, i++)
        {
            if (i >= depth || !ReferenceEquals(chain[i], t) || versions[i] != t.Version)
            {
                return true;
            }
        }

        return i != depth;
    }

    private void RecordChain()
    {
        var i = 0;
        for (var t = Collider.Transform; t is not null; t = t.Parent, i++)
        {
            if (i == chain.Length)
            {
                Array.Resize(ref chain, chain.Length * 2);
                Array.Resize(ref versions, versions.Length * 2);
            }

            chain[i] = t;
            versions[i] = t.Version;
        }

        depth = i;
    }

    public override string ToString() => $"{Collider} #{Id}";
}

using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/> relative to its parent, and the
/// hierarchy of children. World values are derived from the parent chain on demand; the
/// local-to-world matrix is kept until a link of the chain changes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // LocalToWorld is kept between frames: most of a scene never moves, and the renderer asks
    // for every mesh's matrix each frame. It is worked out again when this transform's Version
    // or its parent's matrix has changed since (worldStamp counts this transform's recomputations).
    private Matrix4x4 localToWorld;
    private int worldVersion = -1;
    private int parentWorldStamp;
    private int worldStamp;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
    }

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => children.Count;

    public IReadOnlyList<Transform> Children => children;

    /// <summary>Increments on every change of this transform's local values or its parent.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Changed();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Product of the scales along the parent chain (exact for unrotated or uniformly scaled chains).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics uses).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            RefreshLocalToWorld();
            return localToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local * LossyScale, Rotation) + Position;

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var p = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(SafeDiv(p.X, scale.X), SafeDiv(p.Y, scale.Y), SafeDiv(p.Z, scale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the object so that its forward axis points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Normalize(localRotation * MathUtil.Euler(eulerDegrees));

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    /// <summary>Rotates about an axis given in world axes.</summary>
    public void RotateWorld(Vector3 axis, float degrees) => Rotation = Quaternion.Normalize(MathUtil.AngleAxis(degrees, axis) * Rotation);

    /// <summary>Moves along the object's own axes.</summary>
    public void Translate(Vector3 selfDelta) => Position += Vector3.Transform(selfDelta, Rotation);

    public void TranslateWorld(Vector3 worldDelta) => Position += worldDelta;

    public Transform GetChild(int index) => children[index];

    /// <summary>The first direct child with the given name, or a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current.children)
            {
                if (c.GameObject.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? GameObject.Engine.RootIndexOf(GameObject);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Re-parents this transform. With <paramref name="keepWorldPose"/> the world position,
    /// rotation and (approximately) scale stay; otherwise the local values stay.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"cannot parent '{GameObject.Name}' under its own descendant '{parent.GameObject.Name}'");
        }

        if (parent is not null && parent.GameObject.Engine != GameObject.Engine)
        {
            throw new InvalidOperationException("cannot parent across engines");
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        var wasRoot = Parent is null;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        GameObject.Engine.OnParentChanged(GameObject, wasRoot);

        if (keepWorldPose)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            Rotation = worldRot;
            Position = worldPos;
        }

        Changed();
        GameObject.RefreshActiveInHierarchy();
    }

    internal void DetachChildForDestroy(Transform child) => children.Remove(child);

    private void Changed() => Version++;

    private void RefreshLocalToWorld()
    {
        var parent = Parent;
        parent?.RefreshLocalToWorld();
        var parentStamp = parent?.worldStamp ?? 0;
        if (worldVersion == Version && parentWorldStamp == parentStamp)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        localToWorld = parent is null ? local : local * parent.localToWorld;
        worldVersion = Version;
        parentWorldStamp = parentStamp;
        worldStamp++;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0 : a / b;
}

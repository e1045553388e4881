namespace Vantrolen.Platform;

/// <summary>
/// Base of the colliders. A solid collider blocks bodies; a trigger collider (<see cref="isTrigger"/>)
/// blocks nothing and reports overlaps with <see cref="Component.OnTriggerEnter"/> and
/// <see cref="Component.OnTriggerExit"/> instead. A collider belongs to the nearest
/// <see cref="Rigidbody"/> on its object or an ancestor; without one it is static level geometry
/// that still follows its transform when moved.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;

    private int shapeVersion;

    internal ColliderProxy? Proxy { get; set; }

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Changes whenever a shape field (center, size, radius, height) was changed.</summary>
    internal int ShapeVersion
    {
        get
        {
            if (ShapeFieldsChanged())
            {
                shapeVersion++;
            }

            return shapeVersion;
        }
    }

    /// <summary>The shape placed in world space by the object's transform (position, rotation, scale).</summary>
    internal abstract WorldShape ComputeWorldShape();

    /// <summary>Compares the shape fields with the values seen last and remembers the current ones.</summary>
    private protected abstract bool ShapeFieldsChanged();

    /// <summary>True when <paramref name="now"/> differs from <paramref name="seen"/>, which then takes its value.</summary>
    private protected static bool Remember<T>(T now, ref T seen)
        where T : struct, IEquatable<T>
    {
        var changed = !now.Equals(seen);
        seen = now;
        return changed;
    }

    protected internal override void OnEnable() => Engine.Physics.Register(this);

    protected internal override void OnDisable() => Engine.Physics.Unregister(this);

    protected internal override void OnDestroy() => Engine.Physics.Unregister(this);
}

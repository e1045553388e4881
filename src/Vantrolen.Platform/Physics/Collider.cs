namespace Vantrolen.Platform;

/// <summary>Base of the colliders. A trigger collider reports overlaps instead of blocking.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);
}

using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>When it becomes active, removes the first active object of each listed name.</summary>
public sealed class FindObjectsAndDestroy : Component
{
    public List<string> todestroys = new();

    protected override void Awake()
    {
        foreach (var name in todestroys)
        {
            Engine.Find(name)?.Destroy();
        }
    }
}

using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Hides the listed objects when it becomes active and reveals them, in list order, after
/// <see cref="timer"/> seconds of game time.</summary>
public sealed class ActivateChildsAfterSeconds : Component
{
    public List<GameObject> childs = new();
    public float timer = 3f;

    protected override void Awake()
    {
        Hide(childs);
        StartWakeRoutine(Activate);
    }

    private IEnumerator Activate()
    {
        yield return new WaitForSeconds(timer);
        Reveal(childs);
    }

    /// <summary>Hides the listed objects.</summary>
    internal static void Hide(List<GameObject> childs)
    {
        foreach (var child in childs)
        {
            child?.SetActive(false);
        }
    }

    /// <summary>Reveals the listed objects that still exist, in list order.</summary>
    internal static void Reveal(List<GameObject> childs)
    {
        foreach (var child in childs)
        {
            if (child is { IsDestroyed: false })
            {
                child.SetActive(true);
            }
        }
    }
}

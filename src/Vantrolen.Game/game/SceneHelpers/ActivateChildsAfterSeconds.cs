using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Hides the listed objects when it becomes active and reveals them, in list order, after
/// <see cref="timer"/> seconds of game time.</summary>
public sealed class ActivateChildsAfterSeconds : Component
{
    public List<GameObject> childs = new();
    public float timer = 3f;

    private Routine? activate;

    protected override void Awake()
    {
        foreach (var child in childs)
        {
            child?.SetActive(false);
        }

        activate = StartRoutine(Activate());
    }

    // An object hidden before its first frame (by a helper on a later sibling, say) loses the
    // wait begun on waking; it begins again when the object first runs.
    protected override void Start()
    {
        if (activate is { IsDone: true })
        {
            activate = StartRoutine(Activate());
        }
    }

    private IEnumerator Activate()
    {
        yield return new WaitForSeconds(timer);
        foreach (var child in childs)
        {
            if (child is { IsDestroyed: false })
            {
                child.SetActive(true);
            }
        }
    }
}

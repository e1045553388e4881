using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Hides <see cref="target"/> when it becomes active and shows it after
/// <see cref="timer"/> seconds of game time.</summary>
public sealed class ShowAfterSeconds : Component
{
    public float timer = 3f;
    public GameObject? target;

    private Routine? showIt;

    protected override void Awake()
    {
        target?.SetActive(false);
        showIt = StartRoutine(ShowIt());
    }

    // An object hidden before its first frame (by a helper on a later sibling, say) loses the
    // wait begun on waking; it begins again when the object first runs.
    protected override void Start()
    {
        if (showIt is { IsDone: true })
        {
            showIt = StartRoutine(ShowIt());
        }
    }

    private IEnumerator ShowIt()
    {
        yield return new WaitForSeconds(timer);
        if (target is { IsDestroyed: false })
        {
            target.SetActive(true);
        }
    }
}

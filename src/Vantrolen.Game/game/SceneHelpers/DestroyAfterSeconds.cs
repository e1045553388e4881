using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Removes its own object <see cref="timer"/> seconds of game time after it became active.</summary>
public sealed class DestroyAfterSeconds : Component
{
    public float timer = 3f;

    private Routine? destroyIt;

    protected override void Awake() => destroyIt = StartRoutine(DestroyIt());

    // An object hidden before its first frame (by a helper on a later sibling, say) loses the
    // wait begun on waking; it begins again when the object first runs.
    protected override void Start()
    {
        if (destroyIt is { IsDone: true })
        {
            destroyIt = StartRoutine(DestroyIt());
        }
    }

    private IEnumerator DestroyIt()
    {
        yield return new WaitForSeconds(timer);
        GameObject.Destroy();
    }
}

using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Removes its own object <see cref="timer"/> seconds of game time after it became active.</summary>
public sealed class DestroyAfterSeconds : Component
{
    public float timer = 3f;

    protected override void Awake() => StartWakeRoutine(DestroyIt);

    private IEnumerator DestroyIt()
    {
        yield return new WaitForSeconds(timer);
        GameObject.Destroy();
    }
}

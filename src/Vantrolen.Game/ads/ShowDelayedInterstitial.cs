using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Spawns <see cref="adobject"/> (a template holding an ad placement) after <see cref="timer"/> seconds.</summary>
public sealed class ShowDelayedInterstitial : Component
{
    public Template? adobject;
    public float timer = 4f;

    protected override void Awake() => StartWakeRoutine(ShowWithTimer);

    private IEnumerator ShowWithTimer()
    {
        yield return new WaitForSeconds(timer);
        Spawn(adobject);
    }
}

using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Hides <see cref="target"/> when it becomes active and shows it after
/// <see cref="timer"/> seconds of game time.</summary>
public sealed class ShowAfterSeconds : Component
{
    public float timer = 3f;
    public GameObject? target;

    protected override void Awake()
    {
        target?.SetActive(false);
        StartWakeRoutine(ShowIt);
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

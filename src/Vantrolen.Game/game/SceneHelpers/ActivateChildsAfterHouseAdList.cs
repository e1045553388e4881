using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Hides the listed objects when it becomes active and reveals them <see cref="timer"/>
/// seconds of game time after the house-ad manager's first list request was answered (a showcase
/// of the house-ad panel must not depend on how fast the list came).</summary>
public sealed class ActivateChildsAfterHouseAdList : Component
{
    public List<GameObject> childs = new();
    public float timer = 1f;

    protected override void Awake()
    {
        ActivateChildsAfterSeconds.Hide(childs);
        StartWakeRoutine(Activate);
    }

    private IEnumerator Activate()
    {
        while (MorviAdsManager.cam is not { ListRequestsAnswered: > 0 })
        {
            yield return null;
        }

        yield return new WaitForSeconds(timer);
        ActivateChildsAfterSeconds.Reveal(childs);
    }
}

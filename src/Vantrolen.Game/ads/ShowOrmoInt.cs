using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Shows the second network's interstitial half a second after it becomes active, unless ads were removed by then.</summary>
public sealed class ShowOrmoInt : Component
{
    private const float WaitSeconds = 0.5f;

    protected override void Awake() => StartWakeRoutine(Sui);

    private IEnumerator Sui()
    {
        yield return new WaitForSeconds(WaitSeconds);
        if (KespAdmob.me is { NoAds: false })
        {
            MorviOrmoAds.instance?.ShowNonRewardedAd();
        }
    }
}

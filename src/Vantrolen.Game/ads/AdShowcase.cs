using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// For the ads' showcase scene: a moment after the scene starts, asks for the ad that the setting
/// "showcase.ad" names ("interstitial", "rewarded", "second-interstitial" or "second-rewarded"), so a
/// scripted run can look at each kind of test ad. Without the setting it does nothing.
/// </summary>
public sealed class AdShowcase : Component
{
    public const string SettingKey = "showcase.ad";

    public float delay = 2.5f;

    protected override void Awake() => StartWakeRoutine(ShowSoon);

    private IEnumerator ShowSoon()
    {
        var which = Engine.Settings[SettingKey];
        if (string.IsNullOrEmpty(which))
        {
            yield break;
        }

        yield return new WaitForSeconds(delay);
        switch (which)
        {
            case "interstitial":
                KespAdmob.me?.ShowInterstitial();
                break;
            case "rewarded":
                KespAdmob.me?.ShowRewardedAd();
                break;
            case "second-interstitial":
                MorviOrmoAds.instance?.ShowNonRewardedAd();
                break;
            case "second-rewarded":
                MorviOrmoAds.instance?.WatchAndGet(150);
                break;
            default:
                Log.Error($"AdShowcase: unknown ad '{which}' (interstitial, rewarded, second-interstitial, second-rewarded)");
                break;
        }
    }
}

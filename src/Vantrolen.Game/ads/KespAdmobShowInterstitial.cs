using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Shows the first network's interstitial when it becomes active, then checks the connection.</summary>
public sealed class KespAdmobShowInterstitial : Component
{
    protected override void Awake()
    {
        if (KespAdmob.me is not { NoAds: false } ads)
        {
            return;
        }

        ads.ShowInterstitial();
        if (!Engine.App.IsEditor)
        {
            StartRoutine(ConnectivityCheck.CheckInternetConnection(Engine));
        }
    }
}

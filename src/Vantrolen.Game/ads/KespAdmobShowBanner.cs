using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Shows the first network's banner when it becomes active, then checks the connection.</summary>
public sealed class KespAdmobShowBanner : Component
{
    protected override void Awake()
    {
        if (KespAdmob.me is not { NoAds: false } ads)
        {
            return;
        }

        ads.ShowBanner();
        if (!Engine.App.IsEditor)
        {
            StartRoutine(ConnectivityCheck.CheckInternetConnection(Engine));
        }
    }
}

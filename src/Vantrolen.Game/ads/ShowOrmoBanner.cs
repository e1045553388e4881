using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Shows the second network's banner when it becomes active, unless ads were removed.</summary>
public sealed class ShowOrmoBanner : Component
{
    protected override void Awake()
    {
        if (KespAdmob.me is { NoAds: false })
        {
            MorviOrmoAds.instance?.ShowBanner();
        }
    }
}

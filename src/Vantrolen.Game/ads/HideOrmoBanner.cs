using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Hides the second network's banner when it becomes active. The banner belongs to the
/// network, not to a scene, so a scene that must not show it (the menu after the end) says so.</summary>
public sealed class HideOrmoBanner : Component
{
    protected override void Awake()
    {
        if (MorviOrmoAds.instance is { IsDestroyed: false } ads)
        {
            ads.HideBanner();
        }
        else
        {
            Engine.Ads.Second.HideBanner(destroy: false);
        }
    }
}

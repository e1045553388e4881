using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Hides the first network's banner when it becomes active, whether or not ads were removed.</summary>
public sealed class KespAdmobHideBanner : Component
{
    protected override void Awake() => KespAdmob.me?.bannerView?.Hide();
}

using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Asks the house-ad manager for its next ad when it becomes active.</summary>
public sealed class ShowMorviAd : Component
{
    protected override void Awake() => MorviAdsManager.cam?.LoadAd();
}

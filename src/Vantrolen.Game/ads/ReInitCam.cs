using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Makes the house-ad manager fetch its list again when it becomes active; the fetch runs
/// on the manager, so it goes on after this scene is gone.</summary>
public sealed class ReInitCam : Component
{
    protected override void Awake() => MorviAdsManager.cam?.InitMorviAds();
}

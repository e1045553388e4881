using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>The loading overlay a rewarded show of the second network puts up; it goes when the show has ended, and its own button removes it too.</summary>
public sealed class LoadingReward : Component
{
    public void Destroyme() => GameObject.Destroy();
}

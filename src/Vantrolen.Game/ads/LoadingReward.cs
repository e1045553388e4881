using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>The loading overlay a rewarded show of the second network puts up; its own button or timer removes it.</summary>
public sealed class LoadingReward : Component
{
    public void Destroyme() => GameObject.Destroy();
}

using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Removes an object that only exists for ads: when it first becomes active with ads
/// removed, it destroys its own object. It looks only this once; a new copy looks again.</summary>
public sealed class DestroyOnNoAds : Component
{
    protected override void Awake()
    {
        if (KespAdmob.me is { NoAds: true })
        {
            GameObject.Destroy();
        }
    }
}

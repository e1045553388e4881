using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Hides its object: the game is built as the phone build, so objects meant only for
/// other builds are switched off.</summary>
public sealed class HideInMobile : Component
{
    protected override void Awake() => GameObject.SetActive(false);
}

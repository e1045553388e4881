using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Keeps its object shown: the game is built as the phone build, where objects hidden
/// only on desktop builds (touch controls, for example) stay visible.</summary>
public sealed class HideInPC : Component
{
    protected override void Awake() => GameObject.SetActive(true);
}

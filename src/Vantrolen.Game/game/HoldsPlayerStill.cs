using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Holds the player's body still while its object is active: on a choice panel, so that the player
/// cannot walk off while the question waits for an answer.
/// </summary>
public sealed class HoldsPlayerStill : Component
{
    private MyPlayer? held;

    protected override void OnEnable() => TryHold();

    // The panel may wake before the player's body in the same frame (a resumed story): hold it then.
    protected override void Update() => TryHold();

    protected override void OnDisable()
    {
        held?.Release(this);
        held = null;
    }

    private void TryHold()
    {
        if (held is not null && !held.GameObject.IsDestroyed)
        {
            return;
        }

        held = Engine.FindWithTag(MyPlayer.PlayerTag)?.GetComponent<MyPlayer>();
        held?.Hold(this);
    }
}

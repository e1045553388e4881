using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Advances the story to <see cref="action"/> after <see cref="timer"/> seconds of game time,
/// then removes its own object (on an action's root: the action that held it).</summary>
public sealed class ChangeActionByTimer : Component
{
    public float timer = 4f;
    public string action = "a0";

    protected override void Awake() => StartWakeRoutine(ChangeIt);

    private IEnumerator ChangeIt()
    {
        yield return new WaitForSeconds(timer);
        if (Spawn(action) is null)
        {
            yield break;
        }

        GameManager.instance?.SetCurrentAction(action);

        GameObject.Destroy();
    }
}

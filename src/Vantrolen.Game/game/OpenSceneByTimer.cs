using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Loads <see cref="scene"/> after <see cref="timer"/> seconds of game time.</summary>
public sealed class OpenSceneByTimer : Component
{
    public float timer = 13f;
    public string scene = "TheEnd";

    protected override void Awake() => StartWakeRoutine(OpenIt);

    private IEnumerator OpenIt()
    {
        yield return new WaitForSeconds(timer);
        Engine.Scenes.LoadAsync(scene);
    }
}

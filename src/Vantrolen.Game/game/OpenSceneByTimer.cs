using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Loads <see cref="scene"/> after <see cref="timer"/> seconds of game time.</summary>
public sealed class OpenSceneByTimer : Component
{
    public float timer = 13f;
    public string scene = "TheEnd";

    private Routine? openIt;

    protected override void Awake() => openIt = StartRoutine(OpenIt());

    // An object hidden before its first frame loses the wait begun on waking; it begins again
    // when the object first runs, so a timer revealed later still fires.
    protected override void Start()
    {
        if (openIt is { IsDone: true })
        {
            openIt = StartRoutine(OpenIt());
        }
    }

    private IEnumerator OpenIt()
    {
        yield return new WaitForSeconds(timer);
        Engine.Scenes.LoadAsync(scene);
    }
}

/*
 * Runs three delayed story components through the same hide-and-reveal sequence. A group is built
 * while inactive, then activated, so that a ShowAfterSeconds sibling hides the timer's object at
 * once and shows it half a second later. The run then lasts long enough for the timer to finish,
 * and the effect is looked for.
 */
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Game.Tests.Game;

/// <summary>A story timer whose object a later sibling hides as soon as it is spawned must still
/// fire once the object is shown, or the story would stall there.</summary>
[Collection("game")]
public class HiddenTimerTests
{
    [Theory]
    [InlineData("ChangeActionByTimer")]
    [InlineData("OpenSceneByTimer")]
    [InlineData("GameOver")]
    public void TimerRevealedAfterSpawnStillFires(string kind)
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        run.Engine.Content.AddTemplateText("nextAction", """{ "tag": "Actions" }""");
        run.Engine.Content.AddSceneText("Elsewhere", """{ "objects": [{ "name": "marker" }] }""");
        var group = run.Engine.CreateObject("group");
        // An inactive parent holds the components back until their fields are set and both
        // siblings exist.
        group.SetActive(false);
        var hidden = run.Engine.CreateObject("hidden", group.Transform);
        switch (kind)
        {
            case "ChangeActionByTimer":
                var change = hidden.AddComponent<ChangeActionByTimer>();
                change.timer = 1f;
                change.action = "nextAction";
                break;
            case "OpenSceneByTimer":
                var open = hidden.AddComponent<OpenSceneByTimer>();
                open.timer = 1f;
                open.scene = "Elsewhere";
                break;
            default:
                var over = hidden.AddComponent<GameOver>();
                over.redirectDelay = 1f;
                over.targetScene = "Elsewhere";
                break;
        }

        // Created after the timer's object under the same parent, which makes it the later
        // sibling.
        var revealer = run.Engine.CreateObject("revealer", group.Transform).AddComponent<ShowAfterSeconds>();
        revealer.target = hidden;
        revealer.timer = 0.5f;
        group.SetActive(true);
        Assert.False(hidden.ActiveSelf);

        // Shown at 0.5 s, a 1 s timer that starts counting only then ends at 1.5 s, well inside
        // this run.
        run.RunFor(2.5f);

        // The action timer leaves a spawned template behind, while the other two kinds both end in
        // a scene change.
        var fired = kind == "ChangeActionByTimer"
            ? run.Engine.Find("nextAction(Clone)") is not null
            : run.Engine.Scenes.ActiveSceneName == "Elsewhere";
        Assert.True(fired, kind + " never fired after being revealed");
    }
}

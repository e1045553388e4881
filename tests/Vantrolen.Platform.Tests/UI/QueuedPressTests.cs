/*
 * Feeds mouse button changes to the input in two ways, queued one by one or as a plain held state,
 * and compares what two probes record. TwoBoxes builds the scene and runs one frame before the
 * input arrives. The queued test puts all its changes before a single step, so taps that begin and
 * end inside one frame must still come out whole.
 */
using System.Numerics;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Platform.Tests.UI;

/// <summary>Presses and releases that a host queues reach the UI in order, also several in one frame.</summary>
public class QueuedPressTests
{
    /// <summary>
    /// Box a covers 100..300 and box b 600..800 horizontally, both 100..300 vertically, so each
    /// point lies inside its own box.
    /// </summary>
    private static readonly Vector2 OnA = new(150, 150);
    private static readonly Vector2 OnB = new(650, 150);

    /// <summary>
    /// Hands the runner to the caller, who must dispose it.
    /// </summary>
    private static (HeadlessRunner Run, PointerProbe A, PointerProbe B) TwoBoxes()
    {
        var run = new HeadlessRunner();
        run.Engine.Ui.ScreenWidth = 1920;
        run.Engine.Ui.ScreenHeight = 1080;
        var canvas = UiKit.Canvas(run.Engine);
        var a = UiKit.Box(canvas, "a", 100, 100, 200, 200).GameObject.AddComponent<PointerProbe>();
        var b = UiKit.Box(canvas, "b", 600, 100, 200, 200).GameObject.AddComponent<PointerProbe>();
        run.Step();
        return (run, a, b);
    }

    /// <summary>
    /// Columns: name, queued changes, held state after the last change, events on a, events on b.
    /// In the last row the way from a to b is reported to a as a drag before the up, and b gets
    /// nothing.
    /// </summary>
    public static TheoryData<string, (bool IsPress, Vector2 At)[], bool, string[], string[]> Frames => new()
    {
        { "press and release in one frame", [(true, OnA), (false, OnA)], false, ["down", "up", "click"], [] },
        { "two taps in one frame", [(true, OnA), (false, OnA), (true, OnA), (false, OnA)], false, ["down", "up", "click", "down", "up", "click"], [] },
        { "tap on one, then press on the other", [(true, OnA), (false, OnA), (true, OnB)], true, ["down", "up", "click"], ["down"] },
        { "press on one, release over the other", [(true, OnA), (false, OnB)], false, ["down", "drag", "up"], [] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void EveryQueuedChangeIsDeliveredInOrder(string frame, (bool IsPress, Vector2 At)[] changes, bool heldAtEnd, string[] onA, string[] onB)
    {
        var (run, a, b) = TwoBoxes();
        using var _ = run;
        var input = run.Engine.Input;
        foreach (var (isPress, at) in changes)
        {
            input.QueueMouseButton(isPress, at);
        }

        // The final state has to agree with the queue: the pointer is where the last change
        // happened, and the button is held if that was a press.
        input.MousePosition = changes[^1].At;
        input.MouseButtonHeld = heldAtEnd;
        run.Step();

        Assert.True(onA.SequenceEqual(a.Events), $"{frame}: a got {string.Join(", ", a.Events)}");
        Assert.True(onB.SequenceEqual(b.Events), $"{frame}: b got {string.Join(", ", b.Events)}");
        // Both flags hold for a frame with a press and a release in it, whatever the button's
        // state at the end.
        Assert.True(input.MouseButtonPressed);
        Assert.True(input.MouseButtonReleased);
    }

    [Fact]
    public void AHostThatOnlySetsTheHeldStateStillClicks()
    {
        var (run, a, _) = TwoBoxes();
        using var __ = run;
        var input = run.Engine.Input;
        input.MousePosition = OnA;
        input.MouseButtonHeld = true;
        run.Step();
        // With nothing queued, the change of the held state yields one event at the current mouse
        // position.
        Assert.Equal([new MouseButtonEvent(true, OnA)], input.MouseButtonEvents);
        input.MouseButtonHeld = false;
        run.Step();

        Assert.Equal(["down", "up", "click"], a.Events);
        // A frame without a change must leave the list empty; old events would otherwise be
        // delivered again.
        run.Step();
        Assert.Empty(input.MouseButtonEvents);
    }
}

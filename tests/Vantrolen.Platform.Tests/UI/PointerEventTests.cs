/*
 * Checks which element receives pointer events and in what order. A test builds overlapping or
 * neighbouring boxes on a 1920 × 1080 screen, where canvas units equal pixels, and attaches probes
 * that record event names and data. It then changes the mouse or touch state and steps frames,
 * mostly through the UiKit helpers. The element found at the press stays the target of drag and up
 * until the release, whereas a click also depends on where the release happens and how far the
 * pointer moved.
 */
using System.Numerics;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Platform.Tests.UI;

public class PointerEventTests
{
    private static HeadlessRunner NewRun()
    {
        // The caller owns the runner and disposes it. The fixed screen size keeps the canvas scale
        // at 1, so the box coordinates in the tests can be read as screen pixels.
        var run = new HeadlessRunner();
        run.Engine.Ui.ScreenWidth = 1920;
        run.Engine.Ui.ScreenHeight = 1080;
        return run;
    }

    private static PointerProbe Probe(RectTransform rt) => rt.GameObject.AddComponent<PointerProbe>();

    /// <summary>
    /// These names are also the switch keys in the test below, and the "row" prefix selects the
    /// press point. An unknown name would silently run as the list case, because that one is the
    /// default branch.
    /// </summary>
    public static TheoryData<string> Stackings => new()
    {
        "later sibling over earlier",
        "child over parent",
        "higher sorting order over a later canvas",
        "inactive top element lets the press through",
        "disabled handler lets the press through",
        "image that is no raycast target lets the press through",
        "label that is a raycast target blocks",
        "row scrolled out of its list is not hit",
    };

    /// <summary>Builds two overlapping elements, "top" and "bottom", arranged as the case says, then presses where they overlap.</summary>
    [Theory]
    [MemberData(nameof(Stackings))]
    public void APressGoesToTheTopmostElementThatTakesPointers(string stacking)
    {
        using var run = NewRun();
        var canvas = UiKit.Canvas(run.Engine);
        RectTransform bottom, top;
        // Cases where the press should fall through to the lower element set this to false.
        var expectTop = true;
        switch (stacking)
        {
            // Bottom covers 100..300 and top 150..350 on both axes, so they overlap in 150..300
            // and a press at (200, 200) is inside both.
            case "later sibling over earlier":
                bottom = UiKit.Box(canvas, "bottom", 100, 100, 200, 200);
                top = UiKit.Box(canvas, "top", 150, 150, 200, 200);
                break;
            case "child over parent":
                bottom = UiKit.Box(canvas, "bottom", 100, 100, 200, 200);
                // The position is relative to the parent's lower-left corner, so 50 puts the child
                // at 150 on the screen, the same overlap as with siblings.
                top = UiKit.Box(bottom, "top", 50, 50, 200, 200);
                break;
            case "higher sorting order over a later canvas":
                // The canvas with the higher order is created first. If creation order decided,
                // the press would go to "low", so the result depends on sortingOrder.
                var high = UiKit.Canvas(run.Engine, "high", sortingOrder: 5);
                var low = UiKit.Canvas(run.Engine, "low", sortingOrder: 1);
                top = UiKit.Box(high, "top", 150, 150, 200, 200);
                bottom = UiKit.Box(low, "bottom", 100, 100, 200, 200);
                break;
            case "inactive top element lets the press through":
                bottom = UiKit.Box(canvas, "bottom", 100, 100, 200, 200);
                top = UiKit.Box(canvas, "top", 150, 150, 200, 200);
                top.GameObject.SetActive(false);
                expectTop = false;
                break;
            // The boxes are placed as in the sibling case; the probe on the top one is switched
            // off further down, once it exists.
            case "disabled handler lets the press through":
                bottom = UiKit.Box(canvas, "bottom", 100, 100, 200, 200);
                top = UiKit.Box(canvas, "top", 150, 150, 200, 200);
                expectTop = false;
                break;
            case "image that is no raycast target lets the press through":
                bottom = UiKit.Box(canvas, "bottom", 100, 100, 200, 200);
                top = UiKit.Box(canvas, "top", 150, 150, 200, 200);
                expectTop = false;
                break;
            case "label that is a raycast target blocks":
                bottom = UiKit.Box(canvas, "bottom", 100, 100, 200, 200);
                top = UiKit.Box(canvas, "top", 150, 150, 200, 200);
                break;
            default:
                // The list covers y 100..220. With rows 100 high counted from the top, row0 takes
                // 120..220 and the second row 20..120. A press at (200, 90) is therefore inside
                // the second row but below the list, and inside the bottom box, which covers y
                // 0..110.
                var list = UiKit.Box(canvas, "list", 100, 100, 300, 120);
                list.GameObject.AddComponent<ScrollList>().rowHeight = 100;
                UiKit.Box(list, "row0", 0, 0, 0, 0);
                top = UiKit.Box(list, "top", 0, 0, 0, 0); // second row: 100..200 below the list's top, half outside
                bottom = UiKit.Box(canvas, "bottom", 100, 0, 300, 110);
                expectTop = false;
                break;
        }

        var bottomProbe = Probe(bottom);
        // Stays null in the image and label cases, where a graphic takes the probe's place so that
        // raycastTarget alone decides whether the top element blocks.
        PointerProbe? topProbe = null;
        switch (stacking)
        {
            case "image that is no raycast target lets the press through":
                top.GameObject.AddComponent<Image>().raycastTarget = false;
                break;
            case "label that is a raycast target blocks":
                top.GameObject.AddComponent<Label>().raycastTarget = true;
                break;
            default:
                topProbe = Probe(top);
                topProbe.Enabled = stacking != "disabled handler lets the press through";
                break;
        }

        // The overlap; for the list case a point of the second row that lies below the list.
        var at = stacking.StartsWith("row", StringComparison.Ordinal) ? new Vector2(200, 90) : new Vector2(200, 200);
        UiKit.Press(run, at);

        if (expectTop)
        {
            // A blocking label records nothing itself, so for that case the proof is that the
            // lower element got no event.
            Assert.Empty(bottomProbe.Events);
            if (topProbe is not null)
            {
                Assert.Equal(["down"], topProbe.Events);
            }
        }
        else
        {
            // There is no release, so "down" is the whole expected list.
            Assert.Equal(["down"], bottomProbe.Events);
            Assert.Empty(topProbe?.Events ?? []);
        }
    }

    [Fact]
    public void DragAndUpStayWithThePressedElementWhenThePointerLeavesIt()
    {
        using var run = NewRun();
        var canvas = UiKit.Canvas(run.Engine);
        var a = Probe(UiKit.Box(canvas, "a", 0, 0, 100, 100));
        var b = Probe(UiKit.Box(canvas, "b", 200, 0, 100, 100));

        // Box a covers x 0..100 and box b 200..300. The press is on a, the first move ends between
        // the boxes and the second over b.
        UiKit.Press(run, new Vector2(50, 50));
        run.Step(); // held without moving: no drag
        UiKit.MoveTo(run, new Vector2(150, 60));
        UiKit.MoveTo(run, new Vector2(250, 60)); // over b now
        UiKit.Release(run, new Vector2(250, 60));

        // The release happens where the last move ended, so it adds no third drag. It is outside
        // a, so there is no click.
        Assert.Equal(["down", "drag", "drag", "up"], a.Events);
        Assert.Empty(b.Events);
        // Index 2 is the second drag. Its delta counts from the previous position, 250 − 150 =
        // 100, while pressPosition keeps the point of the press.
        var drag = a.Data[2];
        Assert.Equal(UiSystem.MousePointerId, drag.pointerId);
        UiKit.Near(new Vector2(250, 60), drag.position);
        UiKit.Near(new Vector2(100, 0), drag.delta);
        UiKit.Near(new Vector2(50, 50), drag.pressPosition);
        Assert.Null(drag.pressEventCamera);
    }

    public static TheoryData<string, bool> ClickCases => new()
    {
        { "release over the same element", true },
        { "release over another element", false },
        { "release over nothing", false },
        { "leave and come back without a drag handler", true },
        { "drag far with a drag handler", false },
        { "jitter within the threshold with a drag handler", true },
        { "release over a child of the pressed element", true },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void AClickNeedsTheReleaseOverThePressedElement(string path, bool clicks)
    {
        using var run = NewRun();
        var canvas = UiKit.Canvas(run.Engine);
        var target = UiKit.Box(canvas, "target", 0, 0, 200, 200);
        var button = target.GameObject.AddComponent<Button>();
        var clicked = 0;
        button.Clicked += () => clicked++;
        // The child covers 100..150 on both axes. It has an Image to be hit but no click handler,
        // so a release on it has to count for the button above it.
        UiKit.Box(target, "child", 100, 100, 50, 50).GameObject.AddComponent<Image>();
        var other = UiKit.Box(canvas, "other", 400, 0, 100, 100);
        other.GameObject.AddComponent<Button>();
        // The probe makes the target a drag handler. That changes the outcome: moving far and
        // coming back still clicks on a plain button, but not once the movement has become a drag.
        if (path.Contains("with a drag handler", StringComparison.Ordinal))
        {
            target.GameObject.AddComponent<PointerProbe>();
        }

        UiKit.Press(run, new Vector2(50, 50));
        switch (path)
        {
            case "release over another element":
                UiKit.Release(run, new Vector2(450, 50));
                break;
            case "release over nothing":
                UiKit.Release(run, new Vector2(1000, 1000));
                break;
            case "leave and come back without a drag handler":
            case "drag far with a drag handler":
                UiKit.MoveTo(run, new Vector2(1000, 50));
                UiKit.Release(run, new Vector2(60, 60));
                break;
            // The pointer gets at most about 5.8 pixels from the press, √(5² + 3²), which stays
            // within the drag threshold.
            case "jitter within the threshold with a drag handler":
                UiKit.MoveTo(run, new Vector2(55, 53));
                UiKit.Release(run, new Vector2(52, 50));
                break;
            case "release over a child of the pressed element":
                UiKit.Release(run, new Vector2(120, 120));
                break;
            default:
                UiKit.Release(run, new Vector2(60, 60));
                break;
        }

        Assert.Equal(clicks ? 1 : 0, clicked);
    }

    [Fact]
    public void HandlersOnAnAncestorTakeEventsOfAHitChild()
    {
        using var run = NewRun();
        var canvas = UiKit.Canvas(run.Engine);
        var panel = UiKit.Box(canvas, "panel", 0, 0, 400, 400);
        var probe = Probe(panel);
        var icon = UiKit.Box(panel, "icon", 10, 10, 50, 50);
        icon.GameObject.AddComponent<Image>();
        // This component takes downs alone, so each event type has to look for its own handler,
        // starting at the hit element and going up.
        var down = icon.GameObject.AddComponent<DownOnlyProbe>();

        UiKit.Tap(run, new Vector2(20, 20));

        // The icon handles downs itself; up and click come from the nearest ancestor that handles them.
        Assert.Equal(1, down.downs);
        // The panel's probe could record a down as well; its absence shows that the icon's handler
        // ended the search.
        Assert.Equal(["up", "click"], probe.Events);
    }

    [Fact]
    public void EachTouchIsItsOwnPointerAndTouchesOverrideTheMouse()
    {
        using var run = NewRun();
        var canvas = UiKit.Canvas(run.Engine);
        var stick = Probe(UiKit.Box(canvas, "stick", 0, 0, 300, 300));
        var pad = Probe(UiKit.Box(canvas, "pad", 1000, 0, 900, 1000));
        var input = run.Engine.Input;

        input.MousePosition = new Vector2(1500, 500);
        // The mouse is held over the pad. If it counted beside the touches, the pad would get
        // events whose id is not 9.
        input.MouseButtonHeld = true; // a host that also reports the first finger as the mouse
        input.Touches.Add(new Touch(7, new Vector2(100, 100)));
        run.Step();
        // The second finger arrives one frame later, while the first rests; a resting finger must
        // not produce a drag.
        input.Touches.Add(new Touch(9, new Vector2(1500, 500)));
        run.Step();
        input.Touches[0] = new Touch(7, new Vector2(150, 100));
        input.Touches[1] = new Touch(9, new Vector2(1400, 500));
        run.Step();
        // Removing the first entry moves touch 9 to index 0. The pad gets neither an up nor a
        // second down from this, so a finger has to be tracked by its id and not by its place in
        // the list.
        input.Touches.RemoveAt(0); // the stick's finger lifts
        run.Step();
        input.Touches.Clear();
        // The mouse is let go in the same frame as the last finger, so no held button is left once
        // the touches are gone.
        input.MouseButtonHeld = false;
        run.Step();

        // Both fingers moved farther than the click threshold over drag handlers: no clicks.
        Assert.Equal(["down", "drag", "up"], stick.Events);
        Assert.All(stick.Data, d => Assert.Equal(7, d.pointerId));
        Assert.Equal(["down", "drag", "up"], pad.Events);
        Assert.All(pad.Data, d => Assert.Equal(9, d.pointerId));
        // Touch 9 moved from x = 1500 to 1400, hence −100.
        UiKit.Near(new Vector2(-100, 0), pad.Data[1].delta);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheFrameGoesOn()
    {
        using var run = NewRun();
        var canvas = UiKit.Canvas(run.Engine);
        var box = UiKit.Box(canvas, "box", 0, 0, 100, 100);
        // Both probes sit on the same object. The second must still get the down that makes the
        // first one throw.
        var failing = Probe(box);
        failing.throwOnDown = true;
        var second = Probe(box);

        UiKit.Tap(run, new Vector2(50, 50));

        Assert.True(run.Log.Contains("probe failure", LogLevel.Error));
        Assert.Equal(["down", "up", "click"], second.Events);
        // The failing probe records its down as well, and the exception doesn't cost it the up and
        // the click.
        Assert.Equal(["down", "up", "click"], failing.Events);
    }

    [Fact]
    public void ADeactivatedPressedElementGetsNoMoreEvents()
    {
        using var run = NewRun();
        var canvas = UiKit.Canvas(run.Engine);
        var box = UiKit.Box(canvas, "box", 0, 0, 100, 100);
        var probe = Probe(box);

        UiKit.Press(run, new Vector2(50, 50));
        // The element goes inactive between press and release, so the later move and release have
        // a pressed target that may no longer be called: no drag, up or click.
        box.GameObject.SetActive(false);
        UiKit.MoveTo(run, new Vector2(60, 60));
        UiKit.Release(run, new Vector2(60, 60));

        Assert.Equal(["down"], probe.Events);
    }

    [Fact]
    public void ADisabledCanvasTakesNoPointer()
    {
        using var run = NewRun();
        var canvas = UiKit.Canvas(run.Engine);
        var probe = Probe(UiKit.Box(canvas, "box", 0, 0, 100, 100));
        canvas.Enabled = false;
        UiKit.Tap(run, new Vector2(50, 50));
        Assert.Empty(probe.Events);
        // The direct raycast shows that the element isn't found at all, rather than found and then
        // skipped on delivery.
        Assert.Null(run.Engine.Ui.Raycast(new Vector2(50, 50)));
    }
}

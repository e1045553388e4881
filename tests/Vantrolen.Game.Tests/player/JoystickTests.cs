/*
 * Checks how a touch on the joystick background becomes an input vector, how the knob follows it,
 * and when the readers use the named axes instead. NewHud loads the scene text held in Hud and
 * hands back the run, the stick and the knob. Most tests then call the pointer handlers directly
 * with a made-up event. One test moves the simulated mouse and steps the engine instead, so that
 * the press has to find its own way to the joystick or to the look area.
 */
using System.Numerics;

namespace Vantrolen.Game.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because
/// MyTouchpad.instance is static and so shared between tests.
/// </summary>
[Collection("game")]
public sealed class JoystickTests
{
    // A 200 × 200 background whose pivot (its lower-right corner) sits at screen point (300, 50),
    // on a canvas drawn at scale 1, over a full-screen look area.
    private const string Hud = """
        {"objects": [{
          "name": "Hud",
          "components": [{"type": "Canvas", "referenceWidth": 1280, "referenceHeight": 720}],
          "children": [
            {"name": "LookArea", "components": [
              {"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]},
              {"type": "Image", "color": [0, 0, 0, 0]},
              {"type": "LookArea"}]},
            {"name": "MyJoystick", "components": [
              {"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [1, 0], "sizeDelta": [200, 200], "anchoredPosition": [300, 50]},
              {"type": "Image"},
              {"type": "MyJoystick"}],
             "children": [{"name": "Knob", "components": [
              {"type": "RectTransform", "sizeDelta": [80, 80]},
              {"type": "Image", "raycastTarget": false}]}]}
          ]},
          {"name": "Touchpad", "components": [{"type": "MyTouchpad"}]}
        ]}
        """;

    /// <summary>
    /// The caller owns the returned run and has to dispose it. The screen size is set before the
    /// load, and the scene text has to be registered under its name before LoadScene can find it.
    /// </summary>
    private static (HeadlessRunner Run, MyJoystick Stick, RectTransform Knob) NewHud(int screenWidth = 1280, int screenHeight = 720)
    {
        var run = GameFixture.NewRun();
        run.Engine.Ui.ScreenWidth = screenWidth;
        run.Engine.Ui.ScreenHeight = screenHeight;
        run.Engine.Content.AddSceneText("Hud", Hud);
        Assert.True(run.LoadScene("Hud"));
        var stick = run.Engine.Find("MyJoystick")!.GetComponent<MyJoystick>()!;
        var knob = run.Engine.Find("Knob")!.GetComponent<RectTransform>()!;
        return (run, stick, knob);
    }

    /// <summary>
    /// The background spans x 100 to 300 and y 50 to 250, so its centre is (200, 150) and half its
    /// size is 100. The value is the offset from the centre divided by 100: (250, 150) gives 0.5.
    /// The corner (300, 250) gives (1, 1), which is scaled to length 1, or 0.7071 per axis. The
    /// point (200, 400) gives 2.5 upwards and is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(200, 150, 0f, 0f)]
    [InlineData(300, 250, 0.70710678f, 0.70710678f)]
    [InlineData(100, 50, -0.70710678f, -0.70710678f)]
    [InlineData(300, 150, 1f, 0f)]
    [InlineData(250, 150, 0.5f, 0f)]
    [InlineData(200, 400, 0f, 1f)]
    public void TouchSetsAValueInTheUnitCircleAndMovesTheKnob(float x, float y, float h, float v)
    {
        var (run, stick, knob) = NewHud();
        using var _ = run;

        stick.OnPointerDown(new PointerEventData { position = new Vector2(x, y) });

        Assert.Equal(h, stick.InputVector.X, 5);
        Assert.Equal(0f, stick.InputVector.Y);
        Assert.Equal(v, stick.InputVector.Z, 5);
        // The knob travels up to half the background's size, so an input of 0.5 puts it 50 units
        // from the centre.
        Assert.Equal(h * 100, knob.anchoredPosition.X, 3);
        Assert.Equal(v * 100, knob.anchoredPosition.Y, 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void ThePositionIsReadInCanvasUnitsAndAnUnmappablePointIsIgnored(int screenWidth, int screenHeight)
    {
        var (run, stick, knob) = NewHud(screenWidth, screenHeight);
        using var _ = run;
        // At 2560 × 1440 this is 2, so the press lands on pixel (600, 300) and must still read as
        // canvas point (300, 150).
        var pixelsPerUnit = screenWidth / 1280f;

        stick.OnPointerDown(new PointerEventData { position = new Vector2(300, 150) * pixelsPerUnit });
        // The NaN drag follows a valid press, so the value 1 and the knob at 100 have to survive
        // it.
        stick.OnDrag(new PointerEventData { position = new Vector2(float.NaN, 150) });

        Assert.Equal(1f, stick.InputVector.X, 4);
        Assert.Equal(0f, stick.InputVector.Z, 4);
        Assert.Equal(100f, knob.anchoredPosition.X, 3);
    }

    [Fact]
    public void ReadersFallBackToTheNamedAxesPerAxis()
    {
        var (run, stick, knob) = NewHud();
        using var _ = run;
        run.Engine.Input.SetAxis("Horizontal", -0.25f);
        run.Engine.Input.SetAxis("Vertical", 0.75f);

        // Straight up from the centre: x is exactly 0, so Horizontal reads the axis.
        stick.OnDrag(new PointerEventData { position = new Vector2(200, 200) });
        // The offset is (0, 50), so Vertical keeps the stick's 0.5 and ignores the 0.75 on its
        // axis.
        Assert.Equal((-0.25f, 0.5f), (stick.Horizontal(), stick.Vertical()));

        // Letting go zeroes both parts of the stick, so both readers now use the axes.
        stick.OnPointerUp(new PointerEventData());
        Assert.Equal((-0.25f, 0.75f), (stick.Horizontal(), stick.Vertical()));
        Assert.Equal(Vector2.Zero, knob.anchoredPosition);
    }

    [Fact]
    public void PressesOnTheScreenReachTheJoystickAndTheLookArea()
    {
        var (run, stick, _) = NewHud();
        using var _ = run;
        var input = run.Engine.Input;
        var pad = MyTouchpad.instance!;

        // This point is on the right edge of the joystick and also inside the full-screen look
        // area; the press must reach the joystick alone.
        input.MousePosition = new Vector2(300, 150);
        input.MouseButtonHeld = true;
        run.Step();
        Assert.Equal(1f, stick.Horizontal(), 5);
        Assert.False(pad.istouchpadactive);
        input.MouseButtonHeld = false;
        run.Step();
        Assert.Equal(0f, stick.Horizontal());

        input.MousePosition = new Vector2(900, 400);
        input.MouseButtonHeld = true;
        run.Step();
        Assert.True(pad.istouchpadactive);
        input.MouseButtonHeld = false;
        run.Step();
        Assert.False(pad.istouchpadactive);
    }

    [Theory]
    [InlineData(0f, 200f)]
    [InlineData(200f, 0f)]
    [InlineData(0f, 0f)]
    public void ABackgroundOfNoSizeIgnoresTouchesAndLogsOnce(float width, float height)
    {
        var (run, stick, knob) = NewHud();
        using var _ = run;
        // One side of zero is enough to leave no half-size to divide by.
        run.Engine.Find("MyJoystick")!.GetComponent<RectTransform>()!.sizeDelta = new Vector2(width, height);

        stick.OnPointerDown(new PointerEventData { position = new Vector2(300, 150) });
        stick.OnDrag(new PointerEventData { position = new Vector2(250, 150) });

        Assert.Equal(Vector3.Zero, stick.InputVector);
        Assert.Equal(Vector2.Zero, knob.anchoredPosition);
        // Two touches were sent, so a count of 1 shows that the error is not repeated for each
        // event.
        Assert.Equal(1, run.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("MyJoystick: the background 'MyJoystick' has size", StringComparison.Ordinal)));
    }
}

/*
 * Checks how a screen point becomes a point in a UI element's own coordinates, measured from its
 * pivot in canvas units. The tests share the Joystick fixture, which sets the screen size, builds
 * a canvas and places one element; each test then passes a screen point to UiUtility. Mapping also
 * works for points outside the rectangle, while the containment check tells inside from outside. A
 * point that can't be mapped shows up as a false return, not as an exception.
 */
using System.Numerics;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Platform.Tests.UI;

public class LocalPointTests
{
    // A joystick background: pivot and anchors at the lower-right corner, 300 × 300 units, 50 units in from the corner.
    private static RectTransform Joystick(HeadlessRunner run, int screenWidth, int screenHeight)
    {
        // The screen size decides the canvas scale. At 1920 × 1080 the scale is 1, so the pivot
        // lands at (1870, 50) and the element covers 1570..1870 by 50..350. At 960 × 540 the scale
        // is 0.5 and the pivot lands at (935, 25).
        run.Engine.Ui.ScreenWidth = screenWidth;
        run.Engine.Ui.ScreenHeight = screenHeight;
        var canvas = UiKit.Canvas(run.Engine);
        return UiKit.Element(canvas, "MyJoystick", new Vector2(300, 300), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-50, 50));
    }

    /// <summary>
    /// The expected local point is the offset from the pivot divided by the scale: (1720 − 1870,
    /// 200 − 50) gives (−150, 150), and on the half-size screen (860 − 935) / 0.5 gives the same
    /// −150.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1570, 50, -300, 0)] // lower-left corner
    [InlineData(1920, 1080, 1870, 350, 0, 300)] // upper-right corner (the pivot's column)
    [InlineData(1920, 1080, 1720, 200, -150, 150)] // centre
    [InlineData(1920, 1080, 1920, 0, 50, -50)] // outside the rectangle still maps
    [InlineData(960, 540, 785, 25, -300, 0)] // half-size screen: same canvas units
    [InlineData(960, 540, 860, 100, -150, 150)]
    public void JoystickPointsMapAroundTheLowerRightPivot(int sw, int sh, float x, float y, float localX, float localY)
    {
        using var run = new HeadlessRunner();
        var rt = Joystick(run, sw, sh);

        Assert.True(UiUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(x, y), null, out var local));
        UiKit.Near(new Vector2(localX, localY), local);

        // With this pivot the local rectangle runs −w..0 across and 0..h up.
        UiKit.Near(new Rect(-300, 0, 300, 300), rt.Rect);
    }

    [Fact]
    public void ThePressCameraDoesNotMoveScreenSpacePoints()
    {
        using var run = new HeadlessRunner();
        var rt = Joystick(run, 1920, 1080);
        var camera = run.Engine.CreateObject("cam").AddComponent<Camera>();
        Assert.True(UiUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(1720, 200), camera, out var local));
        UiKit.Near(new Vector2(-150, 150), local);
    }

    public static TheoryData<string> Failures => new() { "no canvas", "NaN point", "infinite point", "empty screen", "zero scale", "null rect", "destroyed" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void UnmappablePointsReportFailure(string failure)
    {
        using var run = new HeadlessRunner();
        var rt = Joystick(run, 1920, 1080);
        // This point maps successfully on the untouched fixture, so a false result comes from the
        // one thing the case breaks.
        var point = new Vector2(1720, 200);
        RectTransform? target = rt;
        switch (failure)
        {
            case "no canvas":
                rt.Transform.SetParent(null, keepWorldPose: false);
                break;
            case "NaN point":
                point = new Vector2(float.NaN, 200);
                break;
            case "infinite point":
                point = new Vector2(1720, float.PositiveInfinity);
                break;
            case "empty screen":
                run.Engine.Ui.ScreenWidth = 0;
                break;
            case "zero scale":
                rt.Transform.LocalScale = new Vector3(0, 1, 1);
                break;
            case "null rect":
                target = null;
                break;
            case "destroyed":
                rt.GameObject.Destroy();
                run.Step();
                break;
        }

        Assert.False(UiUtility.ScreenPointToLocalPointInRectangle(target, point, null, out _));
    }

    /// <summary>
    /// The lower-left corner (1570, 50) counts as inside; one pixel left of the left edge, or one
    /// above the top edge at 350, does not.
    /// </summary>
    [Theory]
    [InlineData(1720, 200, true)]
    [InlineData(1570, 50, true)]
    [InlineData(1569, 200, false)]
    [InlineData(1720, 351, false)]
    public void ContainsMatchesTheScreenRectangle(float x, float y, bool inside)
    {
        using var run = new HeadlessRunner();
        var rt = Joystick(run, 1920, 1080);
        Assert.Equal(inside, UiUtility.RectangleContainsScreenPoint(rt, new Vector2(x, y)));
    }
}

/*
 * Checks how UI rectangles follow from anchors, pivot, size and screen size, both in screen pixels
 * and in local canvas units. Each test starts its own HeadlessRunner, sets the screen size on the
 * engine's Ui, builds a canvas and elements through UiKit, and compares what the RectTransform or
 * canvas reports with numbers worked out by hand. Those numbers rest on a reference size of 1920 ×
 * 1080 and a lower-left origin. No state is shared between tests, so each may set whatever screen
 * size it needs.
 */
using System.Numerics;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Platform.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Size and position are in canvas units, while ExpectedScreen is in pixels, so the two differ
    /// wherever the screen is not the reference size.
    /// </summary>
    public sealed record LayoutCase(string Name, int ScreenWidth, int ScreenHeight, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 SizeDelta, Vector2 Position, Rect ExpectedScreen)
    {
        /// <summary>
        /// Replaces the record's generated listing of all values, so a case shows under its name in
        /// the test results.
        /// </summary>
        public override string ToString() => Name;
    }

    private static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>
    /// Size adds to the span between the anchors: stretched over 1920 × 1080, (-20, -40) leaves
    /// 1900 × 1040, and a centred pivot splits the margin into 10 and 20. On double the reference
    /// size, the lower-right corner is (3840, 0), the offset (-50, 50) becomes (-100, 100), and the
    /// pivot lands on (3740, 100). A width of 400 pixels to the left of it gives 3340.
    /// </summary>
    public static TheoryData<LayoutCase> Layouts => new()
    {
        new("centred at the reference size", 1920, 1080, Half, Half, Half, new(100, 100), Vector2.Zero, new Rect(910, 490, 100, 100)),
        new("stretched with margins", 1920, 1080, Vector2.Zero, Vector2.One, Half, new(-20, -40), Vector2.Zero, new Rect(10, 20, 1900, 1040)),
        new("stretched, pivot off centre, shifted", 1920, 1080, Vector2.Zero, Vector2.One, Vector2.Zero, new(-20, -40), new(5, 0), new Rect(5, 0, 1900, 1040)),
        new("lower-right pivot in the lower-right corner", 1920, 1080, new(1, 0), new(1, 0), new(1, 0), new(200, 100), new(-50, 50), new Rect(1670, 50, 200, 100)),
        new("upper-left corner", 1920, 1080, new(0, 1), new(0, 1), new(0, 1), new(300, 50), new(10, -10), new Rect(10, 1020, 300, 50)),
        new("top strip stretched across", 1920, 1080, new(0, 1), new(1, 1), new(0.5f, 1), new(0, 100), Vector2.Zero, new Rect(0, 980, 1920, 100)),
        new("centred on half the reference size", 960, 540, Half, Half, Half, new(100, 100), new(100, 0), new Rect(505, 245, 50, 50)),
        new("corner on double the reference size", 3840, 2160, new(1, 0), new(1, 0), new(1, 0), new(200, 100), new(-50, 50), new Rect(3340, 100, 400, 200)),
        new("stretched on a wide screen keeps the screen edges", 2560, 720, Vector2.Zero, Vector2.One, Half, Vector2.Zero, Vector2.Zero, new Rect(0, 0, 2560, 720)),
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void RectanglesFollowAnchorsPivotSizeAndCanvasScale(LayoutCase c)
    {
        using var run = new HeadlessRunner();
        run.Engine.Ui.ScreenWidth = c.ScreenWidth;
        run.Engine.Ui.ScreenHeight = c.ScreenHeight;
        var canvas = UiKit.Canvas(run.Engine);
        var rt = UiKit.Element(canvas, "e", c.AnchorMin, c.AnchorMax, c.Pivot, c.SizeDelta, c.Position);

        UiKit.Near(c.ExpectedScreen, rt.ScreenRect);

        // The local rectangle is the same size in canvas units, placed around the pivot.
        var scale = canvas.ScaleFactor;
        // Dividing by the scale turns pixels back into canvas units: on 960 × 540 the scale is
        // 0.5, so 50 pixels are 100 units and the centred rectangle starts at (-50, -50).
        var w = c.ExpectedScreen.Width / scale;
        var h = c.ExpectedScreen.Height / scale;
        UiKit.Near(new Rect(-c.Pivot.X * w, -c.Pivot.Y * h, w, h), rt.Rect);
    }

    /// <summary>
    /// The ratios are width / 1920 and height / 1080; match 0 takes the first, 1 the second, and
    /// 0.5 the square root of their product. For 1920 × 540 that is √(1 × 0.5) = 0.70711. A screen
    /// side of zero must give scale 0.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(960, 540, 0.5f, 0.5f)]
    [InlineData(3840, 1080, 0f, 2f)]
    [InlineData(3840, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.41421f)] // geometric blend of 2 and 1
    [InlineData(1920, 540, 0.5f, 0.70711f)]
    [InlineData(0, 1080, 0.5f, 0f)]
    [InlineData(1920, 0, 0.5f, 0f)]
    public void CanvasScaleBlendsWidthAndHeightRatiosLogarithmically(int width, int height, float match, float expected)
    {
        using var run = new HeadlessRunner();
        run.Engine.Ui.ScreenWidth = width;
        run.Engine.Ui.ScreenHeight = height;
        var canvas = UiKit.Canvas(run.Engine);
        // The blend applies only with fitWhole off; a fitting canvas takes the smaller ratio
        // whatever the match value.
        canvas.fitWhole = false;
        canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    /// <summary>
    /// The scale is the smaller of the two ratios, so neither side of the reference rectangle is
    /// cut off. For 1500 × 450 they are 0.78125 and 0.41667, and 450 / 0.41667 gives the canvas
    /// height of 1080.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1500, 450, 0.41667f)] // the height decides: the canvas is 3600 × 1080
    [InlineData(800, 600, 0.41667f)] // the width decides: the canvas is 1920 × 1440
    [InlineData(640, 360, 0.33333f)]
    [InlineData(3840, 1080, 1f)]
    [InlineData(0, 1080, 0f)]
    public void AFittingCanvasHoldsItsWholeReferenceRectangle(int width, int height, float expected)
    {
        using var run = new HeadlessRunner();
        run.Engine.Ui.ScreenWidth = width;
        run.Engine.Ui.ScreenHeight = height;
        var canvas = UiKit.Canvas(run.Engine);
        // Match 0 alone would follow the width and give 0.78125 for 1500 × 450, so the expected
        // 0.41667 shows that fitting overrides it.
        canvas.matchWidthOrHeight = 0f;
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void NestedRectanglesAreLaidOutInTheirParentsRectangle()
    {
        using var run = new HeadlessRunner();
        run.Engine.Ui.ScreenWidth = 960;
        run.Engine.Ui.ScreenHeight = 540;
        var canvas = UiKit.Canvas(run.Engine);
        // The pivot is the panel's lower-left corner and sits on the screen centre, so at scale
        // 0.5 the panel covers 200 × 100 pixels from (480, 270).
        var panel = UiKit.Element(canvas, "panel", new Vector2(400, 200), Half, Vector2.Zero, Vector2.Zero);

        // The upper-right quarter of the panel, less a margin of 10 units on every side.
        var quarter = UiKit.Element(panel, "quarter", Half, Vector2.One, Half, new Vector2(-20, -20), Vector2.Zero);
        // An object without a RectTransform fills its parent; its child pins the parent's top edge.
        var holder = run.Engine.CreateObject("holder", quarter.Transform);
        var badge = UiKit.Element(holder.AddComponent<Label>(), "badge", new Vector2(20, 20), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero);

        UiKit.Near(new Rect(480, 270, 200, 100), panel.ScreenRect);
        // The quarter starts at the panel's middle, (580, 320), plus 10 units or 5 pixels of
        // margin. RectInParent gives the same place in canvas units from the panel's lower-left
        // corner: 200 + 10 and 100 + 10.
        UiKit.Near(new Rect(585, 325, 90, 40), quarter.ScreenRect);
        UiKit.Near(new Rect(210, 110, 180, 80), quarter.RectInParent);
        // The quarter's top edge is at 325 + 40 = 365 and its middle at 630, so a badge 10 pixels
        // wide and high hangs from there at (625, 355).
        UiKit.Near(new Rect(625, 355, 10, 10), badge.ScreenRect);
    }

    [Fact]
    public void TransformScaleScalesAboutThePivotAndReachesChildren()
    {
        using var run = new HeadlessRunner();
        run.Engine.Ui.ScreenWidth = 1920;
        run.Engine.Ui.ScreenHeight = 1080;
        var canvas = UiKit.Canvas(run.Engine);
        var panel = UiKit.Element(canvas, "panel", new Vector2(200, 100), Half, Half, Vector2.Zero);
        var child = UiKit.Element(panel, "child", new Vector2(50, 50), Vector2.One, Vector2.One, Vector2.Zero);
        // Set after the child is made, so the rectangles read below must reflect a later change of
        // scale.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);

        // The panel grows from 200 × 100 about its centre (960, 540), which puts its upper-right
        // corner at (1160, 640). The child hangs from that corner and doubles to 100 pixels, while
        // its own Rect stays at 50 units because scale is no part of it.
        UiKit.Near(new Rect(760, 440, 400, 200), panel.ScreenRect);
        UiKit.Near(new Rect(1060, 540, 100, 100), child.ScreenRect);
        UiKit.Near(new Rect(-50, -50, 50, 50), child.Rect);
    }

    [Fact]
    public void OutsideACanvasOnlyTheSizeIsKnown()
    {
        using var run = new HeadlessRunner();
        var rt = run.Engine.CreateObject("loose").AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(80, 40);
        rt.pivot = new Vector2(1, 0);
        // Without a canvas there is neither a parent area nor a scale, so the size is sizeDelta
        // itself and the pivot (1, 0) puts the left edge at -80.
        UiKit.Near(new Rect(-80, 0, 80, 40), rt.Rect);
        Assert.Equal(default, rt.ScreenRect);
        Assert.Null(rt.Canvas);
    }
}

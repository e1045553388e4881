/*
 * Checks the list of draw commands that the UI builds from its canvases: which elements appear, in
 * what order, where, and in which colour. The helpers set up a headless run, place boxes on a
 * canvas and collect the commands, and At compares a command's rectangle with the expected one.
 * Boxes are placed by their bottom-left corner in reference units with y going up, while commands
 * give the top-left corner in pixels with y going down. So at 1920 by 1080, where the scale is 1,
 * a box at y with height h is drawn at 1080 - y - h. Some tests also send input first and check
 * scrolling, clicks and the caret.
 */
using System.Numerics;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Platform.Tests.UI;

public class DrawListTests
{
    private static HeadlessRunner NewRun(int width = 1920, int height = 1080)
    {
        var run = new HeadlessRunner();
        run.Engine.Ui.ScreenWidth = width;
        run.Engine.Ui.ScreenHeight = height;
        return run;
    }

    private static List<UiDrawCommand> Draw(HeadlessRunner run)
    {
        var list = new List<UiDrawCommand>();
        run.Engine.Ui.BuildDrawList(list);
        return list;
    }

    private static Image Fill(RectTransform rt, Color color)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>
    /// Positions pass through scaling in floats, so they are compared within a thousandth of a
    /// pixel.
    /// </summary>
    private static void At(UiDrawCommand c, float x, float y, float w, float h)
    {
        const float eps = 1e-3f;
        Assert.True(MathF.Abs(c.X - x) < eps && MathF.Abs(c.Y - y) < eps && MathF.Abs(c.Width - w) < eps && MathF.Abs(c.Height - h) < eps,
            $"expected ({x}, {y}, {w} × {h}), got ({c.X}, {c.Y}, {c.Width} × {c.Height})");
    }

    [Fact]
    public void CommandsComeBackToFrontInTopLeftPixels()
    {
        using var run = NewRun(960, 540); // half the reference size: scale 0.5
        // The front canvas is created first, so it must be sortingOrder, not creation order, that
        // puts the backdrop at the start of the list.
        var front = UiKit.Canvas(run.Engine, "front");
        var back = UiKit.Canvas(run.Engine, "back", sortingOrder: -1);
        Fill(UiKit.Box(back, "backdrop", 0, 0, 1920, 1080), Color.Black);

        var panel = UiKit.Box(front, "panel", 10, 20, 200, 100);
        Fill(panel, Color.Red);
        var caption = run.Engine.CreateObject("caption", panel.Transform).AddComponent<Label>();
        caption.text = "Play";
        caption.alignment = TextAlignment.MiddleLeft;
        Fill(UiKit.Box(front, "sibling", 300, 0, 100, 100), Color.Blue);
        Fill(UiKit.Box(front, "hidden", 0, 0, 50, 50), Color.Green).GameObject.SetActive(false);
        Fill(UiKit.Box(front, "disabled", 0, 0, 50, 50), Color.Green).Enabled = false;
        Fill(UiKit.Box(front, "invisible", 0, 0, 50, 50), Color.Clear);

        var list = Draw(run);

        // Seven graphics exist, but the inactive, the disabled and the fully clear one give no
        // command, which leaves the backdrop, panel, caption and sibling.
        Assert.Equal(4, list.Count);
        Assert.Equal(Color.Black, list[0].Color);
        At(list[0], 0, 0, 960, 540);
        Assert.Equal((UiDrawKind.Rect, Color.Red), (list[1].Kind, list[1].Color));
        // At scale 0.5 the panel is 100 by 50 and starts at x = 5. Its top edge is at (20 + 100) *
        // 0.5 = 60 pixels from the bottom, so y is 540 - 60 = 480.
        At(list[1], 5, 480, 100, 50);
        Assert.Equal((UiDrawKind.Text, "Play", 16f, TextAlignment.MiddleLeft), (list[2].Kind, list[2].Text, list[2].FontSize, list[2].Alignment));
        // The caption was given no rectangle of its own and fills its parent, so its numbers are
        // the panel's.
        At(list[2], 5, 480, 100, 50);
        Assert.Equal(Color.Blue, list[3].Color);
        At(list[3], 150, 490, 50, 50);
        Assert.All(list, c => Assert.False(c.ClipToRect));
    }

    [Fact]
    public void APictureThatKeepsItsProportionsIsFittedAndCentred()
    {
        using var run = NewRun();
        var canvas = UiKit.Canvas(run.Engine);
        var image = Fill(UiKit.Box(canvas, "flag", 0, 0, 100, 100), Color.White);
        image.picture = Picture.Solid("wide", 200, 100, Color.Red);
        image.preserveAspect = true;

        var c = Assert.Single(Draw(run));
        Assert.Same(image.picture, c.Picture);
        // The 200 by 100 picture shrinks to 100 by 50 in the square box, leaving 25 units free
        // above and below. Its top edge is at 75 from the bottom, hence 1080 - 75.
        At(c, 0, 1080 - 75, 100, 50);

        image.preserveAspect = false;
        At(Assert.Single(Draw(run)), 0, 980, 100, 100);
    }

    /// <summary>
    /// Builds a 300 by 300 list in the bottom-left corner of the screen, so its top edge is drawn
    /// at y = 1080 - 300 = 780. With rows 100 high, three of them fit.
    /// </summary>
    private static ScrollList Rows(HeadlessRunner run, int count, out List<Button> buttons)
    {
        var canvas = UiKit.Canvas(run.Engine);
        var listRect = UiKit.Box(canvas, "list", 0, 0, 300, 300);
        var list = listRect.GameObject.AddComponent<ScrollList>();
        list.rowHeight = 100;
        buttons = new List<Button>();
        for (var i = 0; i < count; i++)
        {
            var row = run.Engine.CreateObject($"row{i}", listRect.Transform); // rows get their RectTransform from the list
            row.AddComponent<Image>().color = new Color(i / 10f, 0, 0);
            buttons.Add(row.AddComponent<Button>());
        }

        return list;
    }

    [Fact]
    public void ScrollListRowsRunTopDownAndAreClippedToTheList()
    {
        using var run = NewRun();
        var list = Rows(run, 5, out _);

        var commands = Draw(run);

        Assert.Equal(3, commands.Count); // rows 3 and 4 lie below the list
        for (var i = 0; i < 3; i++)
        {
            At(commands[i], 0, 780 + 100 * i, 300, 100);
            Assert.True(commands[i].ClipToRect);
            // The clip rectangle is that of the whole list, and it is set even on rows that lie
            // fully inside it.
            Assert.Equal((0f, 780f, 300f, 300f), (commands[i].ClipX, commands[i].ClipY, commands[i].ClipWidth, commands[i].ClipHeight));
        }

        Assert.Equal(500, list.ContentHeight);

        // One wheel step toward the user scrolls 60 units down: the first row is cut, the fourth peeks in.
        run.Engine.Input.MousePosition = new Vector2(150, 150);
        // The wheel acts on the list under the mouse, so the position was set first. The wheel is
        // put back to 0 after the step, or a later step would scroll again.
        run.Engine.Input.MouseWheel = -1;
        run.Step();
        run.Engine.Input.MouseWheel = 0;
        Assert.Equal(60, list.ScrollOffset);
        commands = Draw(run);
        Assert.Equal(4, commands.Count);
        // Row 0 now starts 60 above the list, so 40 of its 100 units remain and the command itself
        // is cut to that. Row 3 starts at 780 + 300 - 60 = 1020 and shows 60 units.
        At(commands[0], 0, 780, 300, 40);
        At(commands[3], 0, 1020, 300, 60);

        // Scrolling stops at the last row.
        run.Engine.Input.MouseWheel = -10;
        run.Step();
        // The limit is the content height less the list height, 500 - 300 = 200, although ten more
        // wheel steps would ask for 600.
        Assert.Equal(200, list.ScrollOffset);
    }

    [Fact]
    public void DraggingAListScrollsItWithoutClickingTheRowThatWasPressed()
    {
        using var run = NewRun();
        var list = Rows(run, 5, out var buttons);
        var clicks = new int[5];
        for (var i = 0; i < 5; i++)
        {
            // The copy is needed because a for loop has one shared variable; without it the
            // handlers would use i after the loop, which is 5 and out of range.
            var n = i;
            buttons[i].Clicked += () => clicks[n]++;
        }

        UiKit.Press(run, new Vector2(150, 150)); // row 1
        UiKit.MoveTo(run, new Vector2(150, 200));
        UiKit.MoveTo(run, new Vector2(150, 230));
        // At the release the pointer is 70 below the top of the list, and with the offset of 80
        // that is 150, still row 1. Press and release thus fall on the same row, so only the drag
        // itself can keep the click from counting.
        UiKit.Release(run, new Vector2(150, 230));
        Assert.Equal(80, list.ScrollOffset);
        Assert.Equal([0, 0, 0, 0, 0], clicks);

        // A tap still clicks: 250 units below the top at offset 80 is row 3.
        UiKit.Tap(run, new Vector2(150, 50));
        Assert.Equal([0, 0, 0, 1, 0], clicks);

        // Rows scrolled out of the list are not hit, even where they would lie on the screen.
        list.ScrollOffset = 0;
        // This point is 350 units below the top of the list, where row 3 would be at offset 0, but
        // outside the list's own rectangle.
        Assert.Null(run.Engine.Ui.Raycast(new Vector2(150, -50)));
    }

    [Fact]
    public void ATextFieldShowsItsPlaceholderDimmedThenItsTextWithACaret()
    {
        using var run = NewRun();
        // A fixed width of 10 per character makes the caret position predictable, whatever font is
        // in use.
        run.Engine.Ui.MeasureText = (text, size) => text.Length * 10f;
        var canvas = UiKit.Canvas(run.Engine);
        var field = UiKit.Box(canvas, "field", 100, 100, 400, 60).GameObject.AddComponent<InputField>();
        field.placeholder = "Nickname";
        field.padding = 10;

        var placeholder = Assert.Single(Draw(run));
        Assert.Equal(("Nickname", field.placeholderColor, TextAlignment.MiddleLeft), (placeholder.Text, placeholder.Color, placeholder.Alignment));
        Assert.True(placeholder.Color.A < field.textColor.A);
        // The padding of 10 is taken off on both sides: x is 100 + 10 and the width 400 - 20. The
        // height is left as it is.
        At(placeholder, 110, 920, 380, 60);

        // The tap gives the field the focus; typed text is handled in the step that follows.
        UiKit.Tap(run, new Vector2(200, 130));
        run.Engine.Input.Type("Abc");
        run.Step();

        var commands = Draw(run);
        Assert.Equal(2, commands.Count);
        Assert.Equal(("Abc", field.textColor), (commands[0].Text, commands[0].Color));
        Assert.True(commands[0].ClipToRect);
        Assert.Equal(UiDrawKind.Rect, commands[1].Kind);
        // The field starts at 100, the padding adds 10, and the three letters measure 30.
        Assert.Equal(110 + 30, commands[1].X, 3);

        // The caret blinks: hidden in the second half of each second after the last keystroke.
        run.RunFor(0.6f);
        // After 0.6 seconds the caret is in its hidden half, so only the text command is left.
        Assert.Single(Draw(run));
    }

    [Fact]
    public void ASliderDrawsTrackFillAndHandleAtItsValue()
    {
        using var run = NewRun();
        var canvas = UiKit.Canvas(run.Engine);
        var slider = UiKit.Box(canvas, "s", 100, 100, 400, 40).GameObject.AddComponent<Slider>();
        slider.Value = 0.25f;

        var commands = Draw(run);

        Assert.Equal(3, commands.Count);
        // The order matters, since later commands are drawn over earlier ones: the handle has to
        // come last.
        Assert.Equal((slider.trackColor, slider.fillColor, slider.handleColor), (commands[0].Color, commands[1].Color, commands[2].Color));
        Assert.Equal(400, commands[0].Width, 3);
        // A quarter of the 400 wide track is 100, and the centre of the handle sits at the end of
        // the fill, 100 + 100 = 200.
        Assert.Equal(100, commands[1].Width, 3);
        Assert.Equal(200, commands[2].X + commands[2].Width / 2, 3);
    }

    [Fact]
    public void APressedButtonDarkensItsImageAndADisabledOneFades()
    {
        using var run = NewRun();
        var canvas = UiKit.Canvas(run.Engine);
        var rt = UiKit.Box(canvas, "b", 0, 0, 100, 100);
        Fill(rt, Color.White);
        var button = rt.GameObject.AddComponent<Button>();

        Assert.Equal(Color.White, Assert.Single(Draw(run)).Color);
        UiKit.Press(run, new Vector2(50, 50));
        Assert.Equal(button.pressedColor, Assert.Single(Draw(run)).Color);
        // The button has to be released first, so that the next check sees the disabled colour on
        // a button that is no longer pressed.
        UiKit.Release(run, new Vector2(50, 50));
        button.interactable = false;
        Assert.Equal(button.disabledColor, Assert.Single(Draw(run)).Color);
    }

    [Fact]
    public void BuildingTheDrawListEveryFrameAllocatesNothingOnceWarm()
    {
        using var run = NewRun();
        Rows(run, 5, out _);
        var canvas = UiKit.Canvas(run.Engine, "hud");
        var label = UiKit.Box(canvas, "score", 0, 0, 300, 50).GameObject.AddComponent<Label>();
        label.text = "250";
        UiKit.Box(canvas, "s", 100, 500, 400, 40).GameObject.AddComponent<Slider>();
        var field = UiKit.Box(canvas, "field", 600, 500, 400, 60).GameObject.AddComponent<InputField>();
        field.text = "Abyan";
        // With the focus the field can draw its caret as well, so that path is part of the
        // measurement.
        field.Focus();

        // The capacity is set ahead so that the list itself does not grow and allocate while
        // measuring; Clear keeps it.
        var commands = new List<UiDrawCommand>(64);
        // One build before the measurement lets caches and other first-use allocations happen
        // outside it.
        run.Engine.Ui.BuildDrawList(commands);
        commands.Clear();
        // The counter covers this thread only, so the check holds for work that BuildDrawList does
        // on the calling thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            commands.Clear();
            run.Engine.Ui.BuildDrawList(commands);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against passing for the wrong reason: a build that drew nothing would allocate
        // nothing too.
        Assert.NotEmpty(commands);
    }
}

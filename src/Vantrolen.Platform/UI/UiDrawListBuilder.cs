/*
 * Turns the UI object tree into a flat command list by recursion. Build starts a walk at each
 * enabled canvas, and DrawObject draws one object, then hands each child its own layout and clip
 * rectangle. The drawing helpers work in lower-left, Y-up screen pixels and end in DrawText or
 * AddRect, which drop what cannot be seen; Command alone converts to the top-left origin. The
 * target list and screen height are fields that Build sets before walking, so an instance can run
 * only one build at a time. The caret measurement is kept from one build to the next.
 */
using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// Walks the active canvases and lists their elements as draw commands in screen pixels with a
/// top-left origin. Parents come before their children and siblings in order; rows of a scroll
/// list are clipped to it. Runs every frame, so it reads the tree in place and allocates nothing
/// beyond the commands themselves.
/// </summary>
internal sealed class UiDrawListBuilder
{
    private readonly UiSystem ui;
    private readonly Engine engine;
    private List<UiDrawCommand> into = new();
    private float screenHeight;

    // The caret offset of the focused field, kept while its text and caret stay the same.
    private string? measuredText;
    private int measuredCaret = -1;
    private float measuredFont;
    private float measuredWidth;

    public UiDrawListBuilder(UiSystem ui, Engine engine)
    {
        this.ui = ui;
        this.engine = engine;
    }

    /// <summary>
    /// Appends to the target without clearing it. Canvases are drawn in list order, so a later one
    /// covers an earlier one.
    /// </summary>
    public void Build(List<Canvas> canvases, List<UiDrawCommand> target)
    {
        into = target;
        float sw = ui.ScreenWidth;
        screenHeight = ui.ScreenHeight;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            var scale = canvas.ComputeScale(sw, screenHeight);
            // Written so that a NaN scale is skipped as well as zero or a negative one.
            if (scale > 0)
            {
                DrawObject(canvas.GameObject, UiLayout.ForCanvas(scale, sw, screenHeight), null);
            }
        }
    }

    private void DrawObject(GameObject obj, in UiLayout layout, Rect? clip)
    {
        var screen = layout.ScreenRect;
        var components = obj.Components;
        // The button is looked up before anything is drawn because an Image may stand ahead of it
        // in the component list and still needs its tint. The first enabled button wins, and it
        // tints images on this object only, not those on its children.
        Button? button = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Button b && b.IsActiveAndEnabled)
            {
                button = b;
                break;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            switch (c)
            {
                case Image image:
                    DrawImage(image, screen, button, clip);
                    break;
                case Label label:
                    DrawText(label.text, screen, label.fontSize * MathF.Abs(layout.PixelScale.Y), label.color, label.alignment, label.wrap, clip);
                    break;
                case Slider slider:
                    DrawSlider(slider, screen, clip);
                    break;
                case InputField field:
                    DrawField(field, screen, layout, clip);
                    break;
            }
        }

        // Only the children get the narrowed clip; the list's own background and focus frame keep
        // the incoming one. Nested lists intersect, so an inner list never shows rows outside the
        // outer one.
        var childClip = clip;
        if (obj.GetComponent<ScrollList>() is { } list && list.IsActiveAndEnabled)
        {
            // Must run before the child loop: it rewrites the rows' RectTransform fields, from
            // which layout.Child computes their places. Passing the known height avoids resolving
            // the layout up the tree again.
            list.Arrange(layout.Local.Height);
            childClip = clip is Rect outer ? outer.Intersect(screen) : screen;
        }

        if (ui.MenuFocusVisible && obj == ui.MenuFocused)
        {
            DrawFocusFrame(screen, clip);
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // A nested canvas is laid out against the whole screen, not its parent, so it is drawn
            // only when Build meets it in its own list.
            if (!child.ActiveInHierarchy || child.GetComponent<Canvas>() is not null)
            {
                continue;
            }

            DrawObject(child, layout.Child(child.GetComponent<RectTransform>(), child.Transform.LocalScale), childClip);
        }
    }

    /// <summary>A light frame just outside the focused element's rectangle.</summary>
    private void DrawFocusFrame(Rect r, Rect? clip)
    {
        // Thickness follows the screen height with a floor of 3 pixels: 1080 gives 4, while 540
        // would give 2 and is raised to 3.
        var t = MathF.Max(3f, MathF.Round(screenHeight / 270f));
        var color = UiSystem.FocusFrameColor;
        // The two horizontal strips include the corners and the vertical ones span just the
        // element's height, so no strips overlap and a translucent colour stays even.
        AddRect(new Rect(r.X - t, r.Y - t, r.Width + 2 * t, t), color, null, false, clip);
        AddRect(new Rect(r.X - t, r.Y + r.Height, r.Width + 2 * t, t), color, null, false, clip);
        AddRect(new Rect(r.X - t, r.Y, t, r.Height), color, null, false, clip);
        AddRect(new Rect(r.X + r.Width, r.Y, t, r.Height), color, null, false, clip);
    }

    private void DrawImage(Image image, Rect screen, Button? button, Rect? clip)
    {
        var color = image.color;
        if (button is not null)
        {
            var tint = button.CurrentTint;
            color = new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
        }

        var picture = image.picture;
        if (picture is not null && image.preserveAspect)
        {
            screen = Fit(screen, picture.Width / (float)picture.Height);
        }

        AddRect(screen, color, picture, image.preserveAspect, clip);
    }

    private void DrawSlider(Slider slider, Rect r, Rect? clip)
    {
        var t = slider.NormalizedValue;
        var trackHeight = r.Height * 0.4f;
        var track = new Rect(r.X, r.Y + (r.Height - trackHeight) * 0.5f, r.Width, trackHeight);
        var handleX = r.X + r.Width * t;
        AddRect(track, slider.trackColor, null, false, clip);
        AddRect(track with { Width = handleX - r.X }, slider.fillColor, null, false, clip);
        var handleWidth = MathF.Min(r.Height * 0.6f, r.Width);
        // Centred on the value, so it sticks out by half its width at either end: a slider 200 by
        // 20 has a handle 12 wide, reaching from -6 to 6 at the minimum.
        AddRect(new Rect(handleX - handleWidth * 0.5f, r.Y, handleWidth, r.Height), slider.handleColor, null, false, clip);
    }

    private void DrawField(InputField field, Rect r, in UiLayout layout, Rect? clip)
    {
        // Capped at half the width so that large padding in a narrow field leaves an inner width
        // of zero, not a negative one.
        var inset = MathF.Min(field.padding * MathF.Abs(layout.PixelScale.X), r.Width * 0.5f);
        var inner = new Rect(r.X + inset, r.Y, r.Width - 2 * inset, r.Height);
        var textClip = clip is Rect outer ? outer.Intersect(inner) : inner;
        var font = field.fontSize * MathF.Abs(layout.PixelScale.Y);
        var text = field.text ?? "";
        if (text.Length > 0)
        {
            DrawText(text, inner, font, field.textColor, TextAlignment.MiddleLeft, false, textClip);
        }
        else
        {
            DrawText(field.placeholder, inner, font, field.placeholderColor, TextAlignment.MiddleLeft, false, textClip);
        }

        // The caret shows for the first half of every second counted from CaretTime: 2.3 s after
        // it is visible, 2.7 s after it is hidden.
        if (!field.IsFocused || (engine.Time.RealTime - field.CaretTime) % 1.0 >= 0.5)
        {
            return;
        }

        var caretX = inner.X + MathF.Min(CaretOffset(text, field.CaretPosition, font), inner.Width);
        var caretHeight = MathF.Min(font * 1.15f, r.Height);
        var caretWidth = MathF.Max(1f, font * 0.06f);
        AddRect(new Rect(caretX, r.Y + (r.Height - caretHeight) * 0.5f, caretWidth, caretHeight), field.caretColor, null, false, textClip);
    }

    private float CaretOffset(string text, int caret, float font)
    {
        if (caret == 0)
        {
            return 0f;
        }

        if (ui.MeasureText is not { } measure)
        {
            // Without a measuring function each character counts as half the font size: caret 4 at
            // font 20 gives 40 pixels.
            return caret * font * 0.5f;
        }

        // Strings are immutable, so the same reference means the same content; an equal string in
        // another instance merely costs one more measurement.
        if (!ReferenceEquals(text, measuredText) || caret != measuredCaret || font != measuredFont)
        {
            // The keys are stored before measuring, so a failure keeps its estimate and is logged
            // once per change instead of every frame.
            measuredText = text;
            measuredCaret = caret;
            measuredFont = font;
            try
            {
                measuredWidth = measure(text[..caret], font);
            }
            catch (Exception ex)
            {
                engine.Log.Error($"Text measuring failed: {ex.Message}");
                measuredWidth = caret * font * 0.5f;
            }
        }

        return measuredWidth;
    }

    private void DrawText(string? text, Rect r, float fontSize, Color color, TextAlignment alignment, bool wrap, Rect? clip)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0) || color.A <= 0 || !(r.Width > 0) || !(r.Height > 0))
        {
            return;
        }

        if (clip is Rect c && !r.Overlaps(c))
        {
            return;
        }

        // The full rectangle is kept even when partly clipped, since alignment and wrapping depend
        // on it.
        into.Add(Command(UiDrawKind.Text, r, color, clip) with { Text = text, FontSize = fontSize, Alignment = alignment, Wrap = wrap });
    }

    private void AddRect(Rect r, Color color, Picture? picture, bool preserveAspect, Rect? clip)
    {
        if (color.A <= 0 || !(r.Width > 0) || !(r.Height > 0))
        {
            return;
        }

        if (clip is Rect c)
        {
            if (!r.Overlaps(c))
            {
                return;
            }

            // Plain colour needs no scissor: cut it to the clip.
            if (picture is null)
            {
                // A picture is left whole, because it is stretched over its rectangle and cutting
                // that would squash it.
                r = r.Intersect(c);
            }
        }

        into.Add(Command(UiDrawKind.Rect, r, color, clip) with { Picture = picture, PreserveAspect = preserveAspect });
    }

    private UiDrawCommand Command(UiDrawKind kind, Rect r, Color color, Rect? clip)
    {
        // The top edge becomes Y: on a screen 1080 high, a rectangle at Y 100 with height 50 has
        // its top at 150 and is sent as 930.
        var command = new UiDrawCommand(kind, r.X, screenHeight - r.YMax, r.Width, r.Height, color);
        return clip is Rect c
            ? command with { ClipToRect = true, ClipX = c.X, ClipY = screenHeight - c.YMax, ClipWidth = c.Width, ClipHeight = c.Height }
            : command;
    }

    /// <summary>The largest rectangle of the given proportions centred in <paramref name="r"/>.</summary>
    private static Rect Fit(Rect r, float aspect)
    {
        if (!(aspect > 0) || !(r.Height > 0))
        {
            return r;
        }

        // A box wider than the aspect keeps its height, otherwise its width. In 200 by 100, aspect
        // 1 gives 100 by 100 moved right by 50; aspect 4 gives 200 by 50 moved up by 25.
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }

        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }
}

using System.Numerics;
using Raylib_cs;
using Vantrolen.Desktop.Rendering;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Ui;

/// <summary>
/// Draws UI draw commands (screen pixels, top-left origin, Y down) in order: rectangles in a
/// colour or with a picture, and text with a size, alignment and wrapping; commands with a clip
/// rectangle are drawn through a scissor.
/// </summary>
internal sealed class UiRenderer
{
    /// <summary>
    /// Distance from one line's top to the next, as a multiple of the font size: 20 px text
    /// advances 23.6 px.
    /// </summary>
    private const float LineSpacing = 1.18f;
    private const int LayoutCacheLimit = 1024;

    private readonly FontProvider fonts;
    private readonly TextureCache textures;
    private readonly Dictionary<LayoutKey, Layout> layouts = new();

    public UiRenderer(FontProvider fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    public void Draw(List<UiDrawCommand> commands)
    {
        foreach (var c in commands)
        {
            // The negated comparison also rejects NaN, which a test for <= 0 would let through.
            if (!(c.Width > 0) || !(c.Height > 0))
            {
                continue;
            }

            var clipped = c.ClipToRect && !(c.Kind == UiDrawKind.Rect && c.Picture is null);
            if (clipped)
            {
                if (!(c.ClipWidth > 0) || !(c.ClipHeight > 0))
                {
                    continue;
                }

                // Edges are rounded outwards so that partly covered pixels stay visible. The size
                // comes from the rounded edges, not the rounded width: ClipX 10.5 with width 20
                // gives 10 to 31, so 21 pixels.
                var x0 = (int)MathF.Floor(c.ClipX);
                var y0 = (int)MathF.Floor(c.ClipY);
                Raylib.BeginScissorMode(x0, y0, (int)MathF.Ceiling(c.ClipX + c.ClipWidth) - x0, (int)MathF.Ceiling(c.ClipY + c.ClipHeight) - y0);
            }

            if (c.Kind == UiDrawKind.Rect)
            {
                DrawRect(c);
            }
            else
            {
                DrawText(c);
            }

            // The scissor is global state, so it must end here or it would cut the next command
            // too.
            if (clipped)
            {
                Raylib.EndScissorMode();
            }
        }
    }

    /// <summary>The width in pixels of a single line of text as it is drawn at a font size in pixels.</summary>
    public float MeasureText(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0))
        {
            return 0f;
        }

        return Raylib.MeasureTextEx(fonts.For(fontSize), text, fontSize, Spacing(fontSize)).X;
    }

    private void DrawRect(in UiDrawCommand c)
    {
        var tint = WorldRenderer.ToRaylib(c.Color);
        // An invisible tint returns before the texture lookup.
        if (tint.A == 0)
        {
            return;
        }

        if (c.Picture is null)
        {
            Raylib.DrawRectangleRec(new Rectangle(c.X, c.Y, c.Width, c.Height), tint);
            return;
        }

        // A picture fills its rectangle; with PreserveAspect the rectangle already has its proportions.
        var texture = textures.Get(c.Picture);
        var dest = new Rectangle(c.X, c.Y, c.Width, c.Height);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0, tint);
    }

    private void DrawText(in UiDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0)
        {
            return;
        }

        var tint = WorldRenderer.ToRaylib(c.Color);
        if (tint.A == 0)
        {
            return;
        }

        var font = fonts.For(c.FontSize);
        var layout = LayoutOf(font, c);
        // Each glyph is drawn as its box in the atlas and, around it, the atlas's empty padding:
        // one texel of it is all that filtering the glyph's edge reaches, so the quads are drawn
        // with that much and no more (the same pixels, fewer of them blended for nothing).
        var drawn = font with { GlyphPadding = Math.Min(font.GlyphPadding, 1) };
        var lineHeight = c.FontSize * LineSpacing;
        var blockHeight = layout.Lines.Count * lineHeight - (lineHeight - c.FontSize);
        var y = c.Alignment switch
        {
            TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => c.Y + (c.Height - blockHeight) / 2,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => c.Y + c.Height - blockHeight,
            _ => c.Y,
        };

        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var width = layout.Widths[i];
            var x = c.Alignment switch
            {
                TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => c.X + (c.Width - width) / 2,
                TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => c.X + c.Width - width,
                _ => c.X,
            };
            Raylib.DrawTextEx(drawn, layout.Lines[i], new Vector2(MathF.Round(x), MathF.Round(y)), c.FontSize, Spacing(c.FontSize), tint);
            y += lineHeight;
        }
    }

    private Layout LayoutOf(Font font, in UiDrawCommand c)
    {
        var key = new LayoutKey(c.Text!, c.FontSize, c.Wrap ? c.Width : -1f, font.Texture.Id);
        if (layouts.TryGetValue(key, out var layout))
        {
            return layout;
        }

        if (layouts.Count >= LayoutCacheLimit)
        {
            layouts.Clear();
        }

        layout = Lay(font, c);
        layouts[key] = layout;
        return layout;
    }

    /// <summary>Lays a text out anew. Apart from <see cref="LayoutOf"/> since its measuring closure
    /// would otherwise be allocated on every call, a cached layout's too.</summary>
    private static Layout Lay(Font font, in UiDrawCommand c)
    {
        var size = c.FontSize;
        float Measure(string s) => s.Length == 0 ? 0 : Raylib.MeasureTextEx(font, s, size, Spacing(size)).X;
        var lines = TextLayout.Lines(c.Text!, c.Width, c.Wrap, Measure);
        return new Layout(lines, lines.Select(Measure).ToArray());
    }

    private static float Spacing(float size) => size * 0.02f;

    private readonly record struct LayoutKey(string Text, float Size, float WrapWidth, uint FontTexture);

    /// <summary>
    /// Widths[i] belongs to Lines[i]; DrawText relies on the two having equal length and order.
    /// </summary>
    private sealed record Layout(List<string> Lines, float[] Widths);
}

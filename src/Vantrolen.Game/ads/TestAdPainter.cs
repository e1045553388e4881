/*
 * Computes a 240 by 360 poster one pixel at a time, with row 0 at the top. For each pixel, Paint
 * blends the sky gradient, then the moon or its glow, hands that colour to Silhouette to be kept,
 * tinted or covered by the scene's shapes, and finally darkens it towards the edges. Nothing is
 * random or kept between calls, so equal looks give equal pixels.
 */
using System.Numerics;
using Vantrolen.Platform;
using Canvas = Vantrolen.Drawing.Canvas;

namespace Vantrolen.Game;

/// <summary>Paints a test ad's poster in code on the drawing kit's canvas: a sky, a moon, the
/// scene's silhouette and a vignette. The title and tagline are drawn over it as text.</summary>
internal static class TestAdPainter
{
    private const int Width = 240;
    private const int Height = 360;

    /// <summary>What a poster shows under its sky.</summary>
    public enum Scene
    {
        /// <summary>Hills with fog lying in the valleys.</summary>
        Fog,

        /// <summary>A house with one lit window.</summary>
        Lanterns,

        /// <summary>A boat on rippling water.</summary>
        River,
    }

    /// <summary>A poster's scene and colours.</summary>
    public sealed record Look(Scene Scene, Color Sky, Color Horizon, Color Accent);

    public static Picture Paint(string name, Look look)
    {
        // Four bytes per pixel, 345,600 in all; the canvas and the picture are both given this
        // array.
        var rgba = new byte[Width * Height * 4];
        var canvas = new Canvas(Width, Height, rgba);
        var moon = new Vector2(Width * 0.68f, Height * 0.30f);
        var moonRadius = Width * 0.11f;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var v = y / (float)(Height - 1);
                // Squaring keeps the sky colour dominant higher up: halfway down, only about a
                // quarter of the horizon colour is mixed in.
                var c = Color.Lerp(look.Sky, look.Horizon, v * v);
                var d = Vector2.Distance(new(x, y), moon);
                if (d < moonRadius)
                {
                    c = Color.Lerp(c, new Color(0.93f, 0.91f, 0.85f), 0.9f);
                }
                else
                {
                    // The glow starts at 0.35 on the moon's rim and falls to about 0.13 some 32
                    // pixels further out.
                    c = Color.Lerp(c, look.Accent, 0.35f * MathF.Exp(-(d - moonRadius) / (moonRadius * 1.2f)));
                }

                // Runs after the moon so that shapes can cover it, and before the rim shading so
                // that they darken too.
                c = Silhouette(look, x, y, c);

                // A darker rim draws the eye to the middle.
                var dx = x / (float)Width - 0.5f;
                var dy = v - 0.5f;
                // The cap leaves corners 30% of their brightness; the middle of an edge keeps
                // about 60%.
                var shade = 1f - MathF.Min(0.7f, (dx * dx + dy * dy) * 1.6f);
                canvas.Set(x, y, new Canvas.Rgb(Byte(c.R * shade), Byte(c.G * shade), Byte(c.B * shade)));
            }
        }

        return new Picture(name, Width, Height, rgba);
    }

    private static byte Byte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255);

    private static Color Silhouette(Look look, int x, int y, Color sky)
    {
        var dark = new Color(0.02f, 0.02f, 0.03f);
        // The two waves move the ground line at most 22 rows either side of 266.4.
        var ground = Height * 0.74f + MathF.Sin(x * 0.031f) * 8 + MathF.Sin(x * 0.012f + 1.3f) * 14;
        switch (look.Scene)
        {
            case Scene.Fog:
                var fog = MathF.Exp(-MathF.Abs(y - Height * 0.66f) / 18f) * 0.6f;
                sky = Color.Lerp(sky, look.Accent, fog);
                return y > ground ? dark : sky;
            case Scene.Lanterns:
                var left = Width * 0.26f;
                var right = Width * 0.74f;
                var wall = Height * 0.56f;
                var roofTop = Height * 0.40f;
                var inRoof = y > roofTop && y <= wall && MathF.Abs(x - Width * 0.5f) < (y - roofTop) * 1.5f;
                var inWall = y > wall && x > left && x < right;
                // Must be tested before the dark return below, or the wall would swallow the
                // window.
                if (inWall && x > Width * 0.38f && x < Width * 0.46f && y > Height * 0.61f && y < Height * 0.68f)
                {
                    return look.Accent;
                }

                return inRoof || inWall || y > ground + 10 ? dark : sky;
            // Any scene without its own case is drawn as the river.
            default:
                var water = Height * 0.70f;
                var hull = y > water - 16 && y < water && MathF.Abs(x - Width * 0.42f) < 40 - (water - y);
                var mast = MathF.Abs(x - Width * 0.42f) < 2 && y > water - 70 && y < water;
                if (hull || mast)
                {
                    return dark;
                }

                if (y >= water)
                {
                    // Bands repeat about every seven rows, within 20 pixels of the moon's centre
                    // column, like its reflection.
                    var ripple = MathF.Sin(y * 0.9f + x * 0.05f) > 0.6f && MathF.Abs(x - Width * 0.68f) < 20 ? 0.35f : 0f;
                    return Color.Lerp(Color.Lerp(dark, look.Horizon, 0.35f), look.Accent, ripple);
                }

                return sky;
        }
    }
}

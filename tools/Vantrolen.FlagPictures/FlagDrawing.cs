/*
 * Builds a flag picture from layered shapes. The drawing methods paint nothing: each reduces its
 * figure to a test of whether a point lies inside, adds it with a color to the shared list through
 * Shape, and returns the same object for chaining. Render then asks ColorAt about 16 points per
 * pixel and averages the answers. The order of calls matters, as a later shape covers an earlier
 * one.
 */
using System.Numerics;
using Vantrolen.Drawing;

namespace Vantrolen.FlagPictures;

/// <summary>
/// A flag as shapes laid over each other in order, in flag units (x 0..1.5 from the hoist, y 0..1
/// from the top), rendered onto a <see cref="Canvas"/>. Each pixel takes 4×4 samples, so edges
/// come out smooth.
/// </summary>
public sealed class FlagDrawing
{
    /// <summary>
    /// The flag is 1 high, so this is also its aspect ratio, 3:2.
    /// </summary>
    public const float Width = 1.5f;
    /// <summary>
    /// Bottom layer first; ColorAt searches it from the end.
    /// </summary>
    private readonly List<(Func<Vector2, bool> Inside, uint Color)> layers = new();

    public FlagDrawing Fill(uint color) => Shape(_ => true, color);

    public FlagDrawing Shape(Func<Vector2, bool> inside, uint color)
    {
        layers.Add((inside, color));
        return this;
    }

    /// <summary>Horizontal stripes from the top, with relative heights.</summary>
    public FlagDrawing Stripes(params (uint Color, float Weight)[] stripes)
    {
        // Weights are relative: 1, 2, 1 add up to 4 and give stripes from 0 to 0.25, 0.25 to 0.75
        // and 0.75 to 1. Each stripe includes its upper edge and not its lower one, so neighbours
        // do not overlap.
        var total = stripes.Sum(s => s.Weight);
        var top = 0f;
        foreach (var (color, weight) in stripes)
        {
            var (y0, y1) = (top / total, (top + weight) / total);
            Shape(p => p.Y >= y0 && p.Y < y1, color);
            top += weight;
        }

        return this;
    }

    public FlagDrawing Stripes(params uint[] colors) => Stripes(colors.Select(c => (c, 1f)).ToArray());

    /// <summary>Vertical bands from the hoist, equal widths.</summary>
    public FlagDrawing Bands(params uint[] colors)
    {
        // Three colors give bands from 0 to 0.5, 0.5 to 1 and 1 to 1.5.
        for (var i = 0; i < colors.Length; i++)
        {
            var (x0, x1) = (Width * i / colors.Length, Width * (i + 1) / colors.Length);
            Shape(p => p.X >= x0 && p.X < x1, colors[i]);
        }

        return this;
    }

    public FlagDrawing Rect(float x0, float y0, float x1, float y1, uint color) =>
        Shape(p => p.X >= x0 && p.X < x1 && p.Y >= y0 && p.Y < y1, color);

    public FlagDrawing Circle(float cx, float cy, float r, uint color) =>
        Shape(p => Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= r * r, color);

    /// <summary>
    /// The radius r runs along the middle of the ring, with half the thickness on either side.
    /// </summary>
    public FlagDrawing Ring(float cx, float cy, float r, float thickness, uint color) =>
        Shape(p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) <= thickness / 2, color);

    /// <summary>A crescent: the disc at (cx, cy) without the disc shifted by (dx, 0) with radius r2.</summary>
    public FlagDrawing Crescent(float cx, float cy, float r, float dx, float r2, uint color) =>
        Shape(p => Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= r * r
                   && Vector2.DistanceSquared(p, new Vector2(cx + dx, cy)) > r2 * r2, color);

    /// <summary>A five-pointed star, one point up turned by <paramref name="turnDegrees"/>.</summary>
    public FlagDrawing Star(float cx, float cy, float r, uint color, float turnDegrees = 0)
    {
        // Ten corners, 36 degrees apart, alternate between the tips at r and the notches at 0.382
        // r. Since y grows downwards, the start at -90 degrees points up, and a positive turn goes
        // clockwise.
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = (turnDegrees - 90 + i * 36) * MathF.PI / 180;
            var radius = i % 2 == 0 ? r : r * 0.382f;
            points[i] = new Vector2(cx + radius * MathF.Cos(angle), cy + radius * MathF.Sin(angle));
        }

        return Polygon(color, points);
    }

    public FlagDrawing Polygon(uint color, params Vector2[] points) => Shape(p => InsidePolygon(points, p), color);

    /// <summary>A straight band of the given thickness from a to b.</summary>
    public FlagDrawing Line(Vector2 a, Vector2 b, float thickness, uint color)
    {
        // The points a and b must differ: equal ones give a direction of NaN, every comparison
        // fails and nothing is drawn.
        var along = Vector2.Normalize(b - a);
        var length = Vector2.Distance(a, b);
        return Shape(p =>
        {
            var d = p - a;
            var t = Vector2.Dot(d, along);
            // As along has length 1, this cross product is the distance from the line, while t is
            // the distance travelled from a.
            var off = MathF.Abs(d.X * along.Y - d.Y * along.X);
            return t >= 0 && t <= length && off <= thickness / 2;
        }, color);
    }

    /// <summary>Paints the flag at <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public Canvas Render(int width, int height)
    {
        const int n = 4;
        var canvas = new Canvas(width, height);
        for (var py = 0; py < height; py++)
        {
            for (var px = 0; px < width; px++)
            {
                float r = 0, g = 0, b = 0;
                for (var sy = 0; sy < n; sy++)
                {
                    for (var sx = 0; sx < n; sx++)
                    {
                        // Samples sit at the centres of a 4×4 grid, at 0.125, 0.375, 0.625 and
                        // 0.875 of the pixel. Both axes are scaled separately, so a size that is
                        // not 3:2 stretches the flag.
                        var p = new Vector2((px + (sx + 0.5f) / n) / width * Width, (py + (sy + 0.5f) / n) / height);
                        var c = ColorAt(p);
                        r += (c >> 16) & 0xFF;
                        g += (c >> 8) & 0xFF;
                        b += c & 0xFF;
                    }
                }

                // The sums cover 16 samples. A pixel half 255 and half 0 averages 127.5 and
                // becomes 128.
                canvas.Set(px, py, new Canvas.Rgb((byte)MathF.Round(r / (n * n)), (byte)MathF.Round(g / (n * n)), (byte)MathF.Round(b / (n * n))));
            }
        }

        return canvas;
    }

    private uint ColorAt(Vector2 p)
    {
        // Runs from the top layer down, so the first hit is the visible one.
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            if (layers[i].Inside(p))
            {
                return layers[i].Color;
            }
        }

        // Mid grey for a point that no layer covers; a Fill as the first layer rules this out.
        return 0x808080;
    }

    private static bool InsidePolygon(Vector2[] poly, Vector2 p)
    {
        // Even-odd rule: each edge crossed by a ray going right from p flips the answer, so an odd
        // number of crossings means inside. Pairing each corner with the previous one closes the
        // outline.
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            // This test passes only when the two ends lie on different sides of p.Y, so their Y
            // values differ and the division below cannot be by zero.
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y)
                && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}

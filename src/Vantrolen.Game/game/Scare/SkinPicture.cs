/*
 * Builds one 128 by 128 skin picture in code and hands it to mesh renderers as their texture. The
 * first read of the shared picture triggers the painting, and later reads get the same instance.
 * Painting goes in layers: smoothed noise becomes an opaque base colour for each pixel, then veins
 * and cracks are blended over it, so the base has to be complete first. A component picks the
 * picture up when it wakes.
 */
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The dead skin of the things that kill: a pale, grey-green mottle with darker blotches, veins
/// that wander and branch, and a few cracks, painted in code once (the same every run) and shared.
/// </summary>
public static class SkinPicture
{
    public const int Size = 128;

    private static readonly Lazy<Picture> Painted = new(Paint);

    public static Picture Picture => Painted.Value;

    private static Picture Paint()
    {
        // The fixed seed makes the picture repeatable. All layers draw from this one sequence, so
        // adding, removing or reordering a draw changes everything painted after it.
        var random = new Random(1313);
        var tone = new float[Size * Size];

        // Mottle: a few octaves of smoothed noise.
        for (var octave = 0; octave < 4; octave++)
        {
            var cells = 4 << octave;
            // One extra row and column give the last cell a far corner: with 4 cells, x = 127
            // gives gx = 3.97, so ix + 1 = 4 is still inside the grid.
            var grid = new float[(cells + 1) * (cells + 1)];
            for (var i = 0; i < grid.Length; i++)
            {
                grid[i] = (float)random.NextDouble();
            }

            for (var y = 0; y < Size; y++)
            {
                for (var x = 0; x < Size; x++)
                {
                    var gx = x * cells / (float)Size;
                    var gy = y * cells / (float)Size;
                    int ix = (int)gx, iy = (int)gy;
                    float fx = Smooth(gx - ix), fy = Smooth(gy - iy);
                    var a = grid[iy * (cells + 1) + ix];
                    var b = grid[iy * (cells + 1) + ix + 1];
                    var c = grid[(iy + 1) * (cells + 1) + ix];
                    var d = grid[(iy + 1) * (cells + 1) + ix + 1];
                    // Blends the four corners, then halves the weight with each octave: 1, 0.5,
                    // 0.25, 0.125.
                    tone[y * Size + x] += (a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy) / (1 << octave);
                }
            }
        }

        var rgba = new byte[Size * Size * 4];
        for (var i = 0; i < tone.Length; i++)
        {
            // The weights sum to 1.875, so dividing by 1.9 keeps t within 0..1.
            var t = tone[i] / 1.9f;
            // Only tones below 0.38 get a blotch, growing from zero at the threshold: t = 0.2
            // gives 0.288.
            var blotch = t < 0.38f ? (0.38f - t) * 1.6f : 0f;
            Put(rgba, i, 0.80f - 0.22f * t - blotch * 0.4f, 0.80f - 0.18f * t - blotch * 0.5f, 0.72f - 0.20f * t - blotch * 0.35f);
        }

        // Veins: random walks that drift and now and then fork, blue-violet under the skin.
        for (var v = 0; v < 14; v++)
        {
            Vein(rgba, random, random.Next(Size), random.Next(Size), (float)(random.NextDouble() * Math.PI * 2), 60 + random.Next(80), 0.55f);
        }

        // Cracks: short, dark and straight-ish.
        for (var k = 0; k < 6; k++)
        {
            var x = (float)random.Next(Size);
            var y = (float)random.Next(Size);
            var angle = random.NextDouble() * Math.PI * 2;
            for (var s = 0; s < 18 + random.Next(20); s++)
            {
                angle += (random.NextDouble() - 0.5) * 0.9;
                x += (float)Math.Cos(angle);
                y += (float)Math.Sin(angle);
                Darken(rgba, (int)x, (int)y, 0.35f, 0.18f, 0.15f, 0.14f);
            }
        }

        return new Picture("generated/skin", Size, Size, rgba);
    }

    private static void Vein(byte[] rgba, Random random, float x, float y, float angle, int length, float strength)
    {
        for (var s = 0; s < length && strength > 0.08f; s++)
        {
            angle += (float)(random.NextDouble() - 0.5) * 0.6f;
            x += MathF.Cos(angle);
            y += MathF.Sin(angle);
            Darken(rgba, (int)x, (int)y, strength, 0.36f, 0.30f, 0.42f);
            if (random.NextDouble() < 0.03)
            {
                // A fork is painted in full before its parent goes on. Cutting the length to a
                // third ends the recursion: 139, 46, 15, 5, 1, 0.
                Vein(rgba, random, x, y, angle + (random.NextDouble() < 0.5 ? -0.9f : 0.9f), length / 3, strength * 0.7f);
            }

            strength *= 0.995f;
        }
    }

    private static void Darken(byte[] rgba, int x, int y, float strength, float r, float g, float b)
    {
        // Wraps walks that leave the picture to the opposite edge, negatives included: −1 becomes
        // 127.
        x = ((x % Size) + Size) % Size;
        y = ((y % Size) + Size) % Size;
        var i = (y * Size + x) * 4;
        // Moves the channel towards its target by the given share: 200 towards 0.36 (91.8) at 0.55
        // gives 140. Alpha stays as it was.
        rgba[i] = (byte)(rgba[i] + (r * 255 - rgba[i]) * strength);
        rgba[i + 1] = (byte)(rgba[i + 1] + (g * 255 - rgba[i + 1]) * strength);
        rgba[i + 2] = (byte)(rgba[i + 2] + (b * 255 - rgba[i + 2]) * strength);
    }

    private static void Put(byte[] rgba, int i, float r, float g, float b)
    {
        rgba[i * 4] = (byte)(Math.Clamp(r, 0, 1) * 255);
        rgba[i * 4 + 1] = (byte)(Math.Clamp(g, 0, 1) * 255);
        rgba[i * 4 + 2] = (byte)(Math.Clamp(b, 0, 1) * 255);
        rgba[i * 4 + 3] = 255;
    }

    /// <summary>
    /// Flattens the blend at both cell edges, so the grid does not show as creases.
    /// </summary>
    private static float Smooth(float t) => t * t * (3 - 2 * t);
}

/// <summary>Gives its object's mesh the painted dead skin (<see cref="SkinPicture"/>).</summary>
public sealed class PaintedSkin : Component
{
    protected override void Awake()
    {
        // An object without a mesh renderer is left unchanged.
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.texture = SkinPicture.Picture;
        }
    }
}

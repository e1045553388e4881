using System.IO.Compression;

namespace Vantrolen.Drawing;

/// <summary>An RGBA picture to paint on: single pixels, gradients, discs, triangles, boxes, pixel
/// text; written out as PNG or JPEG.</summary>
public sealed class Canvas
{
    private readonly byte[] pixels;

    public Canvas(int width, int height)
        : this(width, height, new byte[width * height * 4])
    {
    }

    /// <summary>A canvas that paints into <paramref name="rgba"/> (four bytes a pixel, rows from the
    /// top), so a caller keeps the pixels without a copy.</summary>
    public Canvas(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes do not make {width}×{height} RGBA pixels", nameof(rgba));
        }

        Width = width;
        Height = height;
        pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public readonly record struct Rgb(byte R, byte G, byte B)
    {
        public static Rgb Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

        public Rgb Mix(Rgb other, float t) => new(Lerp(R, other.R, t), Lerp(G, other.G, t), Lerp(B, other.B, t));

        private static byte Lerp(byte a, byte b, float t) => (byte)Math.Clamp(a + (b - a) * t + 0.5f, 0, 255);
    }

    /// <summary>The pixels, row by row from the top, four bytes (R, G, B, A) each.</summary>
    public ReadOnlySpan<byte> Rgba => pixels;

    /// <summary>Sets one opaque pixel; a pixel outside the canvas is ignored.</summary>
    public void Set(int x, int y, Rgb color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        var i = (y * Width + x) * 4;
        pixels[i] = color.R;
        pixels[i + 1] = color.G;
        pixels[i + 2] = color.B;
        pixels[i + 3] = 255;
    }

    /// <summary>Blends a colour into one pixel with coverage <paramref name="alpha"/> (0..1).</summary>
    public void Blend(int x, int y, Rgb color, float alpha)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || alpha <= 0)
        {
            return;
        }

        var i = (y * Width + x) * 4;
        var old = new Rgb(pixels[i], pixels[i + 1], pixels[i + 2]);
        var mixed = old.Mix(color, Math.Min(alpha, 1));
        pixels[i] = mixed.R;
        pixels[i + 1] = mixed.G;
        pixels[i + 2] = mixed.B;
        pixels[i + 3] = 255;
    }

    public void VerticalGradient(Rgb top, Rgb bottom)
    {
        for (var y = 0; y < Height; y++)
        {
            var color = top.Mix(bottom, y / (float)(Height - 1));
            for (var x = 0; x < Width; x++)
            {
                Blend(x, y, color, 1);
            }
        }
    }

    /// <summary>A soft disc: full colour inside <paramref name="radius"/>, fading out over <paramref name="glow"/>.</summary>
    public void Disc(float cx, float cy, float radius, Rgb color, float glow = 1.5f, float strength = 1)
    {
        var reach = radius + glow;
        for (var y = (int)(cy - reach); y <= cy + reach; y++)
        {
            for (var x = (int)(cx - reach); x <= cx + reach; x++)
            {
                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                var a = d <= radius ? 1 : 1 - (d - radius) / glow;
                Blend(x, y, color, a * strength);
            }
        }
    }

    /// <summary>A filled upright triangle (a pine), apex at (cx, top), base from cx-half to cx+half at bottom.</summary>
    public void Pine(float cx, float top, float bottom, float half, Rgb color)
    {
        for (var y = (int)top; y <= bottom; y++)
        {
            var w = half * (y - top) / (bottom - top);
            for (var x = (int)(cx - w); x <= cx + w; x++)
            {
                Blend(x, y, color, 1);
            }
        }
    }

    public void Box(int x0, int y0, int x1, int y1, Rgb color, float alpha = 1)
    {
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                Blend(x, y, color, alpha);
            }
        }
    }

    /// <summary>Pixel text with its top-left corner at (x, y), each font cell <paramref name="scale"/> pixels.</summary>
    public void Text(string text, int x, int y, int scale, Rgb color)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var left = x + i * (PixelFont.Width + 1) * scale;
            for (var gy = 0; gy < PixelFont.Height; gy++)
            {
                for (var gx = 0; gx < PixelFont.Width; gx++)
                {
                    if (PixelFont.Ink(text[i], gx, gy))
                    {
                        Box(left + gx * scale, y + gy * scale, left + (gx + 1) * scale, y + (gy + 1) * scale, color);
                    }
                }
            }
        }
    }

    /// <summary>Text centred horizontally, with a dark shadow so it reads on any background.</summary>
    public void Title(string text, int y, int scale, Rgb color)
    {
        var x = (Width - PixelFont.Measure(text, scale)) / 2;
        Text(text, x + Math.Max(1, scale / 3), y + Math.Max(1, scale / 3), scale, new Rgb(0, 0, 0));
        Text(text, x, y, scale, color);
    }

    /// <summary>Darkens the corners and adds a fixed film grain (the same seed gives the same picture).</summary>
    public void GrainAndVignette(int seed)
    {
        var random = new Random(seed);
        var black = new Rgb(0, 0, 0);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var dx = (x - Width / 2f) / (Width / 2f);
                var dy = (y - Height / 2f) / (Height / 2f);
                Blend(x, y, black, Math.Clamp((dx * dx + dy * dy - 0.35f) * 0.5f, 0, 0.6f) + (float)random.NextDouble() * 0.06f);
            }
        }
    }

    /// <summary>The picture as PNG, by default compressed fastest (see <see cref="PngEncoder.Encode"/>).</summary>
    public byte[] ToPng(CompressionLevel level = CompressionLevel.Fastest) => PngEncoder.Encode(Width, Height, pixels, level);

    /// <summary>The picture as baseline JPEG: film grain makes a lossless poster about twenty times larger.</summary>
    public byte[] ToJpeg(int quality = 90)
    {
        using var output = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, quality);
        return output.ToArray();
    }
}

/*
 * Holds the fixed set of creatives and computes each one's pixels. FirstAdNetwork.NextPoster walks
 * AdPoster.All in list order and wraps round, so banners and full-screen ads share the same
 * instances. The first read of a poster's Picture runs the painter, and the poster keeps the
 * result. For each pixel the painter blends sky and moon, lets Silhouette cover or tint that
 * colour, then darkens it towards the rim. No random input is used, so a poster comes out the same
 * in every run.
 */
namespace Vantrolen.Platform;

/// <summary>What a poster shows under its sky.</summary>
public enum PosterMotif
{
    Hills,
    Forest,
    House,
    Water,
}

/// <summary>
/// A creative of the test ads: a poster of one of the studio's own (fictional) games, painted by
/// <see cref="AdPosterPainter"/> when first needed. The title and tagline are drawn over it as text.
/// </summary>
public sealed class AdPoster
{
    private Picture? picture;

    public AdPoster(string title, string tagline, PosterMotif motif, Color sky, Color horizon, Color accent)
    {
        Title = title;
        Tagline = tagline;
        Motif = motif;
        Sky = sky;
        Horizon = horizon;
        Accent = accent;
    }

    public string Title { get; }

    public string Tagline { get; }

    public PosterMotif Motif { get; }

    public Color Sky { get; }

    public Color Horizon { get; }

    public Color Accent { get; }

    /// <summary>
    /// The first read paints all 86,400 pixels on the calling thread; later reads return the same
    /// Picture.
    /// </summary>
    public Picture Picture => picture ??= AdPosterPainter.Paint(this);

    /// <summary>The studio's games that the test ads advertise.</summary>
    public static readonly IReadOnlyList<AdPoster> All =
    [
        new("KABUT MERAH", "The red fog is coming.", PosterMotif.Hills, new Color(0.10f, 0.02f, 0.03f), new Color(0.55f, 0.10f, 0.08f), new Color(0.95f, 0.35f, 0.25f)),
        new("LANTERN HOLLOW", "Keep the light burning.", PosterMotif.Forest, new Color(0.02f, 0.04f, 0.08f), new Color(0.12f, 0.20f, 0.22f), new Color(1.0f, 0.78f, 0.35f)),
        new("RUMAH KOSONG", "Nobody lives here. Nobody leaves.", PosterMotif.House, new Color(0.04f, 0.03f, 0.08f), new Color(0.25f, 0.18f, 0.35f), new Color(1.0f, 0.70f, 0.30f)),
        new("NIGHT FERRY", "The last crossing never arrives.", PosterMotif.Water, new Color(0.01f, 0.03f, 0.06f), new Color(0.10f, 0.22f, 0.32f), new Color(0.75f, 0.90f, 1.0f)),
    ];
}

/// <summary>Paints a poster's picture in code: a sky, a moon, the motif's silhouette and a vignette.</summary>
internal static class AdPosterPainter
{
    /// <summary>
    /// Silhouette mixes fractions of this size with plain pixel counts (tree spacing, hull,
    /// ripples), so a new size moves some shapes and not others.
    /// </summary>
    private const int Width = 240;
    private const int Height = 360;

    public static Picture Paint(AdPoster poster)
    {
        var rgba = new byte[Width * Height * 4];
        var moon = new System.Numerics.Vector2(Width * 0.68f, Height * 0.30f);
        var moonRadius = Width * 0.11f;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var v = y / (float)(Height - 1);
                // Squaring v holds the sky colour longer: halfway down, the horizon has a weight
                // of only 0.25.
                var c = Color.Lerp(poster.Sky, poster.Horizon, v * v);
                var d = System.Numerics.Vector2.Distance(new(x, y), moon);
                if (d < moonRadius)
                {
                    c = Color.Lerp(c, new Color(0.93f, 0.91f, 0.85f), 0.9f);
                }
                else
                {
                    // The glow starts at 0.35 on the moon's edge and fades by a factor of e every
                    // 1.2 radii, about 32 pixels.
                    c = Color.Lerp(c, poster.Accent, 0.35f * MathF.Exp(-(d - moonRadius) / (moonRadius * 1.2f)));
                }

                // Comes after the moon so that dark shapes hide it, and before the shading so that
                // they darken too.
                c = Silhouette(poster, x, y, c);

                // A darker rim draws the eye to the middle.
                var dx = x / (float)Width - 0.5f;
                var dy = v - 0.5f;
                // A corner gives 0.5 * 1.6 = 0.8, capped at 0.7, so 0.3 of the brightness is left
                // there.
                var shade = 1f - MathF.Min(0.7f, (dx * dx + dy * dy) * 1.6f);
                var i = (y * Width + x) * 4;
                rgba[i] = (byte)(Math.Clamp(c.R * shade, 0f, 1f) * 255);
                rgba[i + 1] = (byte)(Math.Clamp(c.G * shade, 0f, 1f) * 255);
                rgba[i + 2] = (byte)(Math.Clamp(c.B * shade, 0f, 1f) * 255);
                rgba[i + 3] = 255;
            }
        }

        // "KABUT MERAH" becomes "ads/kabut-merah"; titles that differ only in case would share a
        // name.
        return new Picture("ads/" + poster.Title.ToLowerInvariant().Replace(' ', '-'), Width, Height, rgba);
    }

    private static Color Silhouette(AdPoster poster, int x, int y, Color sky)
    {
        var dark = new Color(0.02f, 0.02f, 0.03f);
        // Rows count downwards, so y > ground means below the line, which waves within 22 rows of
        // row 266.
        var ground = Height * 0.74f + MathF.Sin(x * 0.031f) * 8 + MathF.Sin(x * 0.012f + 1.3f) * 14;
        switch (poster.Motif)
        {
            case PosterMotif.Hills:
                // Fog lies in the valleys.
                var fog = MathF.Exp(-MathF.Abs(y - Height * 0.66f) / 18f) * 0.6f;
                // Fog peaks at 0.6 near row 238 and thins both ways; the ground test below then
                // covers its lower part.
                sky = Color.Lerp(sky, poster.Accent, fog);
                return y > ground ? dark : sky;
            case PosterMotif.Forest:
                // The lantern glows in front of the trees.
                var lantern = MathF.Sqrt(MathF.Pow(x - Width * 0.5f, 2) + MathF.Pow(y - Height * 0.80f, 2));
                if (lantern < 6)
                {
                    return poster.Accent;
                }

                if (lantern < 30)
                {
                    sky = Color.Lerp(sky, poster.Accent, 0.5f * (1 - lantern / 30));
                }

                for (var t = 0; t < 7; t++)
                {
                    // Odd trees shift 9 pixels right, giving centres 18, 63, 90, 135 and so on,
                    // with gaps of 45 and 27 in turn.
                    var cx = 18 + t * 36 + (t % 2) * 9;
                    var top = Height * (0.38f + (t * 37 % 5) * 0.04f);
                    // Negative above the treetop, then 0.32 pixels wider on each side per row.
                    var halfWidth = (y - top) * 0.32f;
                    if (y > top && MathF.Abs(x - cx) < halfWidth)
                    {
                        return lantern < 30 ? Color.Lerp(dark, poster.Accent, 0.4f * (1 - lantern / 30)) : dark;
                    }
                }

                return y > ground ? dark : sky;
            case PosterMotif.House:
                var left = Width * 0.26f;
                var right = Width * 0.74f;
                var wall = Height * 0.56f;
                var roofTop = Height * 0.40f;
                // At the wall's top row the roof reaches about 86 pixels from the centre and the
                // wall 58, which leaves overhanging eaves.
                var inRoof = y > roofTop && y <= wall && MathF.Abs(x - Width * 0.5f) < (y - roofTop) * 1.5f;
                var inWall = y > wall && x > left && x < right;
                // The lit window lies inside the wall, so it must be tested before the dark
                // return.
                if (inWall && x > Width * 0.38f && x < Width * 0.46f && y > Height * 0.61f && y < Height * 0.68f)
                {
                    return poster.Accent;
                }

                return inRoof || inWall || y > ground + 10 ? dark : sky;
            default:
                var water = Height * 0.70f;
                // The hull narrows upwards, from nearly 40 pixels either side at the waterline to
                // about 24 at its top.
                var hull = y > water - 16 && y < water && MathF.Abs(x - Width * 0.42f) < 40 - (water - y);
                var mast = MathF.Abs(x - Width * 0.42f) < 2 && y > water - 70 && y < water;
                if (hull || mast)
                {
                    return dark;
                }

                if (y >= water)
                {
                    // Ripples stay within 20 pixels of the moon's x, as its reflection, in bands
                    // about 7 rows apart.
                    var ripple = MathF.Sin(y * 0.9f + x * 0.05f) > 0.6f && MathF.Abs(x - Width * 0.68f) < 20 ? 0.35f : 0f;
                    return Color.Lerp(Color.Lerp(dark, poster.Horizon, 0.35f), poster.Accent, ripple);
                }

                return sky;
        }
    }
}

/*
 * Loads the catalogue once, when the class is first used, and paints its pictures on demand. Read
 * turns an entry's scene name and two colours into a delegate that paints any Canvas. Poster and
 * Banner create a canvas of their own size, run that delegate, lay the titles and the finish over
 * it and encode the result. The painters place things by fractions of the canvas and scale fixed
 * lengths by its height, so one scene serves both shapes. Pictures are not kept: each call paints
 * again.
 */
using System.Globalization;
using System.Text.Json;
using Vantrolen.Drawing;
using static Vantrolen.Drawing.Canvas;

namespace Vantrolen.Services.Seed;

/// <summary>The studio's other (fictional) games, whose posters a new installation shows as house
/// ads and banners: read from the studio's catalogue (the game's Content/Studio/games.json, built
/// in), each painted here in code after its scene.</summary>
public static class PosterCatalog
{
    /// <summary>
    /// PaintScene runs on canvases of different sizes, so it must take its measures from the Canvas
    /// it is given. It already holds the sky and horizon colours, which is why only the title's
    /// colour is stored beside it.
    /// </summary>
    public sealed record Game(string Slug, string Title, string TaglineEn, string TaglineId, Action<Canvas> PaintScene, Rgb TitleColor);

    public const int PosterWidth = 960;
    /// <summary>
    /// The painters' fixed lengths are pixels at this height: their scale is Height / 540, which is
    /// 1 on a poster and about 0.19 on a banner.
    /// </summary>
    public const int PosterHeight = 540;
    public const int BannerWidth = 640;
    public const int BannerHeight = 100;

    /// <summary>
    /// Filled by the type's initializer, so a catalogue that cannot be read surfaces as a
    /// TypeInitializationException on first use and again on later uses in the same process.
    /// </summary>
    public static readonly IReadOnlyList<Game> Games = Read();

    private static List<Game> Read()
    {
        using var stream = typeof(PosterCatalog).Assembly.GetManifestResourceStream("studio-games.json")
            ?? throw new InvalidOperationException("the studio's catalogue (studio-games.json) is not built in");
        using var catalogue = JsonDocument.Parse(stream);
        var games = new List<Game>();
        // GetProperty throws when a property is missing, so one incomplete entry fails the whole
        // catalogue instead of dropping that game.
        foreach (var game in catalogue.RootElement.GetProperty("games").EnumerateArray())
        {
            var slug = game.GetProperty("slug").GetString()!;
            var scene = game.GetProperty("scene").GetString();
            // Both colours are parsed now because the delegates below outlive the JsonDocument,
            // which is disposed when this method returns.
            var sky = Colour(game, "sky");
            var horizon = Colour(game, "horizon");
            // The scene is resolved while reading, so an unknown name fails here and not later in
            // the middle of painting.
            Action<Canvas> paint = scene switch
            {
                "fog" => c => PaintFog(c, sky, horizon),
                "lanterns" => c => PaintLanterns(c, sky, horizon),
                "river" => c => PaintRiver(c, sky, horizon),
                _ => throw new InvalidOperationException($"studio-games.json: the game '{slug}' has the unknown scene '{scene}'"),
            };
            var tagline = game.GetProperty("tagline");
            games.Add(new Game(slug, game.GetProperty("title").GetString()!, tagline.GetProperty("en").GetString()!,
                tagline.GetProperty("id").GetString()!, paint, Colour(game, "accent")));
        }

        return games;
    }

    /// <summary>A colour written "#RRGGBB".</summary>
    private static Rgb Colour(JsonElement game, string name) =>
        Rgb.Hex(uint.Parse(game.GetProperty(name).GetString()!.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture));

    /// <summary>The full-screen house-ad poster of a game, as JPEG (about 50 KB; as PNG, with its grain, about 1 MB).</summary>
    public static byte[] Poster(Game game)
    {
        var canvas = new Canvas(PosterWidth, PosterHeight);
        // Later drawing lies over earlier, so the scene comes first, the titles next, and the
        // grain and vignette last to cover both.
        game.PaintScene(canvas);
        canvas.Title(game.Title.ToUpperInvariant(), 60, 10, game.TitleColor);
        canvas.Title("NOW PLAYING AT NIGHT", PosterHeight - 70, 4, Rgb.Hex(0xC0C0C0));
        // Derived from the slug's length and not from string.GetHashCode, which differs between
        // processes, so the argument is the same on every run: 6 letters give 47514.
        canvas.GrainAndVignette(game.Slug.Length * 7919);
        return canvas.ToJpeg();
    }

    /// <summary>The strip banner of a game, as PNG.</summary>
    public static byte[] Banner(Game game)
    {
        var canvas = new Canvas(BannerWidth, BannerHeight);
        game.PaintScene(canvas);
        // This dark layer belongs between scene and titles: it dims the scene behind the text, and
        // drawn later it would dim the text too.
        canvas.Box(0, 0, BannerWidth, BannerHeight, Rgb.Hex(0x000000), 0.35f);
        canvas.Title(game.Title.ToUpperInvariant(), 22, 5, game.TitleColor);
        canvas.Title("PLAY NOW", 70, 2, Rgb.Hex(0xE0E0E0));
        canvas.GrainAndVignette(game.Slug.Length * 104729);
        return canvas.ToPng();
    }

    private static void PaintFog(Canvas c, Rgb sky, Rgb horizon)
    {
        c.VerticalGradient(sky, horizon);
        var s = c.Height / 540f;
        c.Disc(c.Width * 0.78f, c.Height * 0.3f, 38 * s, Rgb.Hex(0xF4F0DC), 60 * s);
        // The lighthouse and its beam.
        var baseX = c.Width * 0.25f;
        // On a poster baseX is 240, so the tower spans x 222 to 258; on a banner it is only about
        // 7 pixels wide.
        c.Box((int)(baseX - 18 * s), (int)(c.Height * 0.42f), (int)(baseX + 18 * s), c.Height, Rgb.Hex(0x10141C));
        c.Disc(baseX, c.Height * 0.42f, 14 * s, Rgb.Hex(0xFFF2B0), 90 * s, 0.9f);
        for (var y = 0; y < c.Height; y++)
        {
            for (var x = 0; x < c.Width; x++)
            {
                // The first factor is 0 down to 55% of the height and grows to 1 at the bottom;
                // the sine part swings between 0.3 and 0.8. Fog thus thickens downwards in slanted
                // waves and never hides the picture fully.
                var fog = Math.Clamp((y - c.Height * 0.55f) / (c.Height * 0.45f), 0, 1) * (0.55f + 0.25f * MathF.Sin(x * 0.013f + y * 0.02f));
                c.Blend(x, y, Rgb.Hex(0x8090A0), fog);
            }
        }
    }

    private static void PaintLanterns(Canvas c, Rgb sky, Rgb horizon)
    {
        c.VerticalGradient(sky, horizon);
        var s = c.Height / 540f;
        // The house: a dark block under a pointed roof.
        var mid = c.Width / 2f;
        c.Box((int)(mid - 220 * s), (int)(c.Height * 0.5f), (int)(mid + 220 * s), c.Height, Rgb.Hex(0x0A0604));
        // Pine serves as the roof: it ends at half the height, where the block begins, and shares
        // its colour, so the two join into one outline.
        c.Pine(mid, c.Height * 0.22f, c.Height * 0.5f, 260 * s, Rgb.Hex(0x0A0604));
        // The fixed seed puts the lanterns in the same relative places on every run, on poster and
        // banner alike.
        var random = new Random(17);
        for (var i = 0; i < 9; i++)
        {
            // The offset stays within 190 * s of the middle, inside the block's 220 * s, so the
            // lanterns' centres fall on the house.
            var x = mid + (random.NextSingle() - 0.5f) * 380 * s;
            var y = c.Height * (0.55f + random.NextSingle() * 0.35f);
            c.Disc(x, y, 6 * s, Rgb.Hex(0xFFB040), 40 * s, 0.85f);
        }
    }

    private static void PaintRiver(Canvas c, Rgb sky, Rgb horizon)
    {
        c.VerticalGradient(sky, horizon);
        var s = c.Height / 540f;
        c.Disc(c.Width * 0.5f, c.Height * 0.25f, 30 * s, Rgb.Hex(0xDDEEE0), 50 * s);
        for (var y = (int)(c.Height * 0.55f); y < c.Height; y++)
        {
            for (var x = 0; x < c.Width; x++)
            {
                // Ripple runs from 0 to 1, so the water's blend lies between 0.35 and 0.55 and the
                // gradient still shows through.
                var ripple = 0.5f + 0.5f * MathF.Sin(x * 0.05f + y * 0.4f);
                c.Blend(x, y, Rgb.Hex(0x2A6050), 0.35f + 0.2f * ripple);
            }
        }

        for (var i = 0; i < 14; i++)
        {
            // Dividing by 13 for 14 trees puts the first on the left edge and the last on the
            // right.
            var x = i * c.Width / 13f;
            // The remainder varies the heights without a random generator: 70, 107, 84 and 121 for
            // the first four, before scaling.
            var h = (70 + (i * 37 % 60)) * s;
            // The trees reach down to 56%, just past the water's start at 55%, so they are painted
            // after it and leave no gap at the shore.
            c.Pine(x, c.Height * 0.55f - h, c.Height * 0.56f, h * 0.35f, Rgb.Hex(0x030A08));
        }

        // A small boat on the water.
        c.Box((int)(c.Width * 0.42f), (int)(c.Height * 0.72f), (int)(c.Width * 0.58f), (int)(c.Height * 0.72f + 10 * s), Rgb.Hex(0x020504));
    }
}

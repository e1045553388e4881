using System.Globalization;
using System.Text.Json;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The studio's other (fictional) games, from its catalogue (Content/Studio/games.json, built in;
/// the services' first-run posters read the same file), as the posters of the test ads, and the
/// studio's line under a full-screen test ad.
/// </summary>
public static class StudioGames
{
    private static readonly Lazy<(IReadOnlyList<AdPoster> Posters, string? Line)> Catalogue = new(Read);

    /// <summary>One poster per game, in the catalogue's order.</summary>
    public static IReadOnlyList<AdPoster> Posters => Catalogue.Value.Posters;

    /// <summary>The words under a full-screen test ad ("A Morvi game").</summary>
    public static string? Line => Catalogue.Value.Line;

    private static (IReadOnlyList<AdPoster>, string?) Read()
    {
        using var stream = typeof(StudioGames).Assembly.GetManifestResourceStream("studio-games.json")
            ?? throw new InvalidOperationException("the studio's catalogue (studio-games.json) is not built in");
        using var catalogue = JsonDocument.Parse(stream);
        var root = catalogue.RootElement;
        var posters = new List<AdPoster>();
        foreach (var game in root.GetProperty("games").EnumerateArray())
        {
            var slug = game.GetProperty("slug").GetString()!;
            var scene = game.GetProperty("scene").GetString() switch
            {
                "fog" => TestAdPainter.Scene.Fog,
                "lanterns" => TestAdPainter.Scene.Lanterns,
                "river" => TestAdPainter.Scene.River,
                var other => throw new InvalidOperationException($"studio-games.json: the game '{slug}' has the unknown scene '{other}'"),
            };
            var look = new TestAdPainter.Look(scene, Colour(game, "sky"), Colour(game, "horizon"), Colour(game, "accent"));
            posters.Add(new AdPoster(game.GetProperty("title").GetString()!.ToUpperInvariant(),
                game.GetProperty("tagline").GetProperty("en").GetString()!, look.Accent, () => TestAdPainter.Paint("ads/" + slug, look)));
        }

        return (posters, root.TryGetProperty("line", out var line) ? line.GetString() : null);
    }

    /// <summary>A colour written "#RRGGBB".</summary>
    private static Color Colour(JsonElement game, string name)
    {
        var rgb = uint.Parse(game.GetProperty(name).GetString()!.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color((rgb >> 16 & 0xFF) / 255f, (rgb >> 8 & 0xFF) / 255f, (rgb & 0xFF) / 255f);
    }
}

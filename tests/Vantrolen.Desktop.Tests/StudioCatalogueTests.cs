using Vantrolen.Game;
using Vantrolen.Services.Seed;

namespace Vantrolen.Desktop.Tests;

/// <summary>The game's test ads and the embedded services' first-run posters advertise the same
/// games: both read the studio's one catalogue.</summary>
public class StudioCatalogueTests
{
    [Fact]
    public void TheTestAdsAndTheServicesSeedShowTheSameGames()
    {
        Assert.NotEmpty(PosterCatalog.Games);
        Assert.Equal(PosterCatalog.Games.Select(g => g.Title.ToUpperInvariant()), StudioGames.Posters.Select(p => p.Title));
        Assert.Equal(PosterCatalog.Games.Select(g => g.TaglineEn), StudioGames.Posters.Select(p => p.Tagline));
        Assert.Equal("A Morvi game", StudioGames.Line);
        Assert.All(StudioGames.Posters, p => Assert.Equal((240, 360), (p.Picture.Width, p.Picture.Height)));
    }

    [Fact]
    public void TheEnginesTheGameStartsGetTheCatalogue()
    {
        var options = GameAssembly.Options();
        Assert.Same(StudioGames.Posters, options.AdPosters);
        Assert.Equal(StudioGames.Line, options.AdStudioLine);
    }
}

using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Seed;

/// <summary>
/// The house ads and banners a new installation starts with: one of each per game of the
/// studio's catalogue, so the game shows real house ads and banners at once. Added only once per
/// database (a marker in the meta table, stored in the same transaction as the pictures), so ads
/// an operator removed do not come back, and a first start cut short adds them all on the next.
/// </summary>
public static class FirstRunContent
{
    public const string HouseAdTag = "morvi";
    private const string MarkerKey = "seeded";

    /// <summary>Adds the first-run content unless the database has had it; true when it was added now.
    /// The posters are painted only when the database has not had it.</summary>
    public static Task<bool> AddIfNewAsync(IServiceStore store, TimeProvider clock, CancellationToken cancel) =>
        store.AddOnceAsync(MarkerKey, Paint, clock.GetUtcNow().ToUnixTimeMilliseconds(), cancel);

    private static OnceContent Paint()
    {
        var ads = new List<OnceContent.Ad>();
        var banners = new List<OnceContent.Strip>();
        foreach (var game in PosterCatalog.Games)
        {
            var link = "/?game=" + game.Slug;
            ads.Add(new(HouseAdTag, game.Title, link, new StoredPicture(PosterCatalog.Poster(game), "image/jpeg")));
            banners.Add(new(game.Slug + ".png", link, new StoredPicture(PosterCatalog.Banner(game), "image/png")));
        }

        return new OnceContent(ads, banners);
    }
}

using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Seed;

/// <summary>
/// The house ads and banners a new installation starts with: one of each per game of the
/// studio's catalogue, so the game shows real house ads and banners at once. Added only once per
/// database (a marker in the meta table), so ads an operator removed do not come back.
/// </summary>
public static class FirstRunContent
{
    public const string HouseAdTag = "morvi";
    private const string MarkerKey = "seeded";

    /// <summary>Adds the first-run content unless the database has had it; true when it was added now.</summary>
    public static async Task<bool> AddIfNewAsync(IServiceStore store, TimeProvider clock, CancellationToken cancel)
    {
        var marker = Guid.NewGuid().ToString("N");
        if (await store.GetOrAddMetaAsync(MarkerKey, () => marker, cancel) != marker)
        {
            return false; // seeded before, by this or another instance
        }

        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var game in PosterCatalog.Games)
        {
            var link = "/?game=" + game.Slug;
            await store.AddHouseAdAsync(HouseAdTag, game.Title, link, new StoredPicture(PosterCatalog.Poster(game), "image/jpeg"), now, cancel);
            await store.AddBannerAsync(game.Slug + ".png", link, new StoredPicture(PosterCatalog.Banner(game), "image/png"), now, cancel);
            now++;
        }

        return true;
    }
}

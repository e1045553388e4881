/*
 * Maps verb names to handlers that work on an already opened store. ServiceProgram looks the verb
 * up, opens and migrates the store, runs the handler and normally passes its result on as the exit
 * code. A handler reads and checks its options first, makes one store call, then writes the
 * outcome to the given writer. Bad input is thrown as ArgumentException before that call, and
 * ServiceProgram turns it into a message and exit code 2. Reading an option also marks it as used,
 * which the later check for unknown options relies on.
 */
using System.Globalization;
using Vantrolen.Services.Protocols;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Admin;

/// <summary>
/// Administration verbs. There is no admin endpoint over HTTP: whoever can run these on a machine
/// that reaches the database is the administrator.
/// </summary>
public static class AdminCommands
{
    /// <summary>
    /// The dictionary compares verb names case-sensitively, unlike option names, so "Banners" is an
    /// unknown verb.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<CommandLine, IServiceStore, TextWriter, Task<int>>> Verbs =
        new Dictionary<string, Func<CommandLine, IServiceStore, TextWriter, Task<int>>>
        {
            ["mint-codes"] = MintCodes,
            ["add-house-ad"] = AddHouseAd,
            ["add-banner"] = AddBanner,
            ["remove-house-ad"] = RemoveHouseAd,
            ["remove-banner"] = RemoveBanner,
            ["house-ads"] = ListHouseAds,
            ["banners"] = ListBanners,
            ["players"] = Players,
        };

    /// <summary>mint-codes --coins N --count M: prints the new codes, one a line.</summary>
    private static async Task<int> MintCodes(CommandLine line, IServiceStore store, TextWriter output)
    {
        // A missing --coins yields the fallback -1 and reaches the check below; a given value
        // under 1, such as 0, is already refused inside Int.
        var coins = line.Int("coins", -1, min: 1);
        var count = line.Int("count", 1, min: 1);
        if (coins < 1)
        {
            throw new ArgumentException("mint-codes needs --coins N (the coins each code pays)");
        }

        // Int has no upper limit, so the cap is tested here, before a code is generated; the whole
        // run is held in memory.
        if (count > 100_000)
        {
            throw new ArgumentException("--count is at most 100000 per run");
        }

        // ToList fixes the random codes. A lazy sequence would generate new ones on each
        // enumeration, and the codes printed would not be those stored.
        var shown = Enumerable.Range(0, count).Select(_ => CoinCodes.Generate()).ToList();
        // The store gets the plain form without dashes, the same form redemption looks up. Storing
        // comes before printing, so a failed store call leaves no worthless codes on the output.
        await store.AddCodesAsync(shown.Select(CoinCodes.Normalize).ToList(), coins, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        foreach (var code in shown)
        {
            await output.WriteLineAsync(code);
        }

        return 0;
    }

    /// <summary>add-house-ad --picture FILE --link URL [--tag morvi] [--title TEXT]: prints the new ad's id.</summary>
    private static async Task<int> AddHouseAd(CommandLine line, IServiceStore store, TextWriter output)
    {
        var picture = ReadPicture(Required(line, "picture", "add-house-ad"));
        var link = Link(Required(line, "link", "add-house-ad"));
        if (link.Contains('#'))
        {
            throw new ArgumentException("a house ad's link cannot hold '#': the game splits house-ad entries at it");
        }

        // Only an absent --tag takes the default; "--tag=" gives an empty text, which the length
        // check refuses.
        var tag = line.Get("tag") ?? Seed.FirstRunContent.HouseAdTag;
        if (tag.Length is 0 or > HouseAdEndpoints.MaxTagLength)
        {
            throw new ArgumentException($"--tag needs 1 to {HouseAdEndpoints.MaxTagLength} characters");
        }

        var id = await store.AddHouseAdAsync(tag, line.Get("title") ?? "", link, picture, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        await output.WriteLineAsync(id.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>add-banner --picture FILE --link URL [--name NAME]: adds or replaces the banner.</summary>
    private static async Task<int> AddBanner(CommandLine line, IServiceStore store, TextWriter output)
    {
        var file = Required(line, "picture", "add-banner");
        var picture = ReadPicture(file);
        var link = Link(Required(line, "link", "add-banner"));
        // The default name is the file name without its directory, so "art/top.png" becomes
        // "top.png". It passes the same name check as a typed one.
        var name = line.Get("name") ?? Path.GetFileName(file);
        if (!BannerEndpoints.IsValidName(name))
        {
            throw new ArgumentException($"banner name '{name}' must be 1 to {BannerEndpoints.MaxNameLength} letters, digits, '.', '-' or '_', not starting with '.'");
        }

        await store.AddBannerAsync(name, link, picture, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        await output.WriteLineAsync(name);
        return 0;
    }

    /// <summary>remove-house-ad --id N; exit code 1 when there is no such ad.</summary>
    private static async Task<int> RemoveHouseAd(CommandLine line, IServiceStore store, TextWriter output)
    {
        // As with --coins, -1 stands for a missing option, since Int itself throws for a given
        // value below 1.
        var id = line.Int("id", -1, min: 1);
        if (id < 1)
        {
            throw new ArgumentException("remove-house-ad needs --id N (see house-ads)");
        }

        var removed = await store.RemoveHouseAdAsync(id);
        await output.WriteLineAsync(removed ? $"removed house ad {id}" : $"there is no house ad {id}");
        return removed ? 0 : 1;
    }

    /// <summary>remove-banner --name NAME; exit code 1 when there is no such banner.</summary>
    private static async Task<int> RemoveBanner(CommandLine line, IServiceStore store, TextWriter output)
    {
        var name = Required(line, "name", "remove-banner");
        var removed = await store.RemoveBannerAsync(name);
        await output.WriteLineAsync(removed ? $"removed banner {name}" : $"there is no banner {name}");
        return removed ? 0 : 1;
    }

    /// <summary>
    /// Prints one ad a line with tab-separated columns: id, tag, clicks, title, link. Without --tag
    /// the store is asked with null instead of a tag.
    /// </summary>
    private static async Task<int> ListHouseAds(CommandLine line, IServiceStore store, TextWriter output)
    {
        foreach (var ad in await store.HouseAdsAsync(line.Get("tag")))
        {
            await output.WriteLineAsync(FormattableString.Invariant($"{ad.Id}\t{ad.Tag}\t{ad.Clicks} clicks\t{ad.Title}\t{ad.Link}"));
        }

        return 0;
    }

    /// <summary>
    /// Prints name, clicks and link, separated by tabs, in the order the store returns the banners.
    /// </summary>
    private static async Task<int> ListBanners(CommandLine line, IServiceStore store, TextWriter output)
    {
        foreach (var banner in await store.BannersAsync())
        {
            await output.WriteLineAsync(FormattableString.Invariant($"{banner.Name}\t{banner.Clicks} clicks\t{banner.Link}"));
        }

        return 0;
    }

    /// <summary>players --game G [--top N]: rank, score, flag, nickname, player id, last update.</summary>
    private static async Task<int> Players(CommandLine line, IServiceStore store, TextWriter output)
    {
        var game = Required(line, "game", "players");
        var top = line.Int("top", 100, min: 1);
        // Rank is the row's position in the store's answer, so the store must return players in
        // rank order. Two players with equal scores still get different ranks, such as 1 and 2.
        var rank = 0;
        foreach (var p in await store.PlayersAsync(game, top))
        {
            rank++;
            // An empty flag is shown as "-" so its column stays visible. The final Z is fixed text
            // and no time zone is converted here, so UpdatedAt has to be in UTC already.
            await output.WriteLineAsync(FormattableString.Invariant(
                $"{rank}\t{p.Score}\t{(p.Flag.Length == 0 ? "-" : p.Flag)}\t{p.Nickname}\t{p.PlayerId}\t{p.UpdatedAt:yyyy-MM-dd HH:mm:ss}Z"));
        }

        return 0;
    }

    /// <summary>
    /// An option given with an empty value, as in "--link=", counts as missing.
    /// </summary>
    private static string Required(CommandLine line, string name, string verb) =>
        line.Get(name) is { Length: > 0 } value ? value : throw new ArgumentException($"{verb} needs --{name}");

    private static string Link(string link) =>
        link.StartsWith('/') || ClientInfo.IsWebLink(link)
            ? link
            : throw new ArgumentException($"the link '{link}' must be an absolute http or https address, or a path of this service starting with '/'");

    /// <summary>
    /// Checks run from cheap to costly: existence and size come from the file's metadata, so an
    /// oversized file is refused without being read into memory.
    /// </summary>
    private static StoredPicture ReadPicture(string file)
    {
        var info = new FileInfo(file);
        if (!info.Exists)
        {
            throw new ArgumentException($"there is no picture file '{file}'");
        }

        if (info.Length > Pictures.MaxBytes)
        {
            throw new ArgumentException($"the picture '{file}' is larger than {Pictures.MaxBytes} bytes");
        }

        var bytes = File.ReadAllBytes(file);
        // The type is judged from the content, not the extension; a text file renamed to "a.png"
        // is refused.
        var type = Pictures.ContentType(bytes) ?? throw new ArgumentException($"'{file}' is not a PNG, JPEG or GIF picture");
        return new StoredPicture(bytes, type);
    }
}

using System.Globalization;
using Vantrolen.Services.Protocols;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Admin;

/// <summary>A verb's work, ready to run: every option has been read and checked, nothing done yet.
/// Its result is the process's exit code; a refusal goes to <paramref name="errors"/>.</summary>
public delegate Task<int> VerbWork(IServiceStore store, TextWriter output, TextWriter errors);

/// <summary>
/// Administration verbs. There is no admin endpoint over HTTP: whoever can run these on a machine
/// that reaches the database is the administrator. Each verb first reads and checks all of its
/// options (an <see cref="ArgumentException"/> names the wrong one) and only then is given the
/// store, so a mistyped option changes nothing.
/// </summary>
public static class AdminCommands
{
    /// <summary>Exit code of a verb whose subject does not exist (no such house ad, banner or game).</summary>
    public const int ExitNotFound = 1;

    /// <summary>The rule a house ad's tag follows, for the refusal.</summary>
    public const string TagRule = "1 to 32 letters, digits, '-', '_' or '.' (no spaces, commas or markup)";

    /// <summary>The rule a link follows, for the refusal.</summary>
    public const string LinkRule = "an absolute http or https address, or a path of this service: '/' then anything but a second '/' or '\\', "
        + "without spaces or control characters";

    public static readonly IReadOnlyDictionary<string, Func<CommandLine, VerbWork>> Verbs =
        new Dictionary<string, Func<CommandLine, VerbWork>>
        {
            ["mint-codes"] = MintCodes,
            ["add-house-ad"] = AddHouseAd,
            ["add-banner"] = AddBanner,
            ["remove-house-ad"] = RemoveHouseAd,
            ["remove-banner"] = RemoveBanner,
            ["house-ads"] = ListHouseAds,
            ["banners"] = ListBanners,
            ["players"] = Players,
            ["set-console-password"] = SetConsolePassword.Run,
        };

    /// <summary>mint-codes --coins N --count M: prints the new codes, one a line.</summary>
    private static VerbWork MintCodes(CommandLine line)
    {
        var coins = line.Int("coins", -1, min: 1);
        var count = line.Int("count", 1, min: 1);
        if (coins < 1)
        {
            throw new ArgumentException("mint-codes needs --coins N (the coins each code pays)");
        }

        if (count > 100_000)
        {
            throw new ArgumentException("--count is at most 100000 per run");
        }

        return async (store, output, _) =>
        {
            var shown = Enumerable.Range(0, count).Select(_ => CoinCodes.Generate()).ToList();
            await store.AddCodesAsync(shown.Select(CoinCodes.Normalize).ToList(), coins, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            foreach (var code in shown)
            {
                await output.WriteLineAsync(code);
            }

            return 0;
        };
    }

    /// <summary>add-house-ad --picture FILE --link URL [--tag morvi] [--title TEXT]: prints the new ad's id.</summary>
    private static VerbWork AddHouseAd(CommandLine line)
    {
        var file = Required(line, "picture", "add-house-ad");
        var picture = ReadPicture(file, Path.GetFileName(file));
        var link = Link(Required(line, "link", "add-house-ad"));
        if (link.Contains('#'))
        {
            throw new ArgumentException("a house ad's link cannot hold '#': the game splits house-ad entries at it");
        }

        var tag = line.Get("tag") ?? Seed.FirstRunContent.HouseAdTag;
        if (!IsValidTag(tag))
        {
            throw new ArgumentException($"the tag '{tag}' must be {TagRule}");
        }

        var title = line.Get("title") ?? "";
        return async (store, output, _) =>
        {
            var id = await store.AddHouseAdAsync(tag, title, link, picture, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            await output.WriteLineAsync(id.ToString(CultureInfo.InvariantCulture));
            return 0;
        };
    }

    /// <summary>add-banner --picture FILE --link URL [--name NAME]: adds or replaces the banner.</summary>
    private static VerbWork AddBanner(CommandLine line)
    {
        var file = Required(line, "picture", "add-banner");
        var link = Link(Required(line, "link", "add-banner"));
        var name = line.Get("name") ?? Path.GetFileName(file);
        if (!BannerEndpoints.IsValidName(name))
        {
            throw new ArgumentException($"banner name '{name}' must be 1 to {BannerEndpoints.MaxNameLength} letters, digits, '.', '-' or '_', not starting with '.'");
        }

        // The banner is served under its name, so the name's extension is the type it must be.
        var picture = ReadPicture(file, name);

        return async (store, output, _) =>
        {
            await store.AddBannerAsync(name, link, picture, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            await output.WriteLineAsync(name);
            return 0;
        };
    }

    /// <summary>remove-house-ad --id N; exit code <see cref="ExitNotFound"/> when there is no such ad.</summary>
    private static VerbWork RemoveHouseAd(CommandLine line)
    {
        var id = line.Int("id", -1, min: 1);
        if (id < 1)
        {
            throw new ArgumentException("remove-house-ad needs --id N (see house-ads)");
        }

        return async (store, output, _) =>
        {
            var removed = await store.RemoveHouseAdAsync(id);
            await output.WriteLineAsync(removed ? $"removed house ad {id}" : $"there is no house ad {id}");
            return removed ? 0 : ExitNotFound;
        };
    }

    /// <summary>remove-banner --name NAME; exit code <see cref="ExitNotFound"/> when there is no such banner.</summary>
    private static VerbWork RemoveBanner(CommandLine line)
    {
        var name = Required(line, "name", "remove-banner");
        return async (store, output, _) =>
        {
            var removed = await store.RemoveBannerAsync(name);
            await output.WriteLineAsync(removed ? $"removed banner {name}" : $"there is no banner {name}");
            return removed ? 0 : ExitNotFound;
        };
    }

    private static VerbWork ListHouseAds(CommandLine line)
    {
        var tag = line.Get("tag");
        return async (store, output, _) =>
        {
            foreach (var ad in await store.HouseAdsAsync(tag))
            {
                await output.WriteLineAsync(FormattableString.Invariant($"{ad.Id}\t{ad.Tag}\t{ad.Clicks} clicks\t{ad.Title}\t{ad.Link}"));
            }

            return 0;
        };
    }

    private static VerbWork ListBanners(CommandLine line) => async (store, output, _) =>
    {
        foreach (var banner in await store.BannersAsync())
        {
            await output.WriteLineAsync(FormattableString.Invariant($"{banner.Name}\t{banner.Clicks} clicks\t{banner.Link}"));
        }

        return 0;
    };

    /// <summary>players --game G [--top N]: rank, score, flag, nickname, player id, last update;
    /// exit code <see cref="ExitNotFound"/> when the game has no players (a mistyped name, most likely).</summary>
    private static VerbWork Players(CommandLine line)
    {
        var game = Required(line, "game", "players");
        var top = line.Int("top", 100, min: 1);
        return async (store, output, errors) =>
        {
            var players = await store.PlayersAsync(game, top);
            if (players.Count == 0)
            {
                await errors.WriteLineAsync($"no game '{game}' has players in this database");
                return ExitNotFound;
            }

            var rank = 0;
            foreach (var p in players)
            {
                rank++;
                await output.WriteLineAsync(FormattableString.Invariant(
                    $"{rank}\t{p.Score}\t{(p.Flag.Length == 0 ? "-" : p.Flag)}\t{p.Nickname}\t{p.PlayerId}\t{p.UpdatedAt:yyyy-MM-dd HH:mm:ss}Z"));
            }

            return 0;
        };
    }

    /// <summary>Whether a house ad may be filed under this tag (<see cref="TagRule"/>).</summary>
    public static bool IsValidTag(string tag) =>
        tag.Length is > 0 and <= HouseAdEndpoints.MaxTagLength && tag.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    /// <summary>Whether a stored link may be handed out (<see cref="LinkRule"/>): a path of this
    /// service must stay one; "//host/x" or "/\host/x" would send a browser to another site.</summary>
    public static bool IsValidLink(string link) =>
        ClientInfo.IsWebLink(link)
        || (link.Length > 0 && link[0] == '/' && (link.Length == 1 || link[1] is not ('/' or '\\'))
            && !link.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)));

    private static string Required(CommandLine line, string name, string verb) =>
        line.Get(name) is { Length: > 0 } value ? value : throw new ArgumentException($"{verb} needs --{name}");

    private static string Link(string link) =>
        IsValidLink(link) ? link : throw new ArgumentException($"the link '{link}' must be {LinkRule}");

    /// <summary>The picture in <paramref name="file"/>, checked to be a whole picture of the type <paramref name="name"/> says.</summary>
    private static StoredPicture ReadPicture(string file, string name)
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

        return Pictures.Check(name, File.ReadAllBytes(file));
    }
}

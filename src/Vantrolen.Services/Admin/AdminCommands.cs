using System.CommandLine;
using System.Globalization;
using Vantrolen.Services.Protocols;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Admin;

/// <summary>A verb's work, ready to run: every option has been read and checked, nothing done yet.
/// Its result is the process's exit code; a refusal goes to <paramref name="errors"/>.</summary>
public delegate Task<int> VerbWork(IServiceStore store, TextWriter output, TextWriter errors);

/// <summary>A verb: its command (name, options, generated help) and the step that reads and checks
/// the parsed options and returns the work.</summary>
public sealed record Verb(Command Command, Func<ParseResult, VerbWork> Prepare);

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

    /// <summary>The verbs, each a command with its options and the step that reads and checks them.</summary>
    public static IReadOnlyList<Verb> Verbs() =>
    [
        MintCodes(), AddHouseAd(), AddBanner(), RemoveHouseAd(), RemoveBanner(), ListHouseAds(), ListBanners(), Players(),
        SetConsolePassword.Verb(),
    ];

    /// <summary>mint-codes --coins N --count M: prints the new codes, one a line.</summary>
    private static Verb MintCodes()
    {
        var coinsOption = WholeNumber("--coins", "the coins each code pays", min: 1);
        var countOption = WholeNumber("--count", "how many codes (at most 100000)", min: 1, fallback: 1);
        return new(new Command("mint-codes", "new coin codes, printed one a line") { coinsOption, countOption }, line =>
        {
        var coins = line.GetValue(coinsOption);
        var count = line.GetValue(countOption);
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
        });
    }

    /// <summary>add-house-ad --picture FILE --link URL [--tag morvi] [--title TEXT]: prints the new ad's id.</summary>
    private static Verb AddHouseAd()
    {
        var pictureOption = Text("--picture", "FILE", "the ad's picture (PNG or JPEG)");
        var linkOption = Text("--link", "URL", "where a click goes: an http or https address, or a path of this service");
        var tagOption = Text("--tag", "T", $"the tag the game asks for (default {Seed.FirstRunContent.HouseAdTag})");
        var titleOption = Text("--title", "T", "the ad's title");
        return new(new Command("add-house-ad", "adds a house ad and prints its id") { pictureOption, linkOption, tagOption, titleOption }, line =>
        {
        var file = Required(line, pictureOption, "add-house-ad");
        var picture = ReadPicture(file, Path.GetFileName(file));
        var link = Link(Required(line, linkOption, "add-house-ad"));
        if (link.Contains('#'))
        {
            throw new ArgumentException("a house ad's link cannot hold '#': the game splits house-ad entries at it");
        }

        var tag = line.GetValue(tagOption) ?? Seed.FirstRunContent.HouseAdTag;
        if (!IsValidTag(tag))
        {
            throw new ArgumentException($"the tag '{tag}' must be {TagRule}");
        }

        var title = line.GetValue(titleOption) ?? "";
        return async (store, output, _) =>
        {
            var id = await store.AddHouseAdAsync(tag, title, link, picture, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            await output.WriteLineAsync(id.ToString(CultureInfo.InvariantCulture));
            return 0;
        };
        });
    }

    /// <summary>add-banner --picture FILE --link URL [--name NAME]: adds or replaces the banner.</summary>
    private static Verb AddBanner()
    {
        var pictureOption = Text("--picture", "FILE", "the banner's picture (PNG or JPEG, the type its name says)");
        var linkOption = Text("--link", "URL", "where a click goes: an http or https address, or a path of this service");
        var nameOption = Text("--name", "NAME", "the banner's name (default the picture's file name); an existing banner of that name is replaced");
        return new(new Command("add-banner", "adds or replaces a banner") { pictureOption, linkOption, nameOption }, line =>
        {
        var file = Required(line, pictureOption, "add-banner");
        var link = Link(Required(line, linkOption, "add-banner"));
        var name = line.GetValue(nameOption) ?? Path.GetFileName(file);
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
        });
    }

    /// <summary>remove-house-ad --id N; exit code <see cref="ExitNotFound"/> when there is no such ad.</summary>
    private static Verb RemoveHouseAd()
    {
        var idOption = WholeNumber("--id", "the house ad's id (see house-ads)", min: 1);
        return new(new Command("remove-house-ad", "removes a house ad") { idOption }, line =>
        {
        var id = line.GetValue(idOption);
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
        });
    }

    /// <summary>remove-banner --name NAME; exit code <see cref="ExitNotFound"/> when there is no such banner.</summary>
    private static Verb RemoveBanner()
    {
        var nameOption = Text("--name", "NAME", "the banner's name (see banners)");
        return new(new Command("remove-banner", "removes a banner") { nameOption }, line =>
        {
        var name = Required(line, nameOption, "remove-banner");
        return async (store, output, _) =>
        {
            var removed = await store.RemoveBannerAsync(name);
            await output.WriteLineAsync(removed ? $"removed banner {name}" : $"there is no banner {name}");
            return removed ? 0 : ExitNotFound;
        };
        });
    }

    private static Verb ListHouseAds()
    {
        var tagOption = Text("--tag", "T", "only the house ads of this tag");
        return new(new Command("house-ads", "lists house ads with their clicks") { tagOption }, line =>
        {
        var tag = line.GetValue(tagOption);
        return async (store, output, _) =>
        {
            foreach (var ad in await store.HouseAdsAsync(tag))
            {
                await output.WriteLineAsync(FormattableString.Invariant($"{ad.Id}\t{ad.Tag}\t{ad.Clicks} clicks\t{ad.Title}\t{ad.Link}"));
            }

            return 0;
        };
        });
    }

    private static Verb ListBanners() => new(new Command("banners", "lists banners with their clicks"), _ => async (store, output, _) =>
    {
        foreach (var banner in await store.BannersAsync())
        {
            await output.WriteLineAsync(FormattableString.Invariant($"{banner.Name}\t{banner.Clicks} clicks\t{banner.Link}"));
        }

        return 0;
    });

    /// <summary>players --game G [--top N]: rank, score, flag, nickname, player id, last update;
    /// exit code <see cref="ExitNotFound"/> when the game has no players (a mistyped name, most likely).</summary>
    private static Verb Players()
    {
        var gameOption = Text("--game", "G", "the game whose players are listed");
        var topOption = WholeNumber("--top", "how many, from the first (default 100)", min: 1, fallback: 100);
        return new(new Command("players", "lists a game's players in rank order") { gameOption, topOption }, line =>
        {
        var game = Required(line, gameOption, "players");
        var top = line.GetValue(topOption);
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
        });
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

    private static string Required(ParseResult line, Option<string> option, string verb) =>
        line.GetValue(option) is { Length: > 0 } value ? value : throw new ArgumentException($"{verb} needs {option.Name}");

    /// <summary>An option that takes a text.</summary>
    private static Option<string> Text(string name, string valueName, string description) =>
        new(name) { Description = description, HelpName = valueName };

    /// <summary>An option that takes a whole number of at least <paramref name="min"/>; its refusal names the rule and the value.</summary>
    internal static Option<int> WholeNumber(string name, string description, int min, int? fallback = null)
    {
        var option = new Option<int>(name)
        {
            Description = description,
            HelpName = "N",
            CustomParser = result =>
            {
                var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= min)
                {
                    return value;
                }

                result.AddError($"{name} must be a whole number of at least {min}, not '{text}'");
                return 0;
            },
        };
        if (fallback is { } value)
        {
            option.DefaultValueFactory = _ => value;
        }

        return option;
    }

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

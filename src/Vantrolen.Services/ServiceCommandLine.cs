using System.CommandLine;
using Vantrolen.Services.Admin;

namespace Vantrolen.Services;

/// <summary>
/// The service's command line, parsed by System.CommandLine: without a verb the service's own
/// options, or a verb (<see cref="AdminCommands"/>) with its options; --db and --data-dir go with
/// every verb. The help is generated from the same commands. A parse either names its one refusal
/// or is ready, and nothing has been done either way.
/// </summary>
public sealed class ServiceCommandLine
{
    private readonly Dictionary<string, Option<string>> settings = new(StringComparer.Ordinal);
    private readonly Dictionary<Command, Verb> verbs = [];
    private readonly Option<bool> noSeed = new("--" + ServiceConfiguration.NoSeedFlag) { Description = "do not add the studio's house ads and banners to a new database" };

    /// <summary>The root command: the service, its options and the verbs.</summary>
    public RootCommand Root { get; }

    public ServiceCommandLine()
    {
        Root = new RootCommand(Description);
        // Without a verb the program runs the service (the caller does, after the parse).
        Root.SetAction(_ => 0);
        foreach (var setting in ServiceConfiguration.Settings)
        {
            var everyVerb = setting.Option is "db" or "data-dir";
            var option = new Option<string>("--" + setting.Option) { Description = SettingDescriptions[setting.Option], HelpName = setting.ValueName, Recursive = everyVerb };
            settings[setting.Option] = option;
            Root.Options.Add(option);
        }

        Root.Options.Add(noSeed);
        foreach (var verb in AdminCommands.Verbs())
        {
            verbs[verb.Command] = verb;
            Root.Subcommands.Add(verb.Command);
        }
    }

    /// <summary>Parses the arguments ("help" as a verb is --help); the refusal's text when they are malformed.</summary>
    public (ParseResult? Result, string? Error) Parse(IReadOnlyList<string> args)
    {
        var result = Root.Parse(args is ["help", ..] ? ["--help", .. args.Skip(1)] : args);
        if (result.Errors.Count == 0)
        {
            return (result, null);
        }

        var unknown = result.UnmatchedTokens.Where(t => t.StartsWith('-')).ToList();
        if (unknown.Count > 0)
        {
            return (null, $"unknown option{(unknown.Count > 1 ? "s" : "")} {string.Join(", ", unknown)}: nothing was done");
        }

        if (args.Count > 0 && !args[0].StartsWith('-') && !verbs.Keys.Any(c => c.Name == args[0]))
        {
            return (null, $"unknown verb '{args[0]}'");
        }

        return (null, result.Errors[0].Message);
    }

    /// <summary>Whether the parse asks for the help text (--help, -h, or the verb "help").</summary>
    public static bool AsksForHelp(ParseResult result) => result.Action is System.CommandLine.Help.HelpAction;

    /// <summary>The verb the arguments name; null: run the service.</summary>
    public Verb? VerbOf(ParseResult result) => verbs.GetValueOrDefault(result.CommandResult.Command);

    /// <summary>The service's settings given on the command line, by option name ("rate-limit"), for <see cref="ServiceConfiguration"/>.</summary>
    public IReadOnlyDictionary<string, string> Given(ParseResult result)
    {
        var given = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, option) in settings)
        {
            if (result.GetResult(option) is { Implicit: false } && result.GetValue(option) is { } value)
            {
                given[name] = value;
            }
        }

        if (result.GetResult(noSeed) is not null && result.GetValue(noSeed))
        {
            given[ServiceConfiguration.NoSeedFlag] = "true";
        }

        return given;
    }

    private const string Description = """
        The studio's game services. Without a verb, runs the service; a verb administers its database.
        Each option can also be set as an environment variable, e.g. VANTROLEN_SERVICES_DB, or in an
        appsettings.json in the current directory ({"Urls": "...", "Service": {"Db": "...", "RateLimit": 20}});
        the command line wins over the environment, the environment over the file.
        The verbs open only a database the service has created; the service creates its own on first start.

        Exit codes:
          0  done
          1  the house ad, banner or game named does not exist
          2  a verb or option is unknown, missing or malformed (nothing was done)
          3  the database cannot be reached or used (its name and the cause are printed)
          4  the service cannot listen on its addresses
        """;

    private static readonly Dictionary<string, string> SettingDescriptions = new()
    {
        ["db"] = "a SQLite file, or a PostgreSQL connection string such as \"Host=db;Database=vantrolen;Username=vantrolen\" (default: services.db in the data directory)",
        ["data-dir"] = "the data directory (default ~/.local/share/Vantrolen.Services)",
        ["urls"] = "addresses to listen on, ';'-separated (default http://127.0.0.1:5180)",
        ["public-url"] = "address clients reach the service at, for links in answers (default: each request's host, which must be an allowed host)",
        ["allowed-hosts"] = "host names requests may name, comma-separated, e.g. \"games.example,*.games.example\" (default: the hosts of --urls; the host of --public-url always); others get 400",
        ["rate-limit"] = "requests per second per client address (default 20; 0 switches it off)",
        ["rate-burst"] = "requests a client address may send at once (default 60)",
        ["max-body"] = "largest request body (default 16384)",
        ["known-proxies"] = "reverse proxies whose X-Forwarded-For is believed, comma-separated",
        ["list-cache-ms"] = "how long the top of a leaderboard is reused before it is read again (default 1000)",
        ["metrics-allow"] = "addresses and networks answered at /metrics, comma-separated (default 127.0.0.0/8,::1)",
    };
}

using System.Globalization;

namespace Vantrolen.Services;

/// <summary>
/// The service's command line: an optional verb, then "--name value" or "--name=value" options.
/// Settings may also come from environment variables VANTROLEN_SERVICES_NAME (e.g.
/// VANTROLEN_SERVICES_DB for a connection string that should not show in the process list);
/// the command line wins.
/// </summary>
public sealed class CommandLine
{
    public const string EnvironmentPrefix = "VANTROLEN_SERVICES_";
    private readonly Dictionary<string, string> values = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> used = new(StringComparer.OrdinalIgnoreCase);

    public string? Verb { get; private init; }

    /// <summary>Parses the arguments; an error text when they are malformed.</summary>
    public static (CommandLine? Line, string? Error) Parse(IReadOnlyList<string> args, IReadOnlySet<string> flags, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var start = args.Count > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? 1 : 0;
        var line = new CommandLine { Verb = start == 1 ? args[0] : null };
        foreach (var name in KnownSettings)
        {
            if (environment(EnvironmentPrefix + name.Replace('-', '_').ToUpperInvariant()) is { Length: > 0 } value)
            {
                line.values[name] = value;
            }
        }

        for (var i = start; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                return (null, $"unexpected argument '{arg}'");
            }

            var eq = arg.IndexOf('=');
            var name = eq > 0 ? arg[2..eq] : arg[2..];
            if (eq > 0)
            {
                line.values[name] = arg[(eq + 1)..];
            }
            else if (flags.Contains(name))
            {
                line.values[name] = "true";
            }
            else if (i + 1 < args.Count)
            {
                line.values[name] = args[++i];
            }
            else
            {
                return (null, $"option --{name} needs a value");
            }
        }

        return (line, null);
    }

    /// <summary>Settings that environment variables may give.</summary>
    public static readonly string[] KnownSettings = ["db", "data-dir", "urls", "public-url", "allowed-hosts", "rate-limit", "rate-burst", "max-body", "known-proxies", "list-cache-ms", "metrics-allow"];

    public string? Get(string name)
    {
        used.Add(name);
        return values.TryGetValue(name, out var v) ? v : null;
    }

    public bool Flag(string name) => Get(name) is "true" or "1" or "yes";

    public int Int(string name, int fallback, int min = 0)
    {
        var text = Get(name);
        if (text is null)
        {
            return fallback;
        }

        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min)
        {
            throw new ArgumentException($"--{name} must be a whole number of at least {min}, not '{text}'");
        }

        return value;
    }

    /// <summary>Options given that no verb asked for (a typo should not pass silently).</summary>
    public IEnumerable<string> Unused(IEnumerable<string> environmentOnly) =>
        values.Keys.Where(k => !used.Contains(k) && !environmentOnly.Contains(k, StringComparer.OrdinalIgnoreCase));

    /// <summary>The storage options every verb shares: --db and --data-dir.</summary>
    public ServiceOptions StorageOptions() => new() { Db = Get("db"), DataDirectory = Get("data-dir") };
}

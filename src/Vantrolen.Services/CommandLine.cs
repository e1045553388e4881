using System.Globalization;

namespace Vantrolen.Services;

/// <summary>
/// The service's command line: an optional verb, then "--name value" or "--name=value" options.
/// The service's settings given here join its configuration (<see cref="ServiceConfiguration"/>),
/// where the command line wins over the environment and appsettings.json.
/// </summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, string> values = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> used = new(StringComparer.OrdinalIgnoreCase);

    public string? Verb { get; private init; }

    /// <summary>Parses the arguments; an error text when they are malformed.</summary>
    public static (CommandLine? Line, string? Error) Parse(IReadOnlyList<string> args, IReadOnlySet<string> flags)
    {
        var start = args.Count > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? 1 : 0;
        var line = new CommandLine { Verb = start == 1 ? args[0] : null };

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

    /// <summary>Options given that nothing asked for (a typo should not pass silently).</summary>
    public IEnumerable<string> Unused() => values.Keys.Where(k => !used.Contains(k));
}

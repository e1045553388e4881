using System.Globalization;

namespace Vantrolen.Desktop;

/// <summary>What the command line asks the desktop host to do.</summary>
public sealed record HostOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool FullScreen { get; init; }

    public string? DataDirectory { get; init; }

    public string? Scene { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds of game time since start at which the screenshot is taken.</summary>
    public double ScreenshotAt { get; init; } = 2.0;

    /// <summary>Seconds of real time since start after which the program quits.</summary>
    public double? QuitAfter { get; init; }

    public string? LogFile { get; init; }

    /// <summary>The settings file named on the command line; null uses the default one if it exists.</summary>
    public string? SettingsFile { get; init; }

    public IReadOnlyList<KeyValuePair<string, string>> SettingOverrides { get; init; } = [];

    /// <summary>Run this many frames as fast as possible and print timing figures.</summary>
    public int? BenchFrames { get; init; }

    /// <summary>Echo every log line to the console, not only the banner, warnings and errors.</summary>
    public bool Verbose { get; init; }

    public bool ShowHelp { get; init; }

    public bool ShowVersion { get; init; }
}

/// <summary>The outcome of parsing: options, or an error message for the user.</summary>
public sealed record ParseResult(HostOptions? Options, string? Error)
{
    public bool Ok => Error is null;
}

/// <summary>Parses the host's command line. Options take their value as the next argument or
/// after "=" ("--width 800" or "--width=800"); later options win over earlier ones.</summary>
public static class CommandLineParser
{
    public const string Usage = """
        Usage: Vantrolen [options]

          --width N             window width in pixels (default 1280)
          --height N            window height in pixels (default 720)
          --fullscreen          start in full screen on the current monitor
          --windowed            start in a window (default)
          --data-dir DIR        user data directory (preferences, log, screenshots)
          --scene NAME          start in this scene instead of the start scene
          --screenshot FILE     save a PNG screenshot, then quit (unless --quit-after is given)
          --screenshot-at S     seconds of game time before the screenshot (default 2)
          --quit-after S        quit after S seconds
          --log FILE            log file (default: vantrolen.log in the data directory)
          --settings FILE       settings file (default: the user configuration file)
          --set KEY=VALUE       override one setting (repeatable)
          --bench-frames N      run N frames unthrottled and print frame timings
          --verbose             echo every log line to the console (normally warnings and errors only)
          --help                show this help
          --version             show the version

        """ + ExitCodes.Text;

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        var overrides = new List<KeyValuePair<string, string>>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            string? error = null;

            string? Value()
            {
                if (inlineValue is not null)
                {
                    return inlineValue;
                }

                if (i + 1 < args.Count)
                {
                    return args[++i];
                }

                error = $"option {name} needs a value";
                return null;
            }

            switch (name)
            {
                case "--help" or "-h":
                    o = o with { ShowHelp = true };
                    break;
                case "--version":
                    o = o with { ShowVersion = true };
                    break;
                case "--fullscreen":
                    o = o with { FullScreen = true };
                    break;
                case "--windowed":
                    o = o with { FullScreen = false };
                    break;
                case "--verbose":
                    o = o with { Verbose = true };
                    break;
                case "--width":
                    if (Int(Value(), name, 160, 16384, ref error) is { } w)
                    {
                        o = o with { Width = w };
                    }

                    break;
                case "--height":
                    if (Int(Value(), name, 120, 16384, ref error) is { } h)
                    {
                        o = o with { Height = h };
                    }

                    break;
                case "--data-dir":
                    if (Text(Value(), name, ref error) is { } dir)
                    {
                        o = o with { DataDirectory = dir };
                    }

                    break;
                case "--scene":
                    if (Text(Value(), name, ref error) is { } scene)
                    {
                        o = o with { Scene = scene };
                    }

                    break;
                case "--screenshot":
                    if (Text(Value(), name, ref error) is { } shot)
                    {
                        o = o with { ScreenshotPath = shot };
                    }

                    break;
                case "--screenshot-at":
                    if (Seconds(Value(), name, allowZero: true, ref error) is { } at)
                    {
                        o = o with { ScreenshotAt = at };
                    }

                    break;
                case "--quit-after":
                    if (Seconds(Value(), name, allowZero: false, ref error) is { } quit)
                    {
                        o = o with { QuitAfter = quit };
                    }

                    break;
                case "--log":
                    if (Text(Value(), name, ref error) is { } log)
                    {
                        o = o with { LogFile = log };
                    }

                    break;
                case "--settings":
                    if (Text(Value(), name, ref error) is { } settings)
                    {
                        o = o with { SettingsFile = settings };
                    }

                    break;
                case "--set":
                    if (Text(Value(), name, ref error) is { } pair)
                    {
                        var sep = pair.IndexOf('=');
                        if (sep <= 0 || pair[..sep].Trim().Length == 0)
                        {
                            error = $"option --set needs KEY=VALUE, not '{pair}'";
                        }
                        else
                        {
                            overrides.Add(new(pair[..sep].Trim(), pair[(sep + 1)..].Trim()));
                        }
                    }

                    break;
                case "--bench-frames":
                    if (Int(Value(), name, 1, 1_000_000, ref error) is { } frames)
                    {
                        o = o with { BenchFrames = frames };
                    }

                    break;
                default:
                    error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                    break;
            }

            if (error is not null)
            {
                return new ParseResult(null, error);
            }

            if (inlineValue is not null && !TakesValue(name))
            {
                return new ParseResult(null, $"option {name} takes no value");
            }
        }

        return new ParseResult(o with { SettingOverrides = overrides }, null);
    }

    private static bool TakesValue(string name) => name is not ("--help" or "-h" or "--version" or "--fullscreen" or "--windowed" or "--verbose");

    private static string? Text(string? value, string name, ref string? error)
    {
        if (value is null)
        {
            return null;
        }

        if (value.Length == 0 || value.StartsWith("--", StringComparison.Ordinal))
        {
            error = $"option {name} needs a value";
            return null;
        }

        return value;
    }

    private static int? Int(string? value, string name, int min, int max, ref string? error)
    {
        if (Text(value, name, ref error) is not { } text)
        {
            return null;
        }

        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
        {
            error = $"option {name} needs a whole number from {min} to {max}, not '{text}'";
            return null;
        }

        return n;
    }

    private static double? Seconds(string? value, string name, bool allowZero, ref string? error)
    {
        if (Text(value, name, ref error) is not { } text)
        {
            return null;
        }

        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0 || (!allowZero && s == 0) || s > 1e6)
        {
            error = $"option {name} needs a number of seconds{(allowZero ? " ≥ 0" : " > 0")}, not '{text}'";
            return null;
        }

        return s;
    }
}

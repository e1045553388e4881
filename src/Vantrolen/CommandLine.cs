using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Vantrolen.Desktop;

/// <summary>What the command line asks the desktop host to do.</summary>
public sealed record HostOptions
{
    /// <summary>
    /// The initial window width. The parser admits 160 to 16384, but the record itself checks
    /// nothing, so code that builds one directly must keep to that range.
    /// </summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>
    /// Besides starting in full screen, this lets the game's resolution requests switch the mode
    /// later; when false, the host ignores that part of a request.
    /// </summary>
    public bool FullScreen { get; init; }

    public string? DataDirectory { get; init; }

    public string? Scene { get; init; }

    /// <summary>
    /// Null means no screenshot is asked for. When it is set and QuitAfter is null, the host's loop
    /// ends once the picture is taken.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds of game time since start at which the screenshot is taken.</summary>
    public double ScreenshotAt { get; init; } = 2.0;

    /// <summary>Seconds of real time since start after which the program quits.</summary>
    public double? QuitAfter { get; init; }

    public string? LogFile { get; init; }

    /// <summary>The settings file named on the command line; null uses the default one if it exists.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>
    /// In command line order with repeated keys kept, so "--set a=1 --set a=2" yields two entries.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>> SettingOverrides { get; init; } = [];

    /// <summary>Run this many frames as fast as possible and print timing figures.</summary>
    public int? BenchFrames { get; init; }

    /// <summary>Echo every log line to the console, not only the banner, warnings and errors.</summary>
    public bool Verbose { get; init; }

    public bool ShowHelp { get; init; }

    public bool ShowVersion { get; init; }
}

/// <summary>The outcome of parsing: options, or the one line that says what is wrong.</summary>
public sealed record ParsedCommandLine(HostOptions? Options, string? Error)
{
    public bool Ok => Error is null;
}

/// <summary>
/// The host's command line, parsed by System.CommandLine (parse only: the program acts on the
/// result itself). Options take their value as the next argument or after "=" ("--width 800" or
/// "--width=800"); a later option wins over an earlier one, and --set adds up. The help is
/// generated from the same options. A malformed command line is one refusal naming the option.
/// </summary>
public static class CommandLineParser
{
    /// <summary>The help text: the options, their defaults and the exit codes.</summary>
    public static string Usage
    {
        get
        {
            var options = new GameOptions();
            var text = new StringWriter();
            // The library's headings in English, as the rest of the help is, whatever the system's language.
            var culture = CultureInfo.CurrentUICulture;
            CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
            try
            {
                options.Command.Parse([options.Command.Name, "--help"]).Invoke(new InvocationConfiguration { Output = text });
            }
            finally
            {
                CultureInfo.CurrentUICulture = culture;
            }

            text.Write(ExitCodes.Text);
            return text.ToString();
        }
    }

    // Nothing to parse: a player's usual start does not load the library, whose first parse
    // costs about 5 ms (its types loaded, its precompiled code bound) before the first frame.
    public static ParsedCommandLine Parse(IReadOnlyList<string> args) =>
        args.Count == 0 ? new ParsedCommandLine(new HostOptions(), null) : ParseArguments(args);

    /// <summary>Kept apart so that the library is loaded only when there are arguments.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ParsedCommandLine ParseArguments(IReadOnlyList<string> args)
    {
        var options = new GameOptions();
        // The command's own name first, as the library expects: so an argument "Vantrolen" is
        // refused like any other stray word. No response files: "@name" is a name.
        var result = options.Command.Parse([options.Command.Name, .. args], new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (Refusal(options, args, result) is { } error)
        {
            return new ParsedCommandLine(null, error);
        }

        // Help asked for wins over the rest, which is not read: the library sets its errors aside then.
        return new ParsedCommandLine(result.Action is HelpAction ? new HostOptions { ShowHelp = true } : options.Read(result), null);
    }

    /// <summary>The one thing wrong with the command line, in the order a person would fix them; null when nothing is.</summary>
    private static string? Refusal(GameOptions options, IReadOnlyList<string> args, ParseResult result)
    {
        // "--fullscreen=yes": the library splits it and reports the stray "yes".
        foreach (var arg in args)
        {
            var sep = arg.IndexOfAny(['=', ':']);
            if (arg.StartsWith("--", StringComparison.Ordinal) && sep > 2 && options.Flags.Any(f => f.Name == arg[..sep]))
            {
                return $"option {arg[..sep]} takes no value";
            }
        }

        // A first argument in brackets ("[suggest]") is a directive to the library, which lets it
        // pass without an error; the game has none.
        if (result.Tokens.FirstOrDefault(t => t.Type == TokenType.Directive) is { } directive)
        {
            return $"unexpected argument '{directive.Value}'";
        }

        // (With help asked for the library has set its errors aside: help wins.)
        if (result.Errors.Count == 0)
        {
            return null;
        }

        if (result.UnmatchedTokens.FirstOrDefault(t => t.StartsWith('-')) is { } unknown)
        {
            return $"unknown option '{unknown}'";
        }

        foreach (var error in result.Errors)
        {
            if (error.SymbolResult is OptionResult option)
            {
                // The library's own refusal here is a missing value ("--width" last, or "--scene=").
                return option.Tokens.Count == 0 ? $"option {option.IdentifierToken?.Value ?? option.Option.Name} needs a value" : error.Message;
            }
        }

        if (result.UnmatchedTokens.Count > 0)
        {
            return $"unexpected argument '{result.UnmatchedTokens[0]}'";
        }

        return result.Errors[0].Message;
    }

    /// <summary>The game's options as one command; each value is read and checked by its option's parser.</summary>
    private sealed class GameOptions
    {
        /// <summary>The defaults are the host's; the options show them in the help.</summary>
        private static readonly HostOptions Defaults = new();

        private readonly Option<Given<int>> width = Valued("--width", "N", "window width in pixels", WholeNumber(160, 16384), new(Defaults.Width));
        private readonly Option<Given<int>> height = Valued("--height", "N", "window height in pixels", WholeNumber(120, 16384), new(Defaults.Height));
        private readonly Option<Given<bool>> fullScreen = Flag("--fullscreen", "start in full screen on the current monitor");
        private readonly Option<Given<bool>> windowed = Flag("--windowed", "start in a window (the default; the later of --fullscreen and --windowed wins)");
        private readonly Option<Given<string>> dataDirectory = Text("--data-dir", "DIR", "user data directory (preferences, log, screenshots)");
        private readonly Option<Given<string>> scene = Text("--scene", "NAME", "start in this scene instead of the start scene");
        private readonly Option<Given<string>> screenshot = Text("--screenshot", "FILE", "save a PNG screenshot, then quit (unless --quit-after is given)");
        private readonly Option<Given<double>> screenshotAt = Valued("--screenshot-at", "S", "seconds of game time before the screenshot", Seconds(allowZero: true), new(Defaults.ScreenshotAt));
        private readonly Option<Given<double>> quitAfter = Valued("--quit-after", "S", "quit after S seconds of real time", Seconds(allowZero: false));
        private readonly Option<Given<string>> log = Text("--log", "FILE", "log file (default: vantrolen.log in the data directory)");
        private readonly Option<Given<string>> settings = Text("--settings", "FILE", "settings file (default: the user configuration file)");
        private readonly Option<Given<KeyValuePair<string, string>[]>> set = SettingOverrides();
        private readonly Option<Given<int>> benchFrames = Valued("--bench-frames", "N", "run N frames unthrottled and print frame timings", WholeNumber(1, 1_000_000));
        private readonly Option<Given<bool>> verbose = Flag("--verbose", "echo every log line to the console (normally warnings and errors only)");
        private readonly Option<Given<bool>> version = Flag("--version", "show the version");
        // The library's HelpOption would look its description up in the localised resources at
        // every start (7 ms before the first frame); this flag has the same aliases and action.
        private readonly Option<Given<bool>> help = new("--help", "-h", "-?") { Description = "show this help", Arity = ArgumentArity.Zero, Action = new HelpAction { MaxWidth = 110 } };

        public GameOptions() =>
            Command = new Command("Vantrolen", "A horror adventure. Without options it opens a window at the start scene.")
            {
                width, height, fullScreen, windowed, dataDirectory, scene, screenshot, screenshotAt, quitAfter,
                log, settings, set, benchFrames, verbose, help, version,
            };

        public Command Command { get; }

        /// <summary>The options that take no value.</summary>
        public IEnumerable<Option> Flags => [fullScreen, windowed, verbose, version, help];

        public HostOptions Read(ParseResult result)
        {
            var screenMode = result.Tokens.LastOrDefault(t => t.Type == TokenType.Option && (t.Value == fullScreen.Name || t.Value == windowed.Name));
            return new HostOptions
            {
                Width = result.GetValue(width)!.Value,
                Height = result.GetValue(height)!.Value,
                FullScreen = screenMode?.Value == fullScreen.Name,
                DataDirectory = result.GetValue(dataDirectory)?.Value,
                Scene = result.GetValue(scene)?.Value,
                ScreenshotPath = result.GetValue(screenshot)?.Value,
                ScreenshotAt = result.GetValue(screenshotAt)!.Value,
                QuitAfter = result.GetValue(quitAfter)?.Value,
                LogFile = result.GetValue(log)?.Value,
                SettingsFile = result.GetValue(settings)?.Value,
                SettingOverrides = result.GetValue(set)?.Value ?? [],
                BenchFrames = result.GetValue(benchFrames)?.Value,
                Verbose = result.GetResult(verbose) is not null,
                ShowVersion = result.GetResult(version) is not null,
            };
        }

        /// <summary>Reads one value; null when the text is not one. <see cref="Wanted"/> says what was.</summary>
        private sealed record Converter<T>(Func<string, Given<T>?> Read, string Wanted);

        /// <summary>An option that is there or not; it takes no value.</summary>
        private static Option<Given<bool>> Flag(string name, string description) => new(name) { Description = description, Arity = ArgumentArity.Zero };

        /// <summary>An option with one value: given more than once, the last one counts.</summary>
        private static Option<Given<T>> Valued<T>(string name, string valueName, string description, Converter<T> converter, Given<T>? defaultValue = null)
        {
            var option = new Option<Given<T>>(name)
            {
                Description = description,
                HelpName = valueName,
                Arity = ArgumentArity.OneOrMore,
                AllowMultipleArgumentsPerToken = false,
                CustomParser = argument =>
                {
                    var text = argument.Tokens[^1].Value;
                    if (!HasValue(text))
                    {
                        argument.AddError($"option {name} needs a value");
                        return null;
                    }

                    var value = converter.Read(text);
                    if (value is null)
                    {
                        argument.AddError($"option {name} needs {converter.Wanted}, not '{text}'");
                    }

                    return value;
                },
            };
            if (defaultValue is not null)
            {
                option.DefaultValueFactory = _ => defaultValue;
            }

            return option;
        }

        /// <summary>Empty, or the next option ("--width --height 600": the library offers "--height" as the value), is no value.</summary>
        private static bool HasValue(string text) => text.Length > 0 && !text.StartsWith("--", StringComparison.Ordinal);

        private static Option<Given<string>> Text(string name, string valueName, string description) =>
            Valued(name, valueName, description, new Converter<string>(text => new(text), ""));

        private static Converter<int> WholeNumber(int min, int max) => new(
            text => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? new(n) : null,
            $"a whole number from {min} to {max}");

        private static Converter<double> Seconds(bool allowZero) => new(
            text => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s >= 0 && (allowZero || s > 0) && s <= 1e6 ? new(s) : null,
            $"a number of seconds{(allowZero ? " ≥ 0" : " > 0")}");

        /// <summary>--set KEY=VALUE, repeatable; the key and value are trimmed, the value may hold "=".</summary>
        private static Option<Given<KeyValuePair<string, string>[]>> SettingOverrides() => new("--set")
        {
            Description = "override one setting (repeatable)",
            HelpName = "KEY=VALUE",
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = argument =>
            {
                var pairs = new KeyValuePair<string, string>[argument.Tokens.Count];
                for (var i = 0; i < pairs.Length; i++)
                {
                    var pair = argument.Tokens[i].Value;
                    var sep = pair.IndexOf('=');
                    if (!HasValue(pair))
                    {
                        argument.AddError("option --set needs a value");
                        return null;
                    }

                    if (sep <= 0 || pair[..sep].Trim().Length == 0)
                    {
                        argument.AddError($"option --set needs KEY=VALUE, not '{pair}'");
                        return null;
                    }

                    pairs[i] = new(pair[..sep].Trim(), pair[(sep + 1)..].Trim());
                }

                return new(pairs);
            },
        };
    }

    /// <summary>
    /// A value its option's parser has read and checked. A class rather than the number or flag
    /// itself: the library's code for options of any class is shared and compiled ahead of time
    /// (ReadyToRun), while options of int, double or bool would each have the library's generic
    /// code compiled at start: about 80 methods, 4 to 5 ms before the first frame.
    /// </summary>
    private sealed class Given<T>(T value)
    {
        public T Value => value;

        /// <summary>As the help shows a default.</summary>
        public override string ToString() => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
    }
}

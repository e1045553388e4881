/*
 * Checks that command-line arguments become a HostOptions, or a single error message when they
 * cannot be used. Accepted command lines go through the Parse helper, which asserts success and
 * returns the options for comparison with the defaults, a nearly full set or a table of spellings.
 * Refused ones call CommandLineParser.Parse directly, since their result has no options and
 * carries its text in Error. The help text is read separately, under two UI languages, and matched
 * line by line against a list of the options.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Vantrolen.Desktop;

namespace Vantrolen.Desktop.Tests;

public class CommandLineParserTests
{
    [Fact]
    public void NoArgumentsGiveTheDefaults()
    {
        var o = Parse();
        Assert.Equal((1280, 720, false), (o.Width, o.Height, o.FullScreen));
        Assert.Null(o.DataDirectory);
        Assert.Null(o.Scene);
        Assert.Null(o.ScreenshotPath);
        // The time is 2 even though no path is set, so ScreenshotAt alone does not tell whether a
        // screenshot was asked for; a null ScreenshotPath does.
        Assert.Equal(2.0, o.ScreenshotAt);
        Assert.Null(o.QuitAfter);
        Assert.Null(o.LogFile);
        Assert.Null(o.SettingsFile);
        Assert.Null(o.BenchFrames);
        // Without --set the list is empty rather than null, so it can be enumerated without a
        // check.
        Assert.Empty(o.SettingOverrides);
        Assert.Equal((false, false, false), (o.Verbose, o.ShowHelp, o.ShowVersion));
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // Values come both as a separate argument (--width 800) and joined by an equals sign
        // (--height=600). Each value given differs from its default, so an option that was
        // silently ignored would fail the comparison below.
        var o = Parse("--width", "800", "--height=600", "--fullscreen", "--data-dir", "/tmp/d", "--scene", "Welmora",
            "--screenshot", "shot.png", "--screenshot-at", "0.5", "--quit-after", "3", "--log", "x.log",
            "--settings", "s.ini", "--set", "leaderboard.host = 127.0.0.1:8080", "--set", "a=b=c", "--bench-frames", "600", "--verbose");
        Assert.Equal((800, 600, true), (o.Width, o.Height, o.FullScreen));
        Assert.Equal(("/tmp/d", "Welmora", "shot.png", 0.5, 3.0), (o.DataDirectory, o.Scene, o.ScreenshotPath, o.ScreenshotAt, o.QuitAfter));
        Assert.Equal(("x.log", "s.ini", 600, true), (o.LogFile, o.SettingsFile, o.BenchFrames, o.Verbose));
        // A setting is split at its first equals sign and the spaces around it are dropped:
        // "a=b=c" gives key "a" and value "b=c". Repeated --set options add up in the order given,
        // whereas a repeated --width replaces the earlier value.
        Assert.Equal(
            [new("leaderboard.host", "127.0.0.1:8080"), new("a", "b=c")],
            o.SettingOverrides);
    }

    /// <summary>Command lines that mean the same as their expected options, written another way.</summary>
    public static TheoryData<string[], HostOptions> Spellings => new()
    {
        // An argument that changes nothing reads as no arguments at all (which skip the library).
        { ["--windowed"], new() },
        { ["--verbose"], new() { Verbose = true } },
        // The later of two values wins: the test host puts its own --data-dir and --settings first.
        { ["--data-dir", "/a", "--data-dir", "/b"], new() { DataDirectory = "/b" } },
        { ["--width", "800", "--width=1024"], new() { Width = 1024 } },
        { ["--fullscreen", "--windowed"], new() { FullScreen = false } },
        { ["--windowed", "--fullscreen"], new() { FullScreen = true } },
        { ["--fullscreen", "--fullscreen"], new() { FullScreen = true } },
        // Edge values of the ranges.
        { ["--width", "160", "--height", "120"], new() { Width = 160, Height = 120 } },
        { ["--width", "16384", "--height", "16384"], new() { Width = 16384, Height = 16384 } },
        { ["--screenshot-at", "0", "--quit-after", "0.25"], new() { ScreenshotAt = 0, QuitAfter = 0.25 } },
        { ["--bench-frames", "1"], new() { BenchFrames = 1 } },
        // Values that look like something else are still values.
        { ["--scene", "-x"], new() { Scene = "-x" } },
        { ["--screenshot", "@shot.png"], new() { ScreenshotPath = "@shot.png" } },
        { ["--log", "a=b.log"], new() { LogFile = "a=b.log" } },
        { ["--set", "k="], new() { SettingOverrides = [new("k", "")] } },
        // Help wins over whatever else is there.
        { ["--help"], new() { ShowHelp = true } },
        { ["-h"], new() { ShowHelp = true } },
        { ["-?"], new() { ShowHelp = true } },
        { ["-h", "--width", "3"], new() { ShowHelp = true } },
        { ["--version"], new() { ShowVersion = true } },
        { ["--version", "--scene", "Dev"], new() { ShowVersion = true, Scene = "Dev" } },
    };

    /// <summary>
    /// Each expected value starts from a plain HostOptions, so whatever a row does not name must
    /// keep its default. For "-h --width 3" that means the width stays 1280 and the 3, which is
    /// below the minimum of 160, raises no error because help was asked for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spellings))]
    public void EachSpellingParsesToItsOptions(string[] args, HostOptions expected)
    {
        var o = Parse(args);
        // The list is compared by its items, the rest as a record.
        Assert.Equal(expected.SettingOverrides, o.SettingOverrides);
        // Both sides get the same list instance, so the record comparison cannot fail merely
        // because two equal lists are different objects. What is left to compare is every other
        // option at once, including any added to the record later.
        Assert.Equal(expected with { SettingOverrides = NoOverrides }, o with { SettingOverrides = NoOverrides });
    }

    /// <summary>
    /// The rows sit at or just past the edges of what is accepted: 159 is one below the smallest
    /// width, and 99999999999 does not fit an int yet gets the ordinary range message. NaN and
    /// Infinity are refused although they can be parsed as doubles. Zero seconds is refused for
    /// --quit-after but allowed for --screenshot-at. A known option is not taken as a value, so
    /// "--width --height 600" reports the missing width. Messages are compared whole, so a change
    /// of wording or range must be made here too.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frobnicate" }, "unknown option '--frobnicate'")]
    [InlineData(new[] { "--scene", "Dev", "--frobnicate", "x" }, "unknown option '--frobnicate'")]
    [InlineData(new[] { "-x" }, "unknown option '-x'")]
    [InlineData(new[] { "Dev" }, "unexpected argument 'Dev'")]
    [InlineData(new[] { "Vantrolen" }, "unexpected argument 'Vantrolen'")]
    [InlineData(new[] { "[suggest]" }, "unexpected argument '[suggest]'")]
    [InlineData(new[] { "[suggest]", "--help" }, "unexpected argument '[suggest]'")]
    [InlineData(new[] { "--width", "800", "900" }, "unexpected argument '900'")]
    [InlineData(new[] { "--width" }, "option --width needs a value")]
    [InlineData(new[] { "--width", "--height", "600" }, "option --width needs a value")]
    [InlineData(new[] { "--scene=" }, "option --scene needs a value")]
    [InlineData(new[] { "--scene", "" }, "option --scene needs a value")]
    [InlineData(new[] { "--data-dir" }, "option --data-dir needs a value")]
    [InlineData(new[] { "--set" }, "option --set needs a value")]
    [InlineData(new[] { "--width", "wide" }, "option --width needs a whole number from 160 to 16384, not 'wide'")]
    [InlineData(new[] { "--width", "12.5" }, "option --width needs a whole number from 160 to 16384, not '12.5'")]
    [InlineData(new[] { "--width", "159" }, "option --width needs a whole number from 160 to 16384, not '159'")]
    [InlineData(new[] { "--width", "99999999999" }, "option --width needs a whole number from 160 to 16384, not '99999999999'")]
    [InlineData(new[] { "--height", "0" }, "option --height needs a whole number from 120 to 16384, not '0'")]
    [InlineData(new[] { "--height", "-720" }, "option --height needs a whole number from 120 to 16384, not '-720'")]
    [InlineData(new[] { "--bench-frames", "0" }, "option --bench-frames needs a whole number from 1 to 1000000, not '0'")]
    [InlineData(new[] { "--screenshot-at", "-1" }, "option --screenshot-at needs a number of seconds ≥ 0, not '-1'")]
    [InlineData(new[] { "--screenshot-at", "NaN" }, "option --screenshot-at needs a number of seconds ≥ 0, not 'NaN'")]
    [InlineData(new[] { "--quit-after", "0" }, "option --quit-after needs a number of seconds > 0, not '0'")]
    [InlineData(new[] { "--quit-after", "soon" }, "option --quit-after needs a number of seconds > 0, not 'soon'")]
    [InlineData(new[] { "--quit-after", "Infinity" }, "option --quit-after needs a number of seconds > 0, not 'Infinity'")]
    [InlineData(new[] { "--set", "novalue" }, "option --set needs KEY=VALUE, not 'novalue'")]
    [InlineData(new[] { "--set", "a=b", "--set", "=value" }, "option --set needs KEY=VALUE, not '=value'")]
    [InlineData(new[] { "--fullscreen=yes" }, "option --fullscreen takes no value")]
    [InlineData(new[] { "--verbose:yes" }, "option --verbose takes no value")]
    [InlineData(new[] { "--fullscreen", "yes" }, "unexpected argument 'yes'")]
    public void BadArgumentsAreRefusedWithOneLineNamingTheFault(string[] args, string message)
    {
        var result = CommandLineParser.Parse(args);
        // One bad argument discards everything, even valid options before it such as "--scene
        // Dev", so a caller cannot carry on with half-read options.
        Assert.Null(result.Options);
        Assert.Equal(message, result.Error);
    }

    /// <summary>
    /// The German run would fail if the headings or descriptions followed the system language,
    /// since the checks look for English text such as "Description:" and "Options:".
    /// </summary>
    [Theory]
    [InlineData("en-GB")]
    [InlineData("de-DE")]
    public void TheHelpListsEveryOptionWithItsValueAndDescriptionInEnglish(string systemLanguage)
    {
        // The UI culture is ambient state that outlives the call, so it is put back in the finally
        // block even when reading the help throws; otherwise later code could run under the test's
        // language.
        var culture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(systemLanguage);
        string help;
        try
        {
            help = CommandLineParser.Usage;
        }
        finally
        {
            CultureInfo.CurrentUICulture = culture;
        }

        // Each entry is the left column as the help prints it, placeholder included. Aliases share
        // one entry, as in "-?, -h, --help", because the count below compares entries with printed
        // lines.
        string[] options =
        [
            "--width <N>", "--height <N>", "--fullscreen", "--windowed", "--data-dir <DIR>", "--scene <NAME>",
            "--screenshot <FILE>", "--screenshot-at <S>", "--quit-after <S>", "--log <FILE>", "--settings <FILE>",
            "--set <KEY=VALUE>", "--bench-frames <N>", "--verbose", "--version", "-?, -h, --help",
        ];
        // The pattern wants two spaces of indent, the entry, at least two more spaces and then
        // some text, so "--screenshot <FILE>" cannot be satisfied by the "--screenshot-at <S>"
        // line. Escaping is needed because the "?" in the help entry would otherwise act as a
        // quantifier.
        foreach (var option in options)
        {
            // Each on its own line, followed by a description.
            Assert.Matches($"(?m)^  {Regex.Escape(option)}  +\\S", help);
        }

        // And nothing else: an option added to the parser is added to this list.
        Assert.Equal(options.Length, Regex.Matches(help, "(?m)^  -").Count);
        // The defaults printed here, 1280 and 2, are the ones NoArgumentsGiveTheDefaults expects,
        // so changing a default means changing both tests.
        Assert.Contains("window width in pixels [default: 1280]", help);
        Assert.Contains("seconds of game time before the screenshot [default: 2]", help);
        Assert.StartsWith("Description:", help, StringComparison.Ordinal);
        // Line endings are normalised first, so that the "\n" in the expected text also matches
        // help printed with "\r\n".
        Assert.Contains("Usage:\n  Vantrolen [options]", help.ReplaceLineEndings("\n"));
        Assert.Contains("\nOptions:\n", help.ReplaceLineEndings("\n"));
    }

    private static readonly KeyValuePair<string, string>[] NoOverrides = [];

    private static HostOptions Parse(params string[] args)
    {
        var result = CommandLineParser.Parse(args);
        // The parser's own error serves as the assertion message, so a command line refused by
        // mistake shows the reason in the test output.
        Assert.True(result.Ok, result.Error);
        return result.Options!;
    }
}

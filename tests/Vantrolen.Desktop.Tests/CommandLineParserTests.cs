/*
 * Pins what CommandLineParser.Parse accepts, what it fills in by itself and how it words a
 * refusal. Cases meant to succeed go through the Parse helper, which fails with the parser's own
 * error text. The refusals call the parser directly, because there Options must be null and Error
 * holds the message.
 */
using Vantrolen.Desktop;

namespace Vantrolen.Desktop.Tests;

public class CommandLineParserTests
{
    [Fact]
    public void NoArgumentsGiveTheDefaults()
    {
        var o = Parse();
        Assert.Equal((1280, 720, false), (o.Width, o.Height, o.FullScreen));
        // Options left out stay null, so callers can tell them from given ones; ScreenshotAt has
        // its 2.0 even without a screenshot path.
        Assert.Null(o.Scene);
        Assert.Null(o.ScreenshotPath);
        Assert.Equal(2.0, o.ScreenshotAt);
        Assert.Null(o.QuitAfter);
        Assert.Null(o.BenchFrames);
        Assert.Empty(o.SettingOverrides);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // Mixes the two spellings, "--width 800" and "--height=600", and gives --set twice to show
        // that overrides add up.
        var o = Parse("--width", "800", "--height=600", "--fullscreen", "--data-dir", "/tmp/d", "--scene", "Welmora",
            "--screenshot", "shot.png", "--screenshot-at", "0.5", "--quit-after", "3", "--log", "x.log",
            "--settings", "s.ini", "--set", "leaderboard.host = 127.0.0.1:8080", "--set", "a=b=c", "--bench-frames", "600");
        Assert.Equal((800, 600, true), (o.Width, o.Height, o.FullScreen));
        Assert.Equal(("/tmp/d", "Welmora", "shot.png", 0.5, 3.0), (o.DataDirectory, o.Scene, o.ScreenshotPath, o.ScreenshotAt, o.QuitAfter));
        Assert.Equal(("x.log", "s.ini", 600), (o.LogFile, o.SettingsFile, o.BenchFrames));
        // The overrides keep their order. Spaces around the equals sign are dropped, and the first
        // one splits: "a=b=c" becomes key "a" and value "b=c".
        Assert.Equal(
            [new("leaderboard.host", "127.0.0.1:8080"), new("a", "b=c")],
            o.SettingOverrides);
    }

    [Theory]
    [InlineData(new[] { "--fullscreen", "--windowed" }, false)]
    [InlineData(new[] { "--windowed", "--fullscreen" }, true)]
    public void TheLaterOfFullScreenAndWindowedWins(string[] args, bool fullScreen) => Assert.Equal(fullScreen, Parse(args).FullScreen);

    [Theory]
    [InlineData(new[] { "--help" }, true, false)]
    [InlineData(new[] { "-h" }, true, false)]
    [InlineData(new[] { "--version" }, false, true)]
    public void HelpAndVersionAreFlags(string[] args, bool help, bool version)
    {
        var o = Parse(args);
        Assert.Equal((help, version), (o.ShowHelp, o.ShowVersion));
    }

    /// <summary>
    /// An argument beginning with two dashes is not taken as a value, so "--width --height 600"
    /// complains about --width. One dash is: "-720" reaches the number check and fails there.
    /// 99999999999 is too large for an int, and an empty value as in "--scene=" counts as missing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frobnicate" }, "unknown option '--frobnicate'")]
    [InlineData(new[] { "Dev" }, "unexpected argument 'Dev'")]
    [InlineData(new[] { "--width" }, "--width needs a value")]
    [InlineData(new[] { "--width", "--height", "600" }, "--width needs a value")]
    [InlineData(new[] { "--width", "wide" }, "--width needs a whole number")]
    [InlineData(new[] { "--width", "12.5" }, "--width needs a whole number")]
    [InlineData(new[] { "--height", "0" }, "--height needs a whole number")]
    [InlineData(new[] { "--height", "-720" }, "--height needs a whole number")]
    [InlineData(new[] { "--width", "99999999999" }, "--width needs a whole number")]
    [InlineData(new[] { "--screenshot-at", "-1" }, "--screenshot-at needs a number of seconds")]
    [InlineData(new[] { "--screenshot-at", "NaN" }, "--screenshot-at needs a number of seconds")]
    [InlineData(new[] { "--quit-after", "0" }, "--quit-after needs a number of seconds")]
    [InlineData(new[] { "--quit-after", "soon" }, "--quit-after needs a number of seconds")]
    [InlineData(new[] { "--set", "novalue" }, "--set needs KEY=VALUE")]
    [InlineData(new[] { "--set", "=value" }, "--set needs KEY=VALUE")]
    [InlineData(new[] { "--scene=" }, "--scene needs a value")]
    [InlineData(new[] { "--bench-frames", "0" }, "--bench-frames needs a whole number")]
    [InlineData(new[] { "--fullscreen=yes" }, "--fullscreen takes no value")]
    public void BadArgumentsAreRefusedWithAClearMessage(string[] args, string message)
    {
        var result = CommandLineParser.Parse(args);
        Assert.Null(result.Options);
        Assert.Contains(message, result.Error);
    }

    private static HostOptions Parse(params string[] args)
    {
        var result = CommandLineParser.Parse(args);
        // Checked first, so that a refused line shows its error instead of a null reference in the
        // test.
        Assert.True(result.Ok, result.Error);
        return result.Options!;
    }
}

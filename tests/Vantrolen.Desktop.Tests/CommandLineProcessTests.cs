/*
 * Starts the executable through HostProcess with command lines that should end the run early, then
 * checks three results: the exit code, the text on each output stream and what the run left in the
 * data directory. xUnit builds a new instance for each case, so each one has its own HostProcess,
 * which Dispose releases. The directory has to be examined inside the test, before that release.
 */
namespace Vantrolen.Desktop.Tests;

/// <summary>The executable with a malformed command line: code 2, the one line and the help's hint,
/// and nothing started (no log, no lock, no database in the data directory).</summary>
public sealed class CommandLineProcessTests : IDisposable
{
    private readonly HostProcess host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--scene", "Dev", "--quit-after" }, "option --quit-after needs a value")]
    [InlineData(new[] { "--scene", "Dev", "--width", "wide" }, "option --width needs a whole number from 160 to 16384, not 'wide'")]
    [InlineData(new[] { "--scene", "Dev", "--quit-after", "-1" }, "option --quit-after needs a number of seconds > 0, not '-1'")]
    [InlineData(new[] { "--scene", "Dev", "Welmora" }, "unexpected argument 'Welmora'")]
    public void AMalformedCommandLineEndsWithCodeTwoAndOneLineBeforeAnythingStarts(string[] args, string reason)
    {
        var (code, stdout, stderr) = host.Run(args);

        Assert.Equal((int)ExitCode.Usage, code);
        // The whole array is compared, so order and count matter: a third line, such as a stack
        // trace, fails the case.
        Assert.Equal(["Vantrolen: " + reason, "Run with --help to list the options."], Lines(stderr));
        Assert.Empty(stdout);
        // Only the test's own settings file: no log, no lock file, no services' database.
        Assert.Equal(["settings.ini"], Directory.GetFileSystemEntries(host.DataDirectory).Select(Path.GetFileName));
    }

    [Fact]
    public void HelpPrintsTheGeneratedHelpAndStartsNothing()
    {
        var (code, stdout, stderr) = host.Run("--help");

        Assert.Equal(0, code);
        Assert.Empty(stderr);
        // Line endings and trailing blanks are evened out on both sides, so only the help's
        // wording and inner layout count.
        Assert.Equal(CommandLineParser.Usage.ReplaceLineEndings("\n").TrimEnd(), stdout.ReplaceLineEndings("\n").TrimEnd());
        Assert.Equal(["settings.ini"], Directory.GetFileSystemEntries(host.DataDirectory).Select(Path.GetFileName));
    }

    [WindowFact]
    public void AnUnknownSceneEndsWithCodeTwoAndOneLineAndNoServices()
    {
        var (code, stdout, stderr) = host.Run("--scene", "NoSuchScene");

        Assert.Equal((int)ExitCode.Usage, code);
        // Single fails on zero lines and on two, so the help hint expected for malformed options
        // must be absent here.
        var line = Assert.Single(Lines(stderr));
        Assert.StartsWith("Vantrolen: there is no scene named 'NoSuchScene'; the scenes are: ", line, StringComparison.Ordinal);
        Assert.DoesNotContain("Scene loaded", host.LogText, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(host.DataDirectory, "services.db")), "the services started for a scene that does not exist");
    }

    /// <summary>
    /// "a\r\nb\r\n" splits into "a\r", "b\r" and an empty tail that is dropped, then loses each
    /// '\r'.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
}

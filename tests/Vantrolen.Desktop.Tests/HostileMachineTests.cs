
/*
 * Runs the executable as a separate process through HostProcess and judges it from outside, by its
 * exit code, console output, log file and data directory. Each test case has its own HostProcess,
 * disposed at the end. A display that cannot be reached or a second copy ends the start with code
 * 1, and a settings path that is a directory with code 2. Bad setting values and an unwritable log
 * are only reported, and the run still ends with code 0.
 */
namespace Vantrolen.Desktop.Tests;

/// <summary>The executable on a machine that works against it: no display, a second copy on the same
/// data directory, a log file that cannot be written, bad settings. Each ends in a clear message.</summary>
public sealed class HostileMachineTests : IDisposable
{
    private readonly HostProcess host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("", "Vantrolen: no display: the game needs an X server; set DISPLAY, or run it under xvfb-run")]
    [InlineData(":8765", "Vantrolen: cannot connect to the display ':8765': the game needs a running X server there")]
    public void WithoutADisplayTheGameSaysWhatItNeedsAndExitsWithCodeOne(string display, string message)
    {
        host.Environment["DISPLAY"] = display;
        var (code, _, stderr) = host.Run("--scene", "Dev", "--quit-after", "5");

        Assert.Equal(1, code);
        Assert.Equal([message], Lines(stderr));
        // The display has to be checked before the log is created, or a failed start would leave a
        // log file behind.
        Assert.False(File.Exists(host.LogPath), "the log was written although no window could be opened");
    }

    [WindowFact]
    public void ASecondCopyOnTheSameDataDirectoryExitsAndTouchesNothing()
    {
        // This copy runs in the background while the second one starts; --quit-after bounds its
        // life if the kill below is never reached.
        using var first = host.StartReadingAway("--scene", "MainMenu", "--width", "320", "--height", "200", "--quit-after", "60");
        try
        {
            // Waiting for this line puts the first copy past its start-up. A second copy started
            // sooner could take the data directory first.
            Assert.True(Poll.Until(() => host.LogLines.Contains("Scene loaded: MainMenu")), host.LogText);
            var prefsPath = Path.Combine(host.DataDirectory, "prefs.db");
            var prefsBefore = File.ReadAllBytes(prefsPath);
            var logBefore = host.LogText;

            var (code, stdout, stderr) = host.Run("--scene", "Dev", "--quit-after", "5");

            Assert.Equal(1, code);
            Assert.Equal([$"Vantrolen: the game is already running with the data directory {host.DataDirectory}; close it first, or start this copy with another --data-dir"], Lines(stderr));
            Assert.Empty(stdout);
            // Comparing every byte also requires the first copy to write no preference after the
            // snapshot.
            Assert.Equal(prefsBefore, File.ReadAllBytes(prefsPath));
            // The first copy keeps logging (its ad networks answer); the second adds nothing.
            Assert.StartsWith(logBefore, host.LogText, StringComparison.Ordinal);
            // The prefix check above would not notice a banner appended by the second copy, so the
            // banners are counted: one banner means that one copy wrote to this log.
            Assert.Single(host.LogLines, l => l.StartsWith("Vantrolen ", StringComparison.Ordinal) && l.Contains("; data directory ", StringComparison.Ordinal));
            Assert.DoesNotContain("Scene loaded: Dev", host.LogLines);
            Assert.False(first.HasExited, "the first copy ended");
        }
        finally
        {
            // This runs after a failed assertion too. Waiting for the exit lets the process
            // release its files before the host is disposed.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
    }

    [WindowFact]
    public void ABadNumericSettingIsOneErrorLineAndTheDefaultIsUsed()
    {
        // The three values fail in different ways: -3 is a number below the minimum of 0.1, 'lots'
        // is no number, and 99999 is above 16384. The last comes from the command line, so both
        // sources must go through the checks.
        File.WriteAllText(Path.Combine(host.DataDirectory, "settings.ini"), "http.timeout = -3\nhttp.maxTextBytes = lots\n");
        var (code, _, stderr) = host.Run("--scene", "Dev", "--width", "320", "--height", "200", "--quit-after", "0.5", "--set", "http.maxPictureWidth=99999");

        Assert.Equal(0, code);
        string[] expected =
        [
            "ERROR Settings: setting http.timeout = '-3' is not a number from 0.1 to 600 seconds; using the default 15",
            "ERROR Settings: setting http.maxTextBytes = 'lots' is not a whole number from 1 to 268435456 bytes; using the default 1048576",
            "ERROR Settings: setting http.maxPictureWidth = '99999' is not a whole number from 1 to 16384 pixels; using the default 4096",
        ];
        // Comparing whole filtered lists fixes the order and the count: a fourth error, or one
        // reported twice, fails here.
        Assert.Equal(expected, host.LogLines.Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal)));
        Assert.Equal(expected, Lines(stderr).Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal)));
    }

    [WindowFact]
    public void AFullDiskForTheLogLeavesTheLogOnTheConsoleAndTheGameRuns()
    {
        // On Linux each write to /dev/full fails with "No space left on device", which gives a
        // full disk without filling one.
        var (code, stdout, stderr) = host.Run("--scene", "Dev", "--width", "320", "--height", "200", "--quit-after", "0.5", "--log", "/dev/full");

        Assert.Equal(0, code);
        Assert.Equal(["WARNING The log file /dev/full cannot be written (No space left on device : '/dev/full'); the log goes to the console only"],
            Lines(stderr).Where(l => l.Contains("log file", StringComparison.Ordinal)));
        // With no log file, information lines must reach standard output even without --verbose; a
        // normal run prints only its banner there.
        Assert.Contains("Scene loaded: Dev", Lines(stdout));
        Assert.Contains("Quitting after 0.5 s as asked", Lines(stdout));
    }

    [WindowFact]
    public void TheConsoleShowsTheBannerWarningsAndErrorsUnlessVerbose()
    {
        var (code, stdout, _) = host.Run("--scene", "Dev", "--width", "320", "--height", "200", "--quit-after", "0.5");
        Assert.Equal(0, code);
        // Single fails on a second line, so the scene line checked below may be in the log file
        // but not on the console.
        var banner = Assert.Single(Lines(stdout));
        Assert.StartsWith("Vantrolen ", banner, StringComparison.Ordinal);
        Assert.Contains("Scene loaded: Dev", host.LogLines);

        var (verboseCode, verbose, _) = host.Run("--scene", "Dev", "--width", "320", "--height", "200", "--quit-after", "0.5", "--verbose");
        Assert.Equal(0, verboseCode);
        // The banner must read the same in both runs, so it cannot contain anything that changes
        // from one start to the next.
        Assert.Contains(banner, Lines(verbose));
        Assert.Contains("Scene loaded: Dev", Lines(verbose));
    }

    [Fact]
    public void ASettingsPathThatIsADirectorySaysSo()
    {
        var (code, _, stderr) = host.Run("--settings", host.DataDirectory);

        Assert.Equal(2, code);
        // Only the first line is compared, so more text may follow the message.
        Assert.Equal($"Vantrolen: the settings file '{host.DataDirectory}' is a directory, not a file", Lines(stderr)[0]);
    }

    /// <summary>
    /// Empty entries are dropped before the carriage returns are trimmed: "a\r\n\nb\n" gives "a"
    /// and "b", but a line holding only "\r" stays as an empty string.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
}

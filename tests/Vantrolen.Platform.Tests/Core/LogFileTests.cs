/*
 * Checks that a log whose file cannot be used falls back to the console with a single warning and
 * keeps its lines in memory. One test lets the writes fail and the other gives a directory as the
 * path. In both, FilePath becomes null to show that the file was given up.
 */
using Xunit;

namespace Vantrolen.Platform.Tests.Core;

public class LogFileTests
{
    [Fact]
    public void ALogFileThatCannotBeWrittenIsGivenUpWithOneWarningAndNoLineIsLost()
    {
        if (!File.Exists("/dev/full"))
        {
            return; // /dev/full, whose writes always fail for lack of space, exists on Linux only
        }

        using var log = new Log("/dev/full", echoToConsole: false, consoleShowsInfo: false);

        // Three lines are logged so that a warning repeated for every failed write would show up
        // in the comparison below.
        log.Info("first");
        log.Info("second");
        log.Error("third");

        Assert.Null(log.FilePath);
        Assert.True(log.ConsoleShowsInfo, "the console is the only log left, so it must show every line");
        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToArray();
        Assert.Equal(["The log file /dev/full cannot be written (No space left on device : '/dev/full'); the log goes to the console only"], warnings);
        Assert.Equal(["first", "second", "third"], log.Lines.Where(l => l.Level != LogLevel.Warning).Select(l => l.Text));
    }

    [Fact]
    public void ALogPathThatIsADirectoryLeavesTheLogOnTheConsole()
    {
        var dir = Directory.CreateTempSubdirectory("vantrolen-log-").FullName;
        try
        {
            using var log = new Log(dir, echoToConsole: false, consoleShowsInfo: false);
            log.Info("still logged");

            Assert.Null(log.FilePath);
            // Only the start of the message is compared, as the reason in brackets comes from the
            // operating system and differs between platforms.
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith($"The log file {dir} cannot be written (", StringComparison.Ordinal));
            Assert.Contains(new LogLine(LogLevel.Info, "still logged"), log.Lines);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

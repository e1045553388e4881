/*
 * Checks that a PreferenceStore keeps its reported writes when the writing process is killed, and
 * that two processes can share one file. WriterProcess starts the child, collects its output on
 * background callbacks and remembers the last number it printed. A test waits until the child is
 * writing, kills it, and only then compares LastReported with what a newly opened store holds. The
 * comparison is a lower bound, because the child can die after a write but before printing it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit;

namespace Vantrolen.Platform.Tests.Storage;

/// <summary>
/// Runs the writer child process (tests/Vantrolen.PrefsWriter), which sets a counter in a loop and
/// prints each value after its sets returned, and kills it without warning.
/// </summary>
public sealed class WriterProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Filled by the output callback and emptied by the test's thread, so it must be safe for use
    /// by both.
    /// </summary>
    private readonly BlockingCollection<string> lines = new();
    private readonly TaskCompletionSource outputEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public WriterProcess(string storePath, string keyPrefix = "")
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Vantrolen.PrefsWriter.dll");
        // Uses the host that runs the tests when the variable names it, and otherwise looks for
        // "dotnet" on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(storePath);
        start.ArgumentList.Add(keyPrefix);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream. From here on no line can be added, which is
            // what lets the waiting loop notice a child that stopped early.
            if (e.Data is null)
            {
                outputEnded.TrySetResult();
                lines.CompleteAdding();
            }
            else
            {
                lines.Add(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                Errors.Enqueue(e.Data);
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        // Both redirected streams are read all the time; a child that filled an unread pipe would
        // block and stop writing.
        process.BeginErrorReadLine();
    }

    public ConcurrentQueue<string> Errors { get; } = new();

    /// <summary>The last counter value the child reported as written.</summary>
    public int LastReported { get; private set; }

    /// <summary>Waits until the child has reported a value (so it is inside its write loop).</summary>
    public void WaitUntilWriting(TimeSpan patience)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < patience)
        {
            // The short timeout makes the loop look at the clock and at the end of output again
            // even when no line arrives.
            if (lines.TryTake(out var line, 50) && Note(line))
            {
                return;
            }

            // The output has ended without a number, so waiting longer is pointless; the exception
            // below carries the child's error text.
            if (lines.IsCompleted)
            {
                break;
            }
        }

        throw new InvalidOperationException("the writer did not start writing: " + string.Join(" | ", Errors));
    }

    /// <summary>SIGKILL, then reads what the child printed before it died.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
        // The process can be gone while its last lines are still on their way to the callback.
        // Draining before the stream ends could leave LastReported too low. The wait is bounded so
        // that a stuck stream cannot hang the test.
        outputEnded.Task.Wait(TimeSpan.FromSeconds(10));
        while (lines.TryTake(out var line))
        {
            Note(line);
        }
    }

    /// <summary>
    /// Lines that are not whole numbers are skipped and leave LastReported as it was.
    /// </summary>
    private bool Note(string line)
    {
        if (int.TryParse(line, out var value))
        {
            LastReported = value;
            return true;
        }

        return false;
    }

    public void Dispose()
    {
        // Covers a test that failed before calling Kill, so that the child does not go on running.
        if (!process.HasExited)
        {
            process.Kill();
        }

        process.Dispose();
    }
}

public class PreferenceCrashTests
{
    // A killed process keeps whatever reached the kernel, so the kill test alone passes without
    // syncing; surviving a power cut needs the write-ahead log synced on every commit.
    [Fact]
    public void OpenStoreSyncsEveryCommitOfItsWriteAheadLog()
    {
        using var dir = new TempFolder();
        using var prefs = new PreferenceStore(dir.File("prefs.db"), new Log(echoToConsole: false));
        prefs.SetInt("counter", 1);

        Assert.Equal(("wal", "2"), prefs.ReadDurabilitySettings());
    }

    [Fact]
    public void KilledWriterLosesNoWriteItReported()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.db");
        // The fixed seed gives the same series of delays on each run, though the moment at which a
        // kill lands still varies.
        var random = new Random(20261223);
        var reported = 0;
        var clock = Stopwatch.StartNew();
        // Stops after 20 kills or once 15 seconds have passed, whichever comes first, to bound the
        // time on slow machines.
        for (var kill = 0; kill < 20 && clock.Elapsed < TimeSpan.FromSeconds(15); kill++)
        {
            using var writer = new WriterProcess(path);
            writer.WaitUntilWriting(TimeSpan.FromSeconds(20));
            Thread.Sleep(random.Next(0, 60));
            writer.Kill();
            // Each new child works on the same file, so its count must carry on from what earlier
            // ones stored; a lower number would mean a lost write.
            Assert.True(writer.LastReported >= reported, "the child went back in its counting");
            reported = writer.LastReported;

            var log = new Log(echoToConsole: false);
            using var prefs = new PreferenceStore(path, log);
            // The fallback of -1 is below any reported count, so a missing key fails the checks
            // instead of passing as zero.
            var counter = prefs.GetInt("counter", -1);
            var last = int.Parse(prefs.GetString("last", "-1"));
            Assert.True(counter >= reported, $"kill {kill}: the store holds {counter}, the child had reported {reported}");
            Assert.True(last >= reported, $"kill {kill}: 'last' holds {last}, the child had reported {reported}");
            Assert.InRange(counter - last, 0, 1); // killed between the two sets at most
            Assert.Null(prefs.DamagedFileMovedTo);
            Assert.Empty(log.Lines);
        }

        Assert.True(reported > 0);
    }

    [Fact]
    public void ChildProcessAndThisProcessWriteTheSameFileSafely()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.db");
        var log = new Log(echoToConsole: false);
        // The prefix keeps the child's keys apart from the parent's, so the two compete for the
        // file but not for the same values.
        using var writer = new WriterProcess(path, keyPrefix: "child-");
        writer.WaitUntilWriting(TimeSpan.FromSeconds(20));

        var slowest = TimeSpan.Zero;
        // This block closes the parent's store before the file is opened again for checking.
        using (var prefs = new PreferenceStore(path, log))
        {
            for (var i = 0; i < 300; i++)
            {
                var clock = Stopwatch.StartNew();
                prefs.SetInt("parent-" + i, i);
                // Keeps the longest single write, since an average would hide one long wait for
                // the lock.
                slowest = clock.Elapsed > slowest ? clock.Elapsed : slowest;
            }
        }

        // Waiting writers are not starved by a writer that frees the lock only for moments.
        Assert.True(slowest < TimeSpan.FromSeconds(1), $"a write waited {slowest.TotalMilliseconds:0} ms for the lock");

        writer.Kill();
        Assert.Empty(log.Lines);
        Assert.Empty(writer.Errors);
        // Reading through a new store shows that the values are in the file and not only in the
        // first store's memory.
        using var reopened = new PreferenceStore(path, log);
        for (var i = 0; i < 300; i++)
        {
            Assert.Equal(i, reopened.GetInt("parent-" + i, -1));
        }

        Assert.True(reopened.GetInt("child-counter") >= writer.LastReported);
    }
}

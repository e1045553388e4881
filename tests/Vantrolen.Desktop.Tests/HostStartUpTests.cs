/*
 * Runs the start-up work without a window and checks whether it ends as Failed, with an exit code
 * and message, or as Ready. These tests go through Start, which turns host options into engine
 * options, passes both to HostStartUp.Begin and returns the result for the test to take apart.
 * xUnit creates a new instance of the class per test, so the constructor and Dispose give each one
 * its own data directory. The help test needs no start-up and compares the usage text with the
 * ExitCode enum.
 */
using System.Net.Sockets;
using Vantrolen.Desktop;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

/// <summary>The start-up work's outcome, without a window: ready, or a named exit code and one line.</summary>
public sealed class HostStartUpTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vantrolen-startup-" + Guid.NewGuid().ToString("N"));

    public HostStartUpTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private async Task<StartUpResult> Start(HostOptions host, Func<Engine, Task, EmbeddedServices?>? services = null)
    {
        // Host options that yield an error stop the test here, so a Failed result seen by a caller
        // comes from Begin.
        var (options, problems, error) = HostSetup.EngineOptionsFor(host);
        Assert.Null(error);
        return await HostStartUp.Begin(host, options!, problems, services);
    }

    [Fact]
    public async Task AStepThatThrowsEndsInAFailureWithItsCodeAndOneLineNotAnException()
    {
        var result = await Start(new HostOptions { DataDirectory = dir, Scene = "Dev" },
            (_, _) => throw new SocketException((int)SocketError.AddressFamilyNotSupported));

        var failed = Assert.IsType<StartUpResult.Failed>(result);
        Assert.Equal(ExitCode.CannotStart, failed.Code);
        Assert.StartsWith("the start-up failed: ", failed.Message, StringComparison.Ordinal);
        // The expected text comes from an equal exception, because the wording of a socket error
        // depends on the operating system.
        Assert.Contains(new SocketException((int)SocketError.AddressFamilyNotSupported).Message, failed.Message);
        Assert.Contains(Path.Combine(dir, HostSetup.LogFileName), failed.Message);
        Assert.DoesNotContain('\n', failed.Message);

        // The details are in the log file, which was closed with the engine.
        var log = File.ReadAllText(Path.Combine(dir, HostSetup.LogFileName));
        Assert.Contains("The start-up failed: System.Net.Sockets.SocketException", log);
        Assert.Contains("   at ", log);
    }

    [Fact]
    public async Task AnUnknownSceneIsAUsageFailure()
    {
        var result = await Start(new HostOptions { DataDirectory = dir, Scene = "NoSuchScene" });

        var failed = Assert.IsType<StartUpResult.Failed>(result);
        Assert.Equal(ExitCode.Usage, failed.Code);
        Assert.StartsWith("there is no scene named 'NoSuchScene'", failed.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AGoodStartIsReady()
    {
        var result = await Start(new HostOptions { DataDirectory = dir, Scene = "Dev", BenchFrames = 1 }, (_, _) => null);

        // Disposed when the test method ends, which is before Dispose deletes the data directory.
        using var startUp = Assert.IsType<StartUpResult.Ready>(result).StartUp;
        Assert.Equal("Dev", startUp.Scene);
        Assert.Null(startUp.Services);
    }

    [Fact]
    public void HelpListsEveryExitCode()
    {
        Assert.Contains("Exit codes:", CommandLineParser.Usage, StringComparison.Ordinal);
        foreach (var code in Enum.GetValues<ExitCode>())
        {
            // With (?m), ^ matches at each line start: a code of value 2 needs a line with two
            // spaces, 2, two spaces and then text.
            Assert.Matches($"(?m)^  {(int)code}  \\S", CommandLineParser.Usage);
        }
    }
}

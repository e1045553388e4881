using System.Diagnostics;
using System.Globalization;

namespace Vantrolen.Desktop.Tests;

/// <summary>Ctrl+C in the terminal, the session ending or a kill end the running game the way its
/// Quit button does, with the embedded services running.</summary>
public sealed class QuitSignalTests : IDisposable
{
    private readonly HostProcess host = new();

    public void Dispose() => host.Dispose();

    // SIGTERM only: a test run started in the background by a non-interactive shell inherits SIGINT
    // and SIGQUIT ignored, and an ignored signal never reaches the game.
    [WindowFact]
    public void SigtermQuitsTheGameAtTheNextFrame()
    {
        const string signal = "TERM";
        const string name = "SIGTERM";
        using var process = host.StartReadingAway("--scene", "MainMenu", "--quit-after", "90", "--set", "debug.probe=true");
        try
        {
            Assert.True(
                Poll.Until(() => host.LogLines.Any(l => l.StartsWith("Probe: ", StringComparison.Ordinal) && l.Contains("scene MainMenu", StringComparison.Ordinal)), 60_000),
                $"no drawn frame of the menu:\n{host.LogText}");
            Assert.Contains(host.LogLines, l => l.StartsWith("Services: embedded at ", StringComparison.Ordinal));

            using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            Assert.True(process.WaitForExit(20_000), $"the game still runs 20 s after {name}:\n{host.LogText}");
            Assert.Equal(0, process.ExitCode);
            Assert.Contains($"Quitting: {name} received", host.LogLines);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }
    }
}

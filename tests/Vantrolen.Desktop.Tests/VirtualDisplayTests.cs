using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace Vantrolen.Desktop.Tests;

/// <summary>The X displays of their own that the input tests' games run on.</summary>
public sealed class VirtualDisplayTests : IDisposable
{
    private readonly HostProcess one = new();
    private readonly HostProcess two = new();

    public void Dispose()
    {
        one.Dispose();
        two.Dispose();
    }

    [WindowInputFact]
    public void GamesRunningSideBySideAreEachAloneOnADisplayOfTheirOwn()
    {
        string[] args = ["--scene", "Dev", "--width", "320", "--height", "200", "--quit-after", "60", "--set", "debug.probe=true"];
        using (var first = new WindowedGame(one, args))
        using (var second = new WindowedGame(two, args))
        {
            first.WaitForProbe(p => p.Scene == "Dev", "a drawn frame of the first game");
            second.WaitForProbe(p => p.Scene == "Dev", "a drawn frame of the second game");

            Assert.NotEqual(first.Display.Name, second.Display.Name);
            Assert.NotEqual(Environment.GetEnvironmentVariable("DISPLAY"), first.Display.Name);
            Assert.Equal([first.Window], GameWindows(first.Display));
            Assert.Equal([second.Window], GameWindows(second.Display));
        }

        // The hosts' next programs go back to the run's display.
        Assert.False(one.Environment.TryGetValue("DISPLAY", out var display) && display is not null, $"DISPLAY is left at {display}");
    }

    [WindowInputFact]
    public void ADisplayTakesOnlyLocalClientsWithItsCookie()
    {
        using var display = VirtualDisplay.Start();
        Assert.Equal("1600 1000", XDoTool.Run(display, "getdisplaygeometry"));

        var stranger = display.StartInfo("xdotool", ["getdisplaygeometry"]);
        var noCookie = Path.Combine(one.DataDirectory, "no-cookie");
        File.WriteAllBytes(noCookie, []);
        stranger.Environment["XAUTHORITY"] = noCookie;
        using (var refused = Process.Start(stranger)!)
        {
            _ = refused.StandardError.ReadToEndAsync();
            refused.StandardOutput.ReadToEnd();
            Assert.True(refused.WaitForExit(30_000));
            Assert.NotEqual(0, refused.ExitCode);
        }

        var number = int.Parse(display.Name.TrimStart(':'), CultureInfo.InvariantCulture);
        Assert.Throws<SocketException>(() => new TcpClient().Connect("127.0.0.1", 6000 + number));
    }

    /// <summary>A server whose last client leaves starts over and refuses connections meanwhile; the
    /// game's display check leaves just before the window library comes. The test's own connection
    /// keeps the server from starting over, and once it closes (the test process ended) the server ends.</summary>
    [WindowInputFact]
    public void ClientsComingAndGoingAreNeverTurnedAwayAndTheServerEndsWithTheTestProcess()
    {
        using var display = VirtualDisplay.Start();
        for (var i = 0; i < 200; i++)
        {
            display.Connect().Dispose();
        }

        Assert.True(display.IsRunning);
        display.LetGo();
        Assert.True(display.WaitForEnd(10_000), "the server still runs after the test process let go of it");
    }

    /// <summary>The game's display check is a client of its own: were it to leave before the window
    /// library connected, a server left without clients would start over and refuse the window
    /// library for a moment; one started with -terminate, as here, ends, so the fault shows every time.</summary>
    [WindowInputFact]
    public void TheGamesDisplayCheckStaysConnectedUntilTheWindowLibraryHasConnected()
    {
        using var display = VirtualDisplay.Start(holdConnection: false);
        foreach (var (key, value) in display.Environment)
        {
            one.Environment[key] = value;
        }

        var (code, _, stderr) = one.Run("--scene", "Dev", "--width", "320", "--height", "200", "--quit-after", "0.5");

        Assert.True(code == 0, $"exit code {code}: {stderr}");
        Assert.True(display.WaitForEnd(10_000), "the server still runs after the game, its last client, ended");
    }

    private static string[] GameWindows(VirtualDisplay display) =>
        XDoTool.Run(display, "search", "--name", "^Vantrolen$").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

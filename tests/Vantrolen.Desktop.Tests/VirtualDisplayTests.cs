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
    public void ADisplayTakesOnlyLocalClientsWithItsCookieAndIsGoneOnceStopped()
    {
        string socket, lockFile;
        using (var display = VirtualDisplay.Start())
        {
            var number = int.Parse(display.Name.TrimStart(':'), CultureInfo.InvariantCulture);
            socket = $"/tmp/.X11-unix/X{number}";
            lockFile = $"/tmp/.X{number}-lock";
            Assert.Equal("1600 1000", XDoTool.Run(display, "getdisplaygeometry"));

            // Without the cookie the server turns a client away.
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

            // Nor does it listen on the network.
            Assert.Throws<SocketException>(() => new TcpClient().Connect("127.0.0.1", 6000 + number));
            Assert.True(Path.Exists(socket), $"no socket {socket}");
        }

        Assert.False(Path.Exists(socket), $"{socket} is left behind");
        Assert.False(Path.Exists(lockFile), $"{lockFile} is left behind");
    }

    private static string[] GameWindows(VirtualDisplay display) =>
        XDoTool.Run(display, "search", "--name", "^Vantrolen$").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

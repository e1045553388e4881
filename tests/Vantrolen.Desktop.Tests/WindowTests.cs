using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

/// <summary>The executable in a real window (under Xvfb): screenshots of the Dev scene.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly HostProcess host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void AnUnknownOptionExitsWithCodeTwoAndSaysWhy()
    {
        // The bad option is expected to be refused before a window is needed, which is why this is
        // a plain Fact and not a WindowFact.
        var (code, _, stderr) = host.Run("--bogus");
        Assert.Equal(2, code);
        Assert.Contains("unknown option '--bogus'", stderr);
    }

    [WindowFact]
    public void AnUnknownSceneExitsWithCodeTwoAndSaysWhy()
    {
        var (code, _, stderr) = host.Run("--scene", "NoSuchScene");
        Assert.Equal(2, code);
        var line = stderr.Split('\n')[0].TrimEnd('\r');
        const string start = "Vantrolen: there is no scene named 'NoSuchScene'; the scenes are: ";
        Assert.StartsWith(start, line, StringComparison.Ordinal);
        // The first set is the required subset: further scenes may be listed without failing the
        // test, but these four must be there.
        Assert.Superset(new HashSet<string> { "Dev", "Intro", "MainMenu", "Welmora" }, line[start.Length..].Split(", ").ToHashSet());
    }

    [WindowFact]
    public void AnUnusableDataDirectoryIsReportedWithoutAStackTrace()
    {
        // A plain file stands where a parent folder is needed, so the data directory below it
        // cannot be created, whatever rights the test runs with.
        var blocker = Path.Combine(host.DataDirectory, "a-file");
        File.WriteAllText(blocker, "");
        var (code, _, stderr) = host.Run("--data-dir", Path.Combine(blocker, "data"));
        Assert.Equal(1, code);
        Assert.Contains("cannot use the data directory or log file", stderr);
        // This is how .NET indents the frames of a printed stack trace.
        Assert.DoesNotContain("   at ", stderr);
    }

    [WindowFact]
    public void TheDevSceneScreenshotShowsTheLitWorldTheUiAndTheRedSignOnTheRight()
    {
        var shot = Path.Combine(host.DataDirectory, "shots", "dev.png");
        var (code, stdout, stderr) = host.Run("--scene", "Dev", "--width", "960", "--height", "540", "--screenshot", shot, "--screenshot-at", "0.5");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var picture = Picture.Decode("dev", File.ReadAllBytes(shot));
        Assert.Equal((960, 540), (picture.Width, picture.Height));

        // The 3D view: the lit floor and props vary a lot; a blank or single-colour frame does not.
        var (mean, deviation) = LumaStatistics(picture, 0.35f, 0.5f, 0.75f, 0.95f);
        // Brightness runs from 0 to 255. The spread rules out a flat picture, and the range for
        // the mean rules out one that is nearly black or washed out.
        Assert.True(deviation > 8, $"world region looks flat: mean {mean:F1}, deviation {deviation:F1}");
        Assert.InRange(mean, 5, 200);

        // The exit sign hangs on the +X wall: its bright red pixels must be right of centre.
        var (count, centroidX) = RedPixels(picture);
        Assert.True(count > 20, $"only {count} red pixels");
        // At 960 pixels wide the centre must lie beyond x = 528; a mirrored world would put the
        // sign in the left half.
        Assert.True(centroidX > picture.Width * 0.55f, $"red sign centred at x = {centroidX:F0} of {picture.Width}: the world is mirrored");
        // The UI is drawn over the world, untouched by its grain: the panel's button is one exact
        // colour (#6e1717) over a large area in the left half.
        var (buttonPixels, buttonX) = PixelsOf(picture, (r, g, b) => r == 0x6e && g == 0x17 && b == 0x17);
        // The count has to be checked before the position: with no match PixelsOf returns x = 0,
        // which would pass the next check.
        Assert.True(buttonPixels > 4000, $"only {buttonPixels} pixels of the button's colour");
        Assert.True(buttonX < picture.Width * 0.4f, $"button centred at x = {buttonX:F0}");

        Assert.Contains("Screenshot saved", File.ReadAllText(Path.Combine(host.DataDirectory, "vantrolen.log")));
    }

    [WindowFact]
    public void TheWorldIsScaledUpUprightWithCrispPixelsEachWithItsOwnGrain()
    {
        // The Dev scene draws its world at half the window's size: each world pixel is an aligned
        // 2 × 2 block of the window, one colour and one grain, changed across the block only by the
        // vignette's slow slope; the grain makes neighbouring blocks differ.
        var p = Screens.SceneShot.Take("Dev", "crisp", 0.5f);

        int blocks = 0, uneven = 0, neighbours = 0, grained = 0;
        // The right part of the window holds the world and no UI.
        for (var y = 0; y + 1 < p.Height; y += 2)
        {
            for (var x = 360; x + 3 < p.Width; x += 2)
            {
                blocks++;
                if (Spread(p, x, y, x + 1, y) > 2 || Spread(p, x, y, x, y + 1) > 2 || Spread(p, x, y, x + 1, y + 1) > 2)
                {
                    uneven++;
                }

                neighbours++;
                if (Spread(p, x, y, x + 2, y) > 2)
                {
                    grained++;
                }
            }
        }

        Assert.True(uneven <= blocks / 100, $"{uneven} of {blocks} world pixels are not one colour over their 2 × 2 window pixels");
        Assert.True(grained >= neighbours / 5, $"only {grained} of {neighbours} neighbouring world pixels differ: no grain");

        // The exit sign hangs high on the wall: upside down, it would be in the lower half.
        var (red, _) = RedPixels(p);
        Assert.True(red > 20, $"only {red} red pixels");
        Assert.True(RedCentroidY(p) < p.Height * 0.5, $"red sign centred at y = {RedCentroidY(p):F0} of {p.Height}: the world is upside down");
    }

    /// <summary>The largest difference of one colour channel between two pixels.</summary>
    private static int Spread(Picture p, int x0, int y0, int x1, int y1)
    {
        var a = (y0 * p.Width + x0) * 4;
        var b = (y1 * p.Width + x1) * 4;
        return Math.Max(Math.Abs(p.Rgba[a] - p.Rgba[b]), Math.Max(Math.Abs(p.Rgba[a + 1] - p.Rgba[b + 1]), Math.Abs(p.Rgba[a + 2] - p.Rgba[b + 2])));
    }

    private static double RedCentroidY(Picture p)
    {
        double sum = 0;
        var count = 0;
        for (var y = 0; y < p.Height; y++)
        {
            for (var x = 0; x < p.Width; x++)
            {
                var i = (y * p.Width + x) * 4;
                if (p.Rgba[i] > 170 && p.Rgba[i + 1] < 80 && p.Rgba[i + 2] < 80)
                {
                    sum += y;
                    count++;
                }
            }
        }

        return count == 0 ? 0 : sum / count;
    }

    [WindowFact]
    public void AScreenshotThatCannotBeWrittenFailsTheRun()
    {
        var blocker = Path.Combine(host.DataDirectory, "not-a-folder");
        File.WriteAllText(blocker, "");
        var (code, _, stderr) = host.Run("--scene", "Dev", "--width", "320", "--height", "200", "--screenshot", Path.Combine(blocker, "shot.png"), "--screenshot-at", "0");
        Assert.Equal((int)ExitCode.ScreenshotFailed, code);
        Assert.Contains("Screenshot not saved", stderr);
    }

    [SoundServerFact]
    public void TheGameRunsWithASoundDeviceToo()
    {
        // A session like root's on a CI machine: no XDG_RUNTIME_DIR, no PULSE_SERVER; the server's
        // socket lies under the temporary folder, linked from the home, where its clients look.
        // A short home: a socket's path has room for 108 bytes.
        var home = Directory.CreateTempSubdirectory("vpa-");
        try
        {
            using var server = new PulseAudioServer(home.FullName);
            host.Environment["HOME"] = server.Home;
            foreach (var name in PulseAudioServer.WithoutSessionVariables)
            {
                host.Environment[name] = null;
            }

            var shot = Path.Combine(host.DataDirectory, "sound.png");
            var (code, stdout, stderr) = host.Run("--scene", "Dev", "--width", "640", "--height", "360", "--screenshot", shot, "--screenshot-at", "1.5");
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            Assert.True(File.Exists(shot));
            var log = host.LogText;
            Assert.DoesNotContain("ERROR", log, StringComparison.Ordinal);
            Assert.DoesNotContain("No sound device", log, StringComparison.Ordinal);
            Assert.Contains($"Sound: opening the device for PulseAudio at {server.Socket} (the runtime link of the configuration directory)", host.LogLines);
            // Every one of the game's clips is made and handed to the device.
            Assert.Contains($"Sound ready: {Game.GameSounds.Catalogue.ClipNames.Count} clips", host.LogLines);
        }
        finally
        {
            home.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void WithoutASoundServerTheGameRunsSilentAndSaysWhatItTried()
    {
        var home = Path.Combine(host.DataDirectory, "home");
        Directory.CreateDirectory(home);
        host.Environment["HOME"] = home;
        foreach (var name in PulseAudioServer.WithoutSessionVariables)
        {
            host.Environment[name] = null;
        }

        var (code, stdout, stderr) = host.Run("--scene", "Dev", "--width", "320", "--height", "200", "--quit-after", "0.5");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        if (Directory.Exists("/dev/snd"))
        {
            return; // this machine has a sound card: nothing to warn about
        }

        var warning = Assert.Single(stderr.Split('\n'), l => l.Contains("No sound device", StringComparison.Ordinal));
        Assert.Contains("PULSE_SERVER: not set; XDG_RUNTIME_DIR: not set; ", warning);
        Assert.Contains($"{home}/.config/pulse/", warning);
        Assert.EndsWith("the game runs without sound", warning.TrimEnd());
    }

    [WindowFact]
    public void ASoundServerThatNeverAnswersHoldsBackNeitherTheWindowNorTheQuit()
    {
        // A sound server socket that takes connections and never says a word: opening the sound
        // device waits on it for as long as it stays open.
        var socketPath = Path.Combine(host.DataDirectory, "mute-pulse");
        using var mute = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        mute.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
        mute.Listen(8);
        var accepted = new System.Collections.Concurrent.ConcurrentBag<System.Net.Sockets.Socket>();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    accepted.Add(await mute.AcceptAsync());
                }
            }
            catch (Exception ex) when (ex is System.Net.Sockets.SocketException or ObjectDisposedException)
            {
                // The test closed the socket.
            }
        });
        var config = Path.Combine(host.DataDirectory, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type null }\n");
        host.Environment["ALSA_CONFIG_PATH"] = config;
        host.Environment["PULSE_SERVER"] = "unix:" + socketPath;

        using var game = host.StartReadingAway("--scene", "Dev", "--width", "320", "--height", "200", "--quit-after", "3");
        try
        {
            Assert.True(
                Poll.Until(() => host.LogLines.Any(l => l.StartsWith("First frame drawn ", StringComparison.Ordinal)), 30_000),
                $"no frame was drawn while the sound server kept silent:\n{host.LogText}");
            // The sound device opens off the main thread, so the first frame may come before the ask.
            Assert.True(Poll.Until(() => !accepted.IsEmpty, 30_000), "the game never asked the sound server");

            // The game quits on time (--quit-after) while the sound server is still silent.
            Assert.True(game.WaitForExit(60_000), "the game did not quit while the sound server kept silent");
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("WARNING The sound device was still opening at the quit; left to close with the program", host.LogLines);
        }
        finally
        {
            mute.Dispose();
            foreach (var connection in accepted)
            {
                connection.Dispose();
            }

            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
        }
    }

    internal static (double Mean, double Deviation) LumaStatistics(Picture p, float x0, float y0, float x1, float y1)
    {
        var values = new List<double>();
        for (var y = (int)(y0 * p.Height); y < (int)(y1 * p.Height); y++)
        {
            for (var x = (int)(x0 * p.Width); x < (int)(x1 * p.Width); x++)
            {
                var i = (y * p.Width + x) * 4;
                values.Add(0.299 * p.Rgba[i] + 0.587 * p.Rgba[i + 1] + 0.114 * p.Rgba[i + 2]);
            }
        }

        var mean = values.Average();
        return (mean, Math.Sqrt(values.Average(v => (v - mean) * (v - mean))));
    }

    private static (int Count, double CentroidX) RedPixels(Picture p) => PixelsOf(p, static (r, g, b) => r > 170 && g < 80 && b < 80);

    /// <summary>
    /// Returns the number of matching pixels and their mean column. The centre is 0 when nothing
    /// matches, so callers must look at the count first.
    /// </summary>
    private static (int Count, double CentroidX) PixelsOf(Picture p, Func<byte, byte, byte, bool> match)
    {
        var count = 0;
        double sumX = 0;
        for (var y = 0; y < p.Height; y++)
        {
            for (var x = 0; x < p.Width; x++)
            {
                // Pixels are stored row by row, four bytes each: in a picture 960 wide, x = 2 on
                // row 1 starts at byte 3848.
                var i = (y * p.Width + x) * 4;
                if (match(p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2]))
                {
                    count++;
                    sumX += x;
                }
            }
        }

        return (count, count == 0 ? 0 : sumX / count);
    }
}

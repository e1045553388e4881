using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests.Screens;

/// <summary>Screenshots of scenes in a real 960 × 540 window (under Xvfb), each run in its own
/// process and data directory, so that several can be taken at once. The pictures stay in the test
/// output's "screens" folder so that they can be looked at.</summary>
internal static class SceneShot
{
    /// <summary>Stores the given preferences, runs the scene and returns the screenshot taken at
    /// <paramref name="at"/> seconds of game time; the run must end well and log no error.</summary>
    public static Picture Take(string scene, string name, float at, params (string Key, object Value)[] saved) =>
        Take(scene, name, at, [], saved);

    /// <summary>As above, with more command-line arguments (such as "--set key=value").</summary>
    public static Picture Take(string scene, string name, float at, IReadOnlyList<string> arguments, params (string Key, object Value)[] saved)
    {
        using var host = new HostProcess();
        using (var log = new Log(null, echoToConsole: false))
        using (var prefs = new PreferenceStore(Path.Combine(host.DataDirectory, "prefs.db"), log))
        {
            foreach (var (key, value) in saved)
            {
                if (value is int i)
                {
                    prefs.SetInt(key, i);
                }
                else
                {
                    prefs.SetString(key, (string)value);
                }
            }
        }

        var dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, name + ".png");
        var (code, stdout, stderr) = host.Run(["--scene", scene, "--width", "960", "--height", "540",
            "--screenshot", shot, "--screenshot-at", at.ToString(System.Globalization.CultureInfo.InvariantCulture), .. arguments]);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.DoesNotContain("ERROR ", host.LogText, StringComparison.Ordinal);
        return Picture.Decode(name, File.ReadAllBytes(shot));
    }

    /// <summary>Takes two screenshots at the same time, in two processes.</summary>
    public static (Picture First, Picture Second) Both(Func<Picture> first, Func<Picture> second)
    {
        var a = Task.Run(first);
        var b = Task.Run(second);
        return (a.GetAwaiter().GetResult(), b.GetAwaiter().GetResult());
    }

    /// <summary>Pixels matching <paramref name="test"/> in a region given as fractions of the picture
    /// (x to the right, y downwards from the top).</summary>
    public static int CountWhere(Picture p, float x0, float y0, float x1, float y1, Func<byte, byte, byte, bool> test)
    {
        var count = 0;
        for (var y = (int)(y0 * p.Height); y < (int)(y1 * p.Height); y++)
        {
            for (var x = (int)(x0 * p.Width); x < (int)(x1 * p.Width); x++)
            {
                var i = (y * p.Width + x) * 4;
                if (test(p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2]))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>The mean and the largest difference, in colour levels, of the two pictures' block averages.</summary>
    public static (double Mean, double Worst, (int X, int Y) At) BlockDifference(Picture a, Picture b, int block)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        double sum = 0, worst = 0;
        var at = (0, 0);
        var blocks = 0;
        for (var by = 0; by + block <= a.Height; by += block)
        {
            for (var bx = 0; bx + block <= a.Width; bx += block)
            {
                for (var channel = 0; channel < 3; channel++)
                {
                    double difference = 0;
                    for (var y = by; y < by + block; y++)
                    {
                        for (var x = bx; x < bx + block; x++)
                        {
                            var i = (y * a.Width + x) * 4 + channel;
                            difference += a.Rgba[i] - b.Rgba[i];
                        }
                    }

                    difference = Math.Abs(difference) / (block * block);
                    sum += difference;
                    if (difference > worst)
                    {
                        worst = difference;
                        at = (bx, by);
                    }

                    blocks++;
                }
            }
        }

        return (sum / blocks, worst, at);
    }
}

using System.Diagnostics;
using System.Globalization;
using Vantrolen.Game;
using Vantrolen.Platform;
using Xunit.Abstractions;

namespace Vantrolen.Desktop.Tests;

/// <summary>The game played in a real window (under Xvfb) with real pointer and keyboard input
/// from xdotool, as a player would: the menu's buttons, then walking, looking, jumping and
/// switching the view in Welmora.</summary>
[Collection(WindowInputCollection.Name)]
public sealed class WindowPlaythroughTests : IDisposable
{
    private const int Width = 960;
    private const int Height = 540;

    private readonly HostProcess host = new();
    private readonly ITestOutputHelper output;

    public WindowPlaythroughTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => host.Dispose();

    [WindowInputFact]
    public void PlayFromTheMenuThenWalkLookJumpAndSwitchTheView()
    {
        var play = ButtonCentre("Play");
        using (var game = new WindowedGame(host, "--scene", "MainMenu", "--width", Width.ToString(CultureInfo.InvariantCulture),
            "--height", Height.ToString(CultureInfo.InvariantCulture), "--quit-after", "90"))
        {
            game.WaitForLog("Scene loaded: MainMenu");
            Thread.Sleep(300);
            game.Click(play.X, play.Y);
            game.WaitForLog("Scene loaded: Welmora");

            // Let the first frames of the scene pass (the loading screen is gone, the story line is up).
            Thread.Sleep(1000);
            var start = game.Screenshot();
            Assert.True(CountWhere(start, 0.2f, 0, 0.8f, 0.12f, IsLight) > 300, "the first story step's line is not shown at the top");
            Assert.True(CountWhere(start, 0.34f, 0.55f, 0.52f, 0.98f, IsCoatBlue) < 1000, "a fresh game does not start in first person");

            // Without input the left of the view (houses, a lamp; the villager walks on the right)
            // changes only by its film grain: that is the measure to beat.
            Thread.Sleep(1500);
            var idle = game.Screenshot();

            game.HoldKey("w", 1500);
            var walked = game.Screenshot();

            game.Drag(from: (860, 250), to: (620, 250));
            var looked = game.Screenshot();

            var still = Change(start, idle);
            var walking = Change(idle, walked);
            var looking = Change(walked, looked);
            output.WriteLine($"view change: standing {still:F1}, walking {walking:F1}, looking {looking:F1}");
            Assert.True(walking > 2.5 * still + 2, $"holding W did not move the view (change {walking:F1}, standing still {still:F1})");
            Assert.True(looking > 2.5 * still + 2, $"dragging did not turn the view (change {looking:F1}, standing still {still:F1})");

            game.PressKey("v");
            Thread.Sleep(500);
            var thirdPerson = game.Screenshot();
            Assert.True(CountWhere(thirdPerson, 0.34f, 0.55f, 0.52f, 0.98f, IsCoatBlue) > 2500, "V did not switch to the view from behind the player");

            // One xdotool run presses Space and, a fifth of a second later, F12: the shot is taken
            // in the air whatever the load on the machine.
            var jumping = game.Screenshot(pressFirst: "space", secondsBetween: 0.2);
            Thread.Sleep(1500);
            var landed = game.Screenshot();
            var jump = Change(thirdPerson, jumping);
            var back = Change(thirdPerson, landed);
            output.WriteLine($"view change: in the air {jump:F1}, landed {back:F1}");
            Assert.True(jump > 2 * still + 1.5, $"Space did not lift the player (change {jump:F1}, standing still {still:F1})");
            Assert.True(back < jump / 2, $"the player did not come down again (change in the air {jump:F1}, after landing {back:F1})");
            Assert.False(game.HasExited, "the game ended after the jump");
            game.End();
        }

        var log = host.LogText;
        Assert.DoesNotContain("ERROR", log, StringComparison.Ordinal);
        using var prefsLog = new Log(null, echoToConsole: false);
        using var prefs = new PreferenceStore(Path.Combine(host.DataDirectory, "prefs.db"), prefsLog);
        Assert.Equal(0, prefs.GetInt("isFps", -1));
        Assert.Equal("Welmora", prefs.GetString("currentScene"));
        Assert.Equal("action0", prefs.GetString("currentAction"));
    }

    [WindowInputFact]
    public void QuitOnTheMenuEndsTheProgram()
    {
        var quit = ButtonCentre("Quit");
        using var game = new WindowedGame(host, "--scene", "MainMenu", "--width", Width.ToString(CultureInfo.InvariantCulture),
            "--height", Height.ToString(CultureInfo.InvariantCulture), "--quit-after", "60");
        game.WaitForLog("Scene loaded: MainMenu");
        Thread.Sleep(300);
        game.Click(quit.X, quit.Y);
        Assert.True(game.WaitForExit(15_000), "the program did not end after Quit was clicked");
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("Quit requested", host.LogText, StringComparison.Ordinal);
        Assert.DoesNotContain("Quitting after", host.LogText, StringComparison.Ordinal);
        Assert.DoesNotContain("ERROR", host.LogText, StringComparison.Ordinal);
    }

    /// <summary>The centre of a menu button in window pixels (top-left origin), from the menu's own
    /// layout at the test's window size.</summary>
    private static (int X, int Y) ButtonCentre(string name)
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        run.Engine.Ui.ScreenWidth = Width;
        run.Engine.Ui.ScreenHeight = Height;
        Assert.True(run.LoadScene("MainMenu"), string.Join("\n", run.Log.Lines.Select(l => l.Text)));
        run.Step();
        var button = run.Engine.Find(name);
        Assert.NotNull(button);
        Assert.NotNull(button.GetComponent<Button>());
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(rect.Width > 20 && rect.Height > 20, $"the {name} button is laid out as {rect}");
        return ((int)(rect.X + rect.Width / 2), (int)(Height - (rect.Y + rect.Height / 2)));
    }

    /// <summary>How much the view changed between two screenshots: the mean difference of
    /// brightness over 24-pixel blocks (so the film grain averages out) in the left part of the
    /// band between the story line and the on-screen controls.</summary>
    private static double Change(Picture a, Picture b)
    {
        const int block = 24;
        var y0 = (int)(a.Height * 0.14f);
        var y1 = (int)(a.Height * 0.64f);
        var x1 = (int)(a.Width * 0.4f);
        double total = 0;
        var blocks = 0;
        for (var by = y0; by + block <= y1; by += block)
        {
            for (var bx = 0; bx + block <= x1; bx += block)
            {
                total += Math.Abs(BlockBrightness(a, bx, by, block) - BlockBrightness(b, bx, by, block));
                blocks++;
            }
        }

        return total / blocks;
    }

    private static double BlockBrightness(Picture p, int x0, int y0, int size)
    {
        double sum = 0;
        for (var y = y0; y < y0 + size; y++)
        {
            for (var x = x0; x < x0 + size; x++)
            {
                var i = (y * p.Width + x) * 4;
                sum += 0.299 * p.Rgba[i] + 0.587 * p.Rgba[i + 1] + 0.114 * p.Rgba[i + 2];
            }
        }

        return sum / (size * size);
    }

    private static bool IsLight(byte r, byte g, byte b) => r > 170 && g > 160 && b > 140;

    private static bool IsCoatBlue(byte r, byte g, byte b) => b > 28 && b > r + 8 && b >= g;

    private static int CountWhere(Picture p, float x0, float y0, float x1, float y1, Func<byte, byte, byte, bool> test) =>
        Screens.SceneShot.CountWhere(p, x0, y0, x1, y1, test);

    /// <summary>The desktop executable running in a window, driven with xdotool.</summary>
    internal sealed class WindowedGame : IDisposable
    {
        private const int LogTimeout = 30_000;

        private readonly HostProcess host;
        private readonly Process process;
        private readonly string window;
        private int screenshots;

        public WindowedGame(HostProcess host, params string[] args)
        {
            this.host = host;
            process = host.Start(args);
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            window = XDoTool.Run("search", "--sync", "--pid", process.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Vantrolen$").Split('\n')[0];
        }

        public bool HasExited => process.HasExited;

        public int ExitCode => process.ExitCode;

        public void WaitForLog(string text)
        {
            Assert.True(WaitFor(() => host.LogText.Contains(text, StringComparison.Ordinal), LogTimeout), $"no \"{text}\" in the log:\n{host.LogText}");
            XDoTool.Run("windowfocus", "--sync", window);
        }

        public bool WaitForExit(int milliseconds) => process.WaitForExit(milliseconds);

        public void Click(int x, int y)
        {
            Move(x, y);
            Thread.Sleep(150);
            XDoTool.Run("mousedown", "1");
            Thread.Sleep(150);
            XDoTool.Run("mouseup", "1");
            Thread.Sleep(100);
        }

        /// <summary>Presses the left button at one point, moves it in small steps to another and lets go.</summary>
        public void Drag((int X, int Y) from, (int X, int Y) to)
        {
            const int steps = 12;
            Move(from.X, from.Y);
            Thread.Sleep(100);
            XDoTool.Run("mousedown", "1");
            Thread.Sleep(100);
            for (var i = 1; i <= steps; i++)
            {
                Move(from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps);
                Thread.Sleep(40);
            }

            Thread.Sleep(100);
            XDoTool.Run("mouseup", "1");
            Thread.Sleep(200);
        }

        public void HoldKey(string key, int milliseconds)
        {
            XDoTool.Run("keydown", key);
            Thread.Sleep(milliseconds);
            XDoTool.Run("keyup", key);
            Thread.Sleep(300);
        }

        public void PressKey(string key) => XDoTool.Run("key", "--delay", "80", key);

        /// <summary>Presses F12 and returns the screenshot that the game saved for it.</summary>
        public Picture Screenshot(string? pressFirst = null, double secondsBetween = 0)
        {
            const string saved = "Screenshot saved: ";
            var before = screenshots;
            if (pressFirst is null)
            {
                XDoTool.Run("key", "F12");
            }
            else
            {
                XDoTool.Run("key", pressFirst, "sleep", secondsBetween.ToString(CultureInfo.InvariantCulture), "key", "F12");
            }

            string[] lines = [];
            Assert.True(WaitFor(() => (lines = SavedLines()).Length > before, LogTimeout), $"F12 saved no screenshot:\n{host.LogText}");
            screenshots = lines.Length;
            var path = lines[before][(lines[before].IndexOf(saved, StringComparison.Ordinal) + saved.Length)..].Trim();
            var shot = Picture.Decode(Path.GetFileName(path), File.ReadAllBytes(path));
            Assert.Equal((Width, Height), (shot.Width, shot.Height));

            // Screenshots taken within one second share a name; a moved file keeps each one.
            File.Move(path, path + "." + before.ToString(CultureInfo.InvariantCulture));
            return shot;

            string[] SavedLines() => host.LogText.Split('\n').Where(l => l.Contains(saved, StringComparison.Ordinal)).ToArray();
        }

        public void End()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.WaitForExit();
        }

        public void Dispose()
        {
            End();
            process.Dispose();
        }

        private void Move(int x, int y) =>
            XDoTool.Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

        private static bool WaitFor(Func<bool> condition, int milliseconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.ElapsedMilliseconds < milliseconds)
            {
                if (condition())
                {
                    return true;
                }

                Thread.Sleep(50);
            }

            return condition();
        }
    }
}

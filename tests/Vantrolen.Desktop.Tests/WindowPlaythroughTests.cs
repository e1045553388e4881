/*
 * Drives the real executable through its menu and the Welmora scene, and checks it from outside by
 * probe lines, screenshots, the log and the stored preferences. Each test first asks ButtonCentre
 * for a click point, which loads the menu in-process without a window, then starts a WindowedGame
 * and clicks there. WaitForProbe sets the pace: it searches only states logged after the last one
 * it matched, so every input must come before the wait that looks for its effect. The log and
 * preferences outlive the game and are read from the host's data.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vantrolen.Game;
using Vantrolen.Platform;
using Xunit.Abstractions;

namespace Vantrolen.Desktop.Tests;

/// <summary>The game played in a real window (under Xvfb) with real pointer and keyboard input
/// from xdotool, as a player would: the menu's buttons, then walking, looking, jumping and
/// switching the view in Welmora.</summary>
public sealed class WindowPlaythroughTests : IDisposable
{
    /// <summary>
    /// Both the game's window and ButtonCentre's layout use this size; if they differed, the
    /// computed click points would miss the buttons. The drag's fixed coordinates must also stay
    /// inside it.
    /// </summary>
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
            "--height", Height.ToString(CultureInfo.InvariantCulture), "--quit-after", "90", "--set", "debug.probe=true"))
        {
            game.WaitForProbe(p => p.Scene == "MainMenu", "a drawn frame of the menu");
            game.Click(play.X, play.Y);
            var start = game.WaitForProbe(p => p.Scene == "Welmora" && p.HasPlayer, "a drawn frame of Welmora with the player");
            Assert.True(start.FirstPerson, "a fresh game does not start in first person");
            Assert.True(Horizontal(start.Camera - start.Player).Length() < 0.5f, $"the first-person camera is away from the body: {start.Line}");

            var shot = game.Screenshot();
            Assert.Equal((Width, Height), (shot.Width, shot.Height));
            Assert.True(CountWhere(shot, 0.2f, 0, 0.8f, 0.12f, IsLight) > 300, "the first story step's line is not shown at the top");

            // Holding W walks the way the camera looks.
            game.KeyDown("w");
            var walked = game.WaitForProbe(p => Horizontal(p.Player - start.Player).Length() > 1f, "the player walking a unit");
            game.KeyUp("w");
            var step = Vector3.Normalize(Horizontal(walked.Player - start.Player));
            // Both vectors have length 1, so a dot product above 0.9 allows about 25 degrees
            // between the step and the view.
            Assert.True(Vector3.Dot(step, YawForward(start.Yaw)) > 0.9f, $"W walked away from the view direction: {start.Line} -> {walked.Line}");

            // Dragging on the look pad turns the view.
            game.Drag(from: (860, 250), to: (620, 250));
            var looked = game.WaitForProbe(p => YawDifference(p.Yaw, walked.Yaw) > 10f, "the view turning by the drag");

            game.PressKey("v");
            var third = game.WaitForProbe(p => !p.FirstPerson, "the third-person view after V");
            Assert.True(Horizontal(third.Camera - third.Player).Length() > 1.5f, $"the third-person camera is not behind the body: {third.Line}");

            game.PressKey("space");
            // The height comes from a state matched before Space was pressed, so it cannot be a
            // reading from mid-jump.
            var ground = looked.Player.Y;
            game.WaitForProbe(p => p.Player.Y > ground + 0.3f, "the player in the air after Space");
            // The search starts after the airborne state, so a state from before the jump cannot
            // pass for the landing.
            game.WaitForProbe(p => MathF.Abs(p.Player.Y - ground) < 0.05f, "the player back on the ground");
            Assert.False(game.HasExited, "the game ended after the jump");
            // End kills a game that is still running, so the preferences checked below must have
            // been stored during play, not by an orderly quit.
            game.End();
        }

        var log = host.LogText;
        Assert.DoesNotContain("ERROR", log, StringComparison.Ordinal);
        using var prefsLog = new Log(null, echoToConsole: false);
        using var prefs = new PreferenceStore(Path.Combine(host.DataDirectory, "prefs.db"), prefsLog);
        // V left first person, hence 0; the default of -1 tells a missing entry from a stored 0.
        Assert.Equal(0, prefs.GetInt("isFps", -1));
        Assert.Equal("Welmora", prefs.GetString("currentScene"));
        Assert.Equal("action0", prefs.GetString("currentAction"));
    }

    [WindowInputFact]
    public void QuitOnTheMenuEndsTheProgram()
    {
        var quit = ButtonCentre("Quit");
        using var game = new WindowedGame(host, "--scene", "MainMenu", "--width", Width.ToString(CultureInfo.InvariantCulture),
            "--height", Height.ToString(CultureInfo.InvariantCulture), "--quit-after", "60", "--set", "debug.probe=true");
        game.WaitForProbe(p => p.Scene == "MainMenu", "a drawn frame of the menu");
        game.Click(quit.X, quit.Y);
        Assert.True(game.WaitForExit(15_000), "the program did not end after Quit was clicked");
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("Quit requested", host.LogText, StringComparison.Ordinal);
        // The --quit-after timer can end the program with code 0 too, so its log line must be
        // absent to show that the click did it.
        Assert.DoesNotContain("Quitting after", host.LogText, StringComparison.Ordinal);
        Assert.DoesNotContain("ERROR", host.LogText, StringComparison.Ordinal);
    }

    private static Vector3 Horizontal(Vector3 v) => v with { Y = 0 };

    /// <summary>
    /// Yaw 0 faces +Z and 90 faces +X.
    /// </summary>
    private static Vector3 YawForward(float yawDegrees) =>
        new(MathF.Sin(yawDegrees * MathF.PI / 180f), 0, MathF.Cos(yawDegrees * MathF.PI / 180f));

    /// <summary>
    /// Takes the short way round the circle, from 0 to 180: for 350 and 10, 340 + 540 = 880, which
    /// leaves 160, and 160 - 180 gives 20. Adding 540 keeps the second remainder's input positive
    /// when a - b is negative.
    /// </summary>
    private static float YawDifference(float a, float b) => MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);

    /// <summary>The centre of a menu button in window pixels (top-left origin), from the menu's own
    /// layout at the test's window size.</summary>
    private static (int X, int Y) ButtonCentre(string name)
    {
        // Declared before the runner, so it is released only after the runner is disposed.
        using var turn = InProcessGame.Turn.EnterScope();
        using var run = new HeadlessRunner(GameAssembly.Options());
        run.Engine.Ui.ScreenWidth = Width;
        run.Engine.Ui.ScreenHeight = Height;
        Assert.True(run.LoadScene("MainMenu"), string.Join("\n", run.Log.Lines.Select(l => l.Text)));
        run.Step();
        var button = run.Engine.Find(name);
        Assert.NotNull(button);
        Assert.NotNull(button.GetComponent<Button>());
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        // A collapsed rectangle would still yield a centre, but a useless one to click.
        Assert.True(rect.Width > 20 && rect.Height > 20, $"the {name} button is laid out as {rect}");
        // ScreenRect measures y from the bottom and the pointer from the top: a rectangle at y
        // 100, 40 high, has its centre at 540 - 120 = 420.
        return ((int)(rect.X + rect.Width / 2), (int)(Height - (rect.Y + rect.Height / 2)));
    }

    private static bool IsLight(byte r, byte g, byte b) => r > 170 && g > 160 && b > 140;

    private static int CountWhere(Picture p, float x0, float y0, float x1, float y1, Func<byte, byte, byte, bool> test) =>
        Screens.SceneShot.CountWhere(p, x0, y0, x1, y1, test);
}

/*
 * Drives the main menu in a real game process by mouse, tap and keyboard, and judges the outcome
 * from the log, the probe and the stored progress. Click positions come from ButtonCentre, which
 * lays out the same menu in a headless engine at the same size as the window. WriteProgress and
 * ReadProgress open the game's prefs.db directly, to seed the story progress before a run and to
 * check it afterwards. Each input is followed by a wait for its effect, since the game runs in
 * another process.
 */
using System.Globalization;
using Vantrolen.Game;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

/// <summary>The main menu in a real window, clicked with xdotool: Reset asks before the story starts over.</summary>
public sealed class MenuWindowTests : IDisposable
{
    /// <summary>
    /// Width and Height size both the game's window and the headless layout; the computed click
    /// positions only fit while the two agree.
    /// </summary>
    private const int Width = 960;
    private const int Height = 540;

    private readonly HostProcess host = new();

    public void Dispose() => host.Dispose();

    [WindowInputFact]
    public void ResetAsksCancelKeepsTheProgressAndConfirmStartsOver()
    {
        // Written before the game starts, with values unlike the Welmora and action0 of a fresh
        // story, so that kept and reset progress can be told apart.
        WriteProgress("Hutan", "action5");
        var reset = ButtonCentre("Reset");
        // The question's buttons are measured after a headless click on Reset, the same state the
        // real window is in when they are clicked.
        var cancel = ButtonCentre("CancelButton", "Reset");
        var confirm = ButtonCentre("ConfirmButton", "Reset");
        using (var game = new WindowedGame(host, "--scene", "MainMenu", "--width", Width.ToString(CultureInfo.InvariantCulture),
            "--height", Height.ToString(CultureInfo.InvariantCulture), "--quit-after", "90"))
        {
            game.WaitForLogLine("Scene loaded: MainMenu");
            game.Click(reset.X, reset.Y);
            game.WaitForLogLine("Reset asked: waiting for the player's answer");
            game.Click(cancel.X, cancel.Y);
            game.WaitForLogLine("Reset cancelled: the story progress is kept");
            Assert.Equal(("Hutan", "action5"), ReadProgress());

            game.Click(reset.X, reset.Y);
            // The first question's line is still in the log, so waiting for a single one would
            // return at once and the click on Confirm could come too early.
            game.WaitForLogLine("Reset asked: waiting for the player's answer", count: 2);
            game.Click(confirm.X, confirm.Y);
            game.WaitForLogLine("Game reset: the story starts over; coins are kept");
            game.WaitForLogLine("Scene loaded: Welmora");
            game.End();
        }

        // Read after the using block has ended the game, so this is the progress that outlives the
        // process.
        Assert.Equal(("Welmora", "action0"), ReadProgress());
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("ERROR ", StringComparison.Ordinal));
    }

    [WindowInputFact]
    public void ATapWhosePressAndReleaseComeInOneFrameClicks()
    {
        var quit = ButtonCentre("Quit");
        using var game = new WindowedGame(host, "--scene", "MainMenu", "--width", Width.ToString(CultureInfo.InvariantCulture),
            "--height", Height.ToString(CultureInfo.InvariantCulture), "--quit-after", "60");
        game.WaitForLogLine("Scene loaded: MainMenu");
        game.Tap(quit.X, quit.Y);

        Assert.True(game.WaitForExit(15_000), "the tap on Quit did not end the program");
        Assert.Contains("Quit requested", host.LogLines);
    }

    [WindowInputFact]
    public void TheMainMenuIsDrivenToPlayWithTheKeyboardAlone()
    {
        using var game = new WindowedGame(host, "--scene", "MainMenu", "--width", Width.ToString(CultureInfo.InvariantCulture),
            "--height", Height.ToString(CultureInfo.InvariantCulture), "--quit-after", "60", "--set", "debug.probe=true");
        game.WaitForProbe(p => p.Scene == "MainMenu", "a drawn frame of the menu");

        // Down to Reset and into its question, whose default answer (Cancel) Enter gives; then up to Play.
        // Each key waits for the frame that shows its effect, so two keys never land in one frame.
        game.PressKey("Down");
        game.WaitForProbe(p => p.Focus == "Reset", "the focus on Reset");
        game.PressKey("Return");
        game.WaitForLogLine("Reset asked: waiting for the player's answer");
        game.WaitForProbe(p => p.Focus == "CancelButton", "the focus on the question's Cancel");
        game.PressKey("Return");
        game.WaitForLogLine("Reset cancelled: the story progress is kept");
        // Up is only sent once the focus has returned to Reset, the place from which it leads to
        // Play.
        game.WaitForProbe(p => p.Focus == "Reset", "the focus back on Reset");
        game.PressKey("Up");
        game.WaitForProbe(p => p.Focus == "Play", "the focus on Play");
        game.PressKey("Return");
        game.WaitForLogLine("Scene loaded: Welmora");
        // Welmora also loads after a confirmed reset, so the scene line alone would not prove that
        // Enter chose Cancel and then Play; the absence of this line does.
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("Game reset", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both objects are disposed on return, the store before its log, so the test no longer holds
    /// prefs.db open when the game starts.
    /// </summary>
    private void WriteProgress(string scene, string action)
    {
        using var log = new Log(null, echoToConsole: false);
        using var prefs = new PreferenceStore(Path.Combine(host.DataDirectory, "prefs.db"), log);
        prefs.SetString("currentScene", scene);
        prefs.SetString("currentAction", action);
    }

    private (string Scene, string Action) ReadProgress()
    {
        using var log = new Log(null, echoToConsole: false);
        using var prefs = new PreferenceStore(Path.Combine(host.DataDirectory, "prefs.db"), log);
        return (prefs.GetString("currentScene"), prefs.GetString("currentAction"));
    }

    /// <summary>The centre of a button in window pixels (top-left origin), from the menu's own layout at
    /// the test's window size, after clicking the buttons named in <paramref name="pressedFirst"/>.</summary>
    internal static (int X, int Y) ButtonCentre(string name, params string[] pressedFirst)
    {
        // The headless game shares static managers with other tests in this process. The turn is
        // declared before the runner and so is released after it, once the engine is disposed.
        using var turn = InProcessGame.Turn.EnterScope();
        using var run = new HeadlessRunner(GameAssembly.Options());
        run.Engine.Ui.ScreenWidth = Width;
        run.Engine.Ui.ScreenHeight = Height;
        Assert.True(run.LoadScene("MainMenu"), string.Join("\n", run.Log.Lines.Select(l => l.Text)));
        run.Step();
        foreach (var first in pressedFirst)
        {
            run.Engine.Find(first)!.GetComponent<Button>()!.Click();
            // Steps the engine after each click, so that what the click opened is laid out before
            // the next button is looked up.
            run.Step(2);
        }

        var button = run.Engine.Find(name);
        Assert.NotNull(button);
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        // An element that is missing its layout would give a meaningless centre and a click on the
        // wrong spot; failing here names the button instead.
        Assert.True(rect.Width > 20 && rect.Height > 20, $"the {name} button is laid out as {rect}");
        // ScreenRect measures y from the bottom, the window from the top, hence the flip. A rect
        // at (400, 100) of 160×40 has its centre at (480, 120), which becomes (480, 420) in a
        // window 540 high. The casts drop any fraction.
        return ((int)(rect.X + rect.Width / 2), (int)(Height - (rect.Y + rect.Height / 2)));
    }
}

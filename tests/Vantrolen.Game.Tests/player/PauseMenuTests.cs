/*
 * Plays the story scene through a headless run and checks what Escape, Resume and Main menu do to
 * time and to the pause panel. Each test builds its own run with Welmora, feeds it keys and
 * pointer moves, and then reads two signals: the engine's time scale and the number of panel
 * clones. Input set on the engine stays set until it is changed, and it takes effect only when the
 * run is stepped, so the order of assignments and steps is part of each test.
 */
using System.Numerics;

namespace Vantrolen.Game.Tests.Player;

/// <summary>Escape in a story scene holds the game still behind the pause panel.</summary>
[Collection("game")]
public sealed class PauseMenuTests
{
    private const string Panel = "PauseMenu(Clone)";

    /// <summary>
    /// The language is stored before the scene loads, so a label filled during loading already
    /// reads it. The caller owns the returned run and must dispose it.
    /// </summary>
    private static HeadlessRunner Welmora(string language = "en")
    {
        var run = GameFixture.NewRun();
        run.Engine.Prefs.SetString("GameLanguage", language);
        Assert.True(run.LoadScene("Welmora"));
        run.Step(2);
        return run;
    }

    private static void PressEscape(HeadlessRunner run) => GameFixture.Press(run, Key.Escape);

    /// <summary>
    /// Plays a real pointer click: the button is held over the element's centre for one step and
    /// released in the next, so press and release fall in separate frames. With escapeOnRelease the
    /// key goes down in the same step as the release, and a last step runs with both up. The
    /// element must exist in the scene, or the lookup fails here.
    /// </summary>
    private static void Click(HeadlessRunner run, string element, bool escapeOnRelease = false)
    {
        var input = run.Engine.Input;
        input.MousePosition = run.Engine.Find(element)!.GetComponent<RectTransform>()!.ScreenRect.Center;
        input.MouseButtonHeld = true;
        run.Step();
        input.MouseButtonHeld = false;
        input.SetKey(Key.Escape, escapeOnRelease);
        run.Step();
        input.SetKey(Key.Escape, false);
        run.Step();
    }

    private static string LabelOf(HeadlessRunner run, string name) => run.Engine.Find(name)!.GetComponent<Label>()!.text;

    [Fact]
    public void EscapeFreezesWalkingJumpingAndLookingAndEscapeAgainGivesBackTheTimeScale()
    {
        using var run = Welmora();
        var engine = run.Engine;
        var body = engine.FindWithTag("Player")!.Transform;
        var yaw = engine.Find("VRig")!.Transform;
        var input = engine.Input;
        // Half speed, not 1, so that a resume which simply wrote 1 would fail the check for 0.5 at
        // the end.
        engine.Time.TimeScale = 0.5f;

        // A look drag is under way when Escape comes.
        var middle = new Vector2(engine.Ui.ScreenWidth * 0.5f, engine.Ui.ScreenHeight * 0.5f);
        input.MousePosition = middle;
        input.MouseButtonHeld = true;
        run.Step();
        PressEscape(run);
        Assert.Equal(0f, engine.Time.TimeScale);
        Assert.Equal(1, GameFixture.Count(run, Panel));
        Assert.Equal(("Paused", "Resume", "Main menu"), (LabelOf(run, "PauseTitle"), LabelOf(run, "ResumeText"), LabelOf(run, "MainMenuText")));

        var player = body.GameObject.GetComponent<MyPlayer>()!;
        // Taken after the pause has begun, so any later difference is movement that leaked through
        // the panel.
        var (bodyBefore, yawBefore, viewBefore) = (body.Position, yaw.Rotation, player.isFps);
        // The axis is never set back to 0, and that held input is what moves the body once the
        // pause ends.
        input.SetAxis("Vertical", 1f);
        input.SetKey(Key.Space, true);
        input.SetKey(Key.V, true);
        for (var i = 0; i < 30; i++)
        {
            input.MousePosition = middle + new Vector2(i * 10, 0);
            run.Step();
        }

        // Letting go ends the drag that began before the pause. Without this step the next press
        // would only continue it.
        input.MouseButtonHeld = false;
        run.Step();
        input.SetKey(Key.Space, false);
        input.SetKey(Key.V, false);

        // A new drag starts on the dimmed screen, not on the look area behind it.
        input.MousePosition = middle;
        input.MouseButtonHeld = true;
        run.Step();
        input.MousePosition = middle + new Vector2(200, 0);
        run.Step();
        input.MouseButtonHeld = false;
        run.Step();
        Assert.Equal(bodyBefore, body.Position);
        Assert.Equal(yawBefore, yaw.Rotation);
        // A jump would have used up CanJump, so it shows one even where the body's position has
        // not changed.
        Assert.True(body.GameObject.GetComponent<LetsJump>()!.CanJump, "Space jumped behind the panel");
        Assert.Equal(viewBefore, player.isFps);

        PressEscape(run);
        Assert.Equal(0.5f, engine.Time.TimeScale);
        Assert.Equal(0, GameFixture.Count(run, Panel));
        run.RunFor(1f);
        Assert.True(Vector3.Distance(bodyBefore, body.Position) > 0.5f, "walking goes on after the pause");
    }

    [Fact]
    public void ResumeClosesThePanelAndAnEscapeInTheSameFrameDoesNotReopenIt()
    {
        using var run = Welmora("id");
        PressEscape(run);
        Assert.Equal(("Jeda", "Lanjutkan", "Menu utama"), (LabelOf(run, "PauseTitle"), LabelOf(run, "ResumeText"), LabelOf(run, "MainMenuText")));

        // Resume and Escape arrive in one frame. If both were acted on, the panel would close and
        // open again, leaving a count of 1 and a time scale of 0.
        Click(run, "ResumeButton", escapeOnRelease: true);

        Assert.Equal(0, GameFixture.Count(run, Panel));
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        // Escape must be ignored for that one frame only, so a later press opens the panel again.
        PressEscape(run);
        Assert.Equal(1, GameFixture.Count(run, Panel));
    }

    [Fact]
    public void MainMenuLoadsTheMenuWithTimeRunning()
    {
        using var run = Welmora();
        PressEscape(run);

        Click(run, "MainMenuButton");

        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.Equal(0, GameFixture.Count(run, Panel));
        // The menu is not active yet at this point; the loading screen stands between the click
        // and the scene change awaited below.
        Assert.Equal(1, GameFixture.Count(run, "Loading(Clone)"));

        // Escape under the loading screen would freeze the load behind it.
        PressEscape(run);
        Assert.Equal(0, GameFixture.Count(run, Panel));
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "MainMenu", 2f));
        Assert.Equal(1f, run.Engine.Time.TimeScale);
    }

    [Fact]
    public void ASceneLoadWhilePausedLeavesTimeRunning()
    {
        using var run = Welmora();
        PressEscape(run);
        Assert.Equal(0f, run.Engine.Time.TimeScale);

        // The panel is never closed here. The time scale belongs to the engine and not to the
        // scene, so a scale of 0 could outlive the scene that set it.
        Assert.True(run.LoadScene("Hutan"));
        run.Step();

        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.Equal(0, GameFixture.Count(run, Panel));
    }
}

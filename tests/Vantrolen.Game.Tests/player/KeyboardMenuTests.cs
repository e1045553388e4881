/*
 * Plays the menus, a pause panel and a story scene through simulated keys, pad buttons and axes,
 * and checks where the focus goes, whether its frame shows and whether the player's body moves.
 * Each test starts from Scene, which loads a scene and steps it until the first focus can be read,
 * then sends presses and compares the name of the focused control. The expected names follow the
 * layout of the scenes, so moving a control can change them. Held keys and axes stay set on the
 * input until the test clears them.
 */
using System.Numerics;

namespace Vantrolen.Game.Tests.Player;

/// <summary>Every menu works with the keyboard or a game pad alone, and a pad plays the game.</summary>
[Collection("game")]
public sealed class KeyboardMenuTests
{
    /// <summary>
    /// The two frames let the loaded scene start and place its focus before a test reads it. The
    /// caller owns the returned run and disposes it.
    /// </summary>
    private static HeadlessRunner Scene(string scene)
    {
        var run = GameFixture.NewRun();
        Assert.True(run.LoadScene(scene));
        run.Step(2);
        return run;
    }

    private static void Press(HeadlessRunner run, Key key) => GameFixture.Press(run, key);

    private static void Press(HeadlessRunner run, PadButton button) => GameFixture.Press(run, button);

    /// <summary>
    /// Null when no control has the focus. Controls are compared by object name.
    /// </summary>
    private static string? Focused(HeadlessRunner run) => run.Engine.Ui.MenuFocused?.Name;

    [Fact]
    public void TheMainMenuIsDrivenWithTheArrowsEnterAndEscape()
    {
        using var run = Scene("MainMenu");
        Assert.Equal("Play", Focused(run));
        Assert.True(run.Engine.Ui.MenuFocusVisible, "the focus on arrival has no frame");

        Press(run, Key.Down);
        Assert.Equal("Reset", Focused(run));
        Assert.True(run.Engine.Ui.MenuFocusVisible);

        Press(run, Key.Enter);
        // The confirmation opens on Cancel, so pressing Enter twice by mistake does not reset the
        // game.
        Assert.Equal("CancelButton", Focused(run));
        Press(run, Key.Right);
        Assert.Equal("ConfirmButton", Focused(run));
        Press(run, Key.Escape);
        Assert.Null(run.Engine.Find("ResetConfirm(Clone)"));
        // Closing the window hands the focus back to the button that opened it.
        Assert.Equal("Reset", Focused(run));

        Press(run, Key.Up);
        Press(run, Key.Enter);
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "Welmora"));
    }

    [Fact]
    public void TheMenusArrowsGoToTheNearestControlInThePressedDirection()
    {
        using var run = Scene("MainMenu");
        // There is nothing above Play, so the focus stays where it is instead of wrapping round to
        // the bottom.
        Press(run, Key.Up);
        Assert.Equal("Play", Focused(run));

        // Three presses pass Reset and Settings and end on Quit.
        foreach (var _ in new[] { 1, 2, 3 })
        {
            Press(run, Key.Down);
        }

        Assert.Equal("Quit", Focused(run));
        Press(run, Key.Down);
        Assert.Equal("LanguageEn", Focused(run));
        Press(run, Key.Right);
        Assert.Equal("LanguageId", Focused(run));
        // Both language buttons lead up to Quit, so Up does not retrace the sideways step.
        Press(run, Key.Up);
        Assert.Equal("Quit", Focused(run));

        Press(run, Key.Up);
        Press(run, Key.Up);
        Press(run, Key.Up);
        // Three presses up have returned the focus to Play, and the leaderboard button lies to its
        // right.
        Press(run, Key.Right);
        Assert.Equal("LeaderboardButton", Focused(run));
        Press(run, Key.Up);
        Assert.Equal("CoinBalance", Focused(run));
        Press(run, Key.Left);
        Assert.Equal("Play", Focused(run));

        // Tab walks the controls in order, Shift+Tab back.
        Press(run, Key.Tab);
        Assert.Equal("Reset", Focused(run));
        // Shift has to be held around the Tab press and released afterwards, or it would still
        // count as held for any later key.
        run.Engine.Input.SetKey(Key.LeftShift, true);
        Press(run, Key.Tab);
        run.Engine.Input.SetKey(Key.LeftShift, false);
        Assert.Equal("Play", Focused(run));
    }

    [Fact]
    public void APanelThatTakesTheFocusShowsItsFrameEvenAfterThePointerWasUsed()
    {
        using var run = Scene("MainMenu");
        // A pointer click hides the focus frame, which is the state the alert must recover from.
        GameFixture.Click(run, "Version");
        Assert.False(run.Engine.Ui.MenuFocusVisible);

        MorviAlert.me!.Alert("Remove Ads", "You don't have enough coins.");
        run.Step();
        Assert.Equal("CloseButton", Focused(run));
        Assert.True(run.Engine.Ui.MenuFocusVisible, "the alert's X has the focus but no frame");
        var frame = new List<UiDrawCommand>();
        run.Engine.Ui.BuildDrawList(frame);
        // The frame is drawn as four rectangles, one for each side. Exactly four in the focus
        // colour means that one control is framed, and that the frame really reaches the draw
        // list.
        Assert.Equal(4, frame.Count(c => c.Kind == UiDrawKind.Rect && c.Color == UiSystem.FocusFrameColor));
    }

    [Fact]
    public void TheBellPromptHasAFocusFrameAndTheWalkingKeysStillWalkBesideIt()
    {
        using var run = Scene("Welmora");

        // The player last used the pointer (a drag on the look pad).
        var input = run.Engine.Input;
        input.MousePosition = new Vector2(1200, 400);
        input.MouseButtonHeld = true;
        run.Step();
        input.MouseButtonHeld = false;
        run.Step();

        var action = run.Engine.Spawn("action3")!;
        // The prompt sits somewhere below the spawned object and is off at first, so it is looked
        // up by walking the tree and then switched on.
        action.Transform.Children.SelectMany(Descendants).First(o => o.Name == "BellPrompt").SetActive(true);
        run.Step();
        Assert.Equal("BellPrompt", Focused(run));
        Assert.True(run.Engine.Ui.MenuFocusVisible, "RING THE BELL has the focus but no frame");

        var body = run.Engine.FindComponent<MyPlayer>()!.Transform;
        var before = body.Position;
        // Drives the walking axis while the prompt has the focus; the prompt must not take this
        // input for itself.
        run.Engine.Input.SetAxis("Vertical", 1);
        run.RunFor(0.5f);
        run.Engine.Input.SetAxis("Vertical", 0);
        Assert.True(Vector3.Distance(before, body.Position) > 0.3f, "the prompt stopped the player walking");
    }

    [Fact]
    public void WhileTheSettingsPanelIsOpenTheArrowsMoveOnlyTheSlider()
    {
        using var run = Scene("Welmora");
        // Gives the player's body time to come to rest, so that settling on the ground is not
        // mistaken for walking.
        run.RunFor(1);
        var body = run.Engine.FindComponent<MyPlayer>()!.Transform;
        run.Engine.Find("SettingsButton")!.GetComponent<Button>()!.Click();
        run.Step();
        var slider = run.Engine.Find("SensitivitySlider")!.GetComponent<Slider>()!;
        var value = slider.Value;
        var before = body.Position;

        // The host turns a held Right arrow into the key and the "Horizontal" axis.
        run.Engine.Input.SetKey(Key.Right, true);
        run.Engine.Input.SetAxis("Horizontal", 1);
        run.RunFor(0.5f);
        run.Engine.Input.SetKey(Key.Right, false);
        run.Engine.Input.SetAxis("Horizontal", 0);
        run.Step();

        Assert.True(slider.Value > value);
        // Allows 5 cm of drift; half a second of real walking would go well beyond that.
        Assert.True(Vector3.Distance(before, body.Position) < 0.05f, $"the player walked {Vector3.Distance(before, body.Position)} m while the arrows drove the panel");
    }

    /// <summary>
    /// Returns the object itself first and then everything below it, each parent before its
    /// children.
    /// </summary>
    private static IEnumerable<GameObject> Descendants(Transform t) =>
        new[] { t.GameObject }.Concat(t.Children.SelectMany(Descendants));

    [Fact]
    public void TheAdRemovalSceneReachedFromTheGameIsDrivenWithTheKeysAndBackReturnsToTheGame()
    {
        // From the opening scene, so that the first network's manager is alive as in a real run.
        using var run = Scene("Intro");
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "MainMenu", 10f));
        run.Step(2);
        Press(run, Key.Enter);
        // The scene name can change before the player exists, so both are awaited.
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "Welmora" && run.Engine.FindComponent<MyPlayer>() is not null));
        run.Step(2);

        // Pause, the ad window, "Yes, remove ads please": all with the keys.
        Press(run, Key.Escape);
        Assert.NotNull(run.Engine.Find("PauseMenu(Clone)"));
        run.Engine.Find("AdsButton")!.GetComponent<Button>()!.Click();
        run.Step();
        Assert.NotNull(run.Engine.Find("InGameAdWindow(Clone)"));
        // Waits until the window's press guard has run out, so that the click below is not
        // swallowed by it.
        run.RunFor(AdScreen.PressGuardSeconds + 0.1f);
        GameFixture.Click(run, "RemoveAdsButton");
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "RemoveAds"));
        run.Step(2);

        Assert.Equal("RemoveButton", Focused(run));
        Assert.True(run.Engine.Ui.MenuFocusVisible);
        // The button leads to an alert here instead of a removal, and closing the alert must
        // return the focus to the same button.
        Press(run, Key.Enter);
        Assert.NotNull(run.Engine.Find("AlertWindow(Clone)"));
        Assert.Equal("CloseButton", Focused(run));
        Press(run, Key.Escape);
        Assert.Equal("RemoveButton", Focused(run));

        Press(run, Key.Down);
        Assert.Equal("MoreCoinsButton", Focused(run));
        Press(run, Key.Left);
        Assert.Equal("BackButton", Focused(run));
        Press(run, Key.Up);
        Assert.Equal("RemoveButton", Focused(run));
        // Tab follows the controls' order and not their position, so three presses reach the coin
        // balance, which the arrows above did not visit.
        Press(run, Key.Tab);
        Press(run, Key.Tab);
        Press(run, Key.Tab);
        Assert.Equal("CoinBalance", Focused(run));

        // Escape is Back, and Back leads to where the player came from.
        Press(run, Key.Escape);
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "Welmora"), $"Back led to {run.Engine.Scenes.ActiveSceneName}");
    }

    [Fact]
    public void TheAdRemovalScenesBackLeadsToTheMenuWhenThePlayerCameFromThere()
    {
        using var run = Scene("MainMenu");
        // Loaded straight from the menu without passing through a story scene, so the menu is the
        // place that Back has to remember.
        Assert.True(run.LoadScene("RemoveAds"));
        run.Step(2);
        Press(run, Key.Escape);
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "MainMenu"));
    }

    [Fact]
    public void TheSettingsPanelsSlidersMoveWithLeftAndRightAndEscapeGoesBack()
    {
        using var run = Scene("MainMenu");
        Press(run, Key.Down);
        Press(run, Key.Down);
        Assert.Equal("Settings", Focused(run));
        Press(run, Key.Enter);
        Assert.Equal("SensitivitySlider", Focused(run));
        var sensitivity = run.Engine.Find("SensitivitySlider")!.GetComponent<Slider>()!;
        var before = sensitivity.Value;

        Press(run, Key.Right);
        Assert.True(sensitivity.Value > before);
        // Left and Right change a slider's value, so only Up and Down can move the focus away from
        // it.
        Press(run, Key.Down);
        Assert.Equal("QualitySlider", Focused(run));
        var quality = run.Engine.Find("QualitySlider")!.GetComponent<Slider>()!;
        Press(run, Key.Left);
        // Expects an exact step, so the result depends on the quality level a fresh run starts
        // with.
        Assert.Equal(3, quality.Value);

        Press(run, Key.Escape);
        Assert.Null(run.Engine.Find("SettingsPanel(Clone)"));
        Assert.Equal("Settings", Focused(run));
    }

    [Fact]
    public void ThePadsDPadAndConfirmButtonWorkTheMenuAndAPointerPressHidesTheFocus()
    {
        using var run = Scene("MainMenu");
        Press(run, PadButton.DPadDown);
        Assert.Equal("Reset", Focused(run));
        // South confirms like Enter, and East further down goes back like Escape.
        Press(run, PadButton.South);
        Assert.NotNull(run.Engine.Find("ResetConfirm(Clone)"));
        Press(run, PadButton.East);
        Assert.Null(run.Engine.Find("ResetConfirm(Clone)"));

        var input = run.Engine.Input;
        input.MousePosition = new Vector2(1200, 400);
        // Held for one frame and released in the next, which makes a complete pointer press away
        // from the pad.
        input.MouseButtonHeld = true;
        run.Step();
        input.MouseButtonHeld = false;
        run.Step();
        Assert.False(run.Engine.Ui.MenuFocusVisible);
    }

    /// <summary>In a story scene the settings are reached from the pause panel with the keys alone,
    /// and Escape on them returns to the pause panel.</summary>
    [Fact]
    public void ThePausePanelOpensTheSettingsWithTheKeysAndEscapeReturnsToIt()
    {
        using var run = Scene("Welmora");
        Press(run, Key.Escape);
        Assert.NotNull(run.Engine.Find("PauseMenu(Clone)"));
        Assert.Equal("ResumeButton", Focused(run));
        var steps = 0;
        // The counter goes up only while the button has not been reached, so the loop presses Down
        // at most six times. If the button can't be reached, the check after it fails instead of
        // the test hanging.
        while (Focused(run) != "PauseSettingsButton" && steps++ < 6)
        {
            Press(run, Key.Down);
        }

        Assert.Equal("PauseSettingsButton", Focused(run));
        Press(run, Key.Enter);
        Assert.NotNull(run.Engine.Find("SettingsPanel(Clone)"));

        Press(run, Key.Escape);
        Assert.Null(run.Engine.Find("SettingsPanel(Clone)"));
        Assert.NotNull(run.Engine.Find("PauseMenu(Clone)"));
        Assert.Equal("PauseSettingsButton", Focused(run));
        // Returning from the settings must leave the game paused.
        Assert.Equal(0f, run.Engine.Time.TimeScale);
    }

    [Fact]
    public void EscapeClosesTheSettingsPanelInAStorySceneWithoutPausing()
    {
        using var run = Scene("Welmora");
        run.Engine.Find("SettingsButton")!.GetComponent<Button>()!.Click();
        run.Step();
        Assert.NotNull(run.Engine.Find("SettingsPanel(Clone)"));

        Press(run, Key.Escape);

        Assert.Null(run.Engine.Find("SettingsPanel(Clone)"));
        // One Escape press may close only the settings; if the same press also reached the pause
        // control, the pause panel would be open now.
        Assert.Null(run.Engine.Find("PauseMenu(Clone)"));
        // Shows that pausing still works after that press, and that East both closes the panel and
        // sets time running again.
        Press(run, PadButton.Start);
        Assert.NotNull(run.Engine.Find("PauseMenu(Clone)"));
        Press(run, PadButton.East);
        Assert.Null(run.Engine.Find("PauseMenu(Clone)"));
        Assert.Equal(1f, run.Engine.Time.TimeScale);
    }

    [Fact]
    public void ThePadJumpsSwitchesTheViewAndTheRightStickLooks()
    {
        using var run = Scene("Welmora");
        var player = run.Engine.FindComponent<MyPlayer>()!;
        var body = player.Transform;
        // The view is turned by two separate objects: sideways on one and up and down on the
        // other, so each is measured on its own.
        var yaw = run.Engine.Find("VRig")!.Transform;
        var pitch = run.Engine.Find("HRig")!.Transform;
        // The body must be standing still before its height is taken as the ground level, or the
        // jump would be measured from the wrong place.
        run.RunFor(1);
        var ground = body.Position.Y;

        Press(run, PadButton.South);
        // Measures while the player should still be in the air.
        run.RunFor(0.3f);
        Assert.True(body.Position.Y > ground + 0.2f, "South did not jump");

        var wasFps = player.isFps;
        Press(run, PadButton.North);
        Assert.NotEqual(wasFps, player.isFps);

        var yawBefore = yaw.Forward;
        var pitchBefore = pitch.Forward.Y;
        run.Engine.Input.SetAxis("LookX", 1);
        run.Engine.Input.SetAxis("LookY", 1);
        run.RunFor(0.3f);
        run.Engine.Input.SetAxis("LookX", 0);
        run.Engine.Input.SetAxis("LookY", 0);

        // The signed angle between the two directions seen from above, from their cross and dot
        // products. Turning from (0,0,1) to (1,0,0) gives a cross part of -1 and a dot product of
        // 0, which is minus a quarter turn. The check drops the sign, so a turn to either side
        // passes if it is over 0.2 rad, about 11 degrees.
        var turned = MathF.Atan2(yawBefore.X * yaw.Forward.Z - yawBefore.Z * yaw.Forward.X, Vector3.Dot(yawBefore, yaw.Forward));
        Assert.True(MathF.Abs(turned) > 0.2f, $"the right stick turned the view by only {turned} rad");
        // The forward vector's Y grows as the view tilts upwards, so a stick that worked the wrong
        // way round would fail here.
        Assert.True(pitch.Forward.Y > pitchBefore + 0.05f, "pushing the right stick up did not look up");
    }
}

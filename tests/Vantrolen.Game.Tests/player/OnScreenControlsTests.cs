/*
 * Loads the Welmora scene and checks when its on-screen controls are active. Walking by the axis
 * hides them, a touch or a press on a hidden control's place brings them back, and the
 * controls.onScreen setting can force either state. Welmora stores that setting and returns the
 * control objects, Walk supplies the movement, and AllShown and NoneShown judge the result. The
 * last test follows the key hint label through its fade instead.
 */
using System.Numerics;

namespace Vantrolen.Game.Tests.Player;

/// <summary>The on-screen joystick and buttons show while they are used and hide when the keyboard walks.</summary>
[Collection("game")]
public sealed class OnScreenControlsTests
{
    /// <summary>
    /// The order counts: the names are compared in sequence, and tests take objects[0] as the
    /// joystick and objects[1] as the jump button.
    /// </summary>
    private static readonly string[] ControlNames = ["MyJoystick", "JumpButton", "RunButton", "ViewButton"];

    private static (HeadlessRunner Run, OnScreenControls Controls, GameObject[] Objects) Welmora(string? setting = null)
    {
        var run = GameFixture.NewRun();
        // With null the key is left unset, and the controls then follow the player as with auto.
        // The value goes in before the scene loads, so it is there whenever the component first
        // reads it.
        if (setting is not null)
        {
            run.Engine.Settings[OnScreenControls.SettingKey] = setting;
        }

        run.Engine.Ui.ScreenWidth = 1280;
        run.Engine.Ui.ScreenHeight = 720;
        Assert.True(run.LoadScene("Welmora"));
        run.Step(2);
        var controls = run.Engine.FindComponent<OnScreenControls>()!;
        return (run, controls, controls.controls.ToArray());
    }

    /// <summary>
    /// Sets the axis directly, without the joystick, which the game takes for keyboard walking. The
    /// last frame at 0 ends the walk, so it cannot hide the controls again after a later press.
    /// </summary>
    private static void Walk(HeadlessRunner run)
    {
        run.Engine.Input.SetAxis("Vertical", 1);
        run.Step(3);
        run.Engine.Input.SetAxis("Vertical", 0);
        run.Step();
    }

    private static bool AllShown(GameObject[] objects) => objects.All(o => o.ActiveInHierarchy);

    /// <summary>
    /// Not the opposite of AllShown: if some controls are active and others are not, both give
    /// false, so a half-hidden set fails either check.
    /// </summary>
    private static bool NoneShown(GameObject[] objects) => objects.All(o => !o.ActiveInHierarchy);

    [Fact]
    public void KeyboardWalkingHidesThemAndTheNextTouchBringsThemBack()
    {
        var (run, _, objects) = Welmora();
        using var _ = run;
        Assert.Equal(ControlNames, objects.Select(o => o.Name));
        Assert.True(AllShown(objects));

        Walk(run);
        Assert.True(NoneShown(objects));
        Assert.Contains(new LogLine(LogLevel.Info, "On-screen controls hidden: the keyboard moves the player"), run.Log.Lines);

        run.Engine.Input.Touches.Add(new Touch(3, new Vector2(900, 300)));
        run.Step();
        // The touch is lifted again, and the controls have to stay after it.
        run.Engine.Input.Touches.Clear();
        run.Step();
        Assert.True(AllShown(objects));
    }

    [Fact]
    public void AMousePressWhereAHiddenControlSitsBringsThemBackButALookDragElsewhereDoesNot()
    {
        var (run, _, objects) = Welmora();
        using var _ = run;
        // Read while the button is still shown, before the walk hides it.
        var jumpAt = objects[1].GetComponent<RectTransform>()!.ScreenRect.Center;
        Walk(run);
        var input = run.Engine.Input;

        input.MousePosition = new Vector2(640, 420);
        input.MouseButtonHeld = true;
        run.Step();
        input.MouseButtonHeld = false;
        run.Step();
        Assert.True(NoneShown(objects));

        // Press and release are queued for the same frame, so even a tap shorter than one frame
        // must count.
        input.QueueMouseButton(true, jumpAt);
        input.QueueMouseButton(false, jumpAt);
        run.Step();
        Assert.True(AllShown(objects));
    }

    [Fact]
    public void WalkingWithTheJoystickKeepsThemShown()
    {
        var (run, _, objects) = Welmora();
        using var _ = run;
        var input = run.Engine.Input;
        var centre = objects[0].GetComponent<RectTransform>()!.ScreenRect.Center;
        input.MousePosition = centre;
        input.MouseButtonHeld = true;
        run.Step();
        // Holding the stick 100 pixels above its centre moves the player for five frames, which
        // must not pass for keyboard walking.
        input.MousePosition = centre + new Vector2(0, 100);
        run.Step(5);
        input.MouseButtonHeld = false;
        run.Step();

        Assert.True(AllShown(objects));
    }

    /// <summary>
    /// The upper-case OFF shows that the case of the setting does not matter.
    /// </summary>
    [Theory]
    [InlineData("on", true)]
    [InlineData("OFF", false)]
    public void TheSettingForcesThem(string setting, bool shown)
    {
        var (run, controls, objects) = Welmora(setting);
        using var _ = run;
        // The walk would hide the controls and the touch would show them, so "on" has to withstand
        // the first and "off" the second.
        Walk(run);
        run.Engine.Input.Touches.Add(new Touch(3, new Vector2(900, 300)));
        run.Step();

        Assert.Equal(shown, controls.IsShown);
        Assert.True(shown ? AllShown(objects) : NoneShown(objects));
    }

    [Fact]
    public void ABadSettingIsReportedAndFollowsThePlayer()
    {
        var (run, controls, _) = Welmora("sometimes");
        using var _ = run;
        Assert.Contains(new LogLine(LogLevel.Error, "Settings: setting controls.onScreen = 'sometimes' is not one of auto, on, off; using auto"), run.Log.Lines);
        // Hiding after a walk shows that the fallback really behaves as auto and not as on.
        Walk(run);
        Assert.False(controls.IsShown);
    }

    [Fact]
    public void TheKeyHintsFadeAfterTheFirstMinuteOfPlay()
    {
        var (run, _, _) = Welmora();
        using var _ = run;
        var hints = run.Engine.Find("KeyHints")!;
        var label = hints.GetComponent<Label>()!;
        var alpha = label.color.A;
        Assert.True(label.fontSize >= run.Engine.Find("ObjectiveLabel")!.GetComponent<Label>()!.fontSize);

        // The hints keep their full alpha at 59 seconds, are partly faded at 61, and are inactive
        // at 65.
        run.RunFor(59);
        Assert.Equal(alpha, label.color.A);
        run.RunFor(2);
        Assert.InRange(label.color.A, 0.01f, alpha * 0.9f);
        run.RunFor(4);
        Assert.False(hints.ActiveInHierarchy);
    }
}

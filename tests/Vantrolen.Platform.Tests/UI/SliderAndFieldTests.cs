/*
 * Drives a slider and a text field through simulated pointer, key and text input, then checks
 * their values, callbacks and focus. The slider tests press or drag at known x positions, or write
 * the value directly. The field tests tap the field to focus it and then send text or keys, each
 * followed by a frame step. Focus decides who gets the keyboard: while the field has it, game
 * components read neither keys nor axes.
 */
using System.Numerics;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Platform.Tests.UI;

public class SliderAndFieldTests
{
    private static HeadlessRunner NewRun()
    {
        var run = new HeadlessRunner();
        run.Engine.Ui.ScreenWidth = 1920;
        run.Engine.Ui.ScreenHeight = 1080;
        return run;
    }

    // A slider from x = 100 to x = 400 on the screen.
    private static Slider QualitySlider(HeadlessRunner run)
    {
        // Values 1 to 4 spread over 300 pixels, so value = 1 + (x − 100) / 100 before rounding; x
        // = 180 gives 1.8 and then 2.
        var canvas = UiKit.Canvas(run.Engine);
        var slider = UiKit.Box(canvas, "quality", 100, 100, 300, 40).GameObject.AddComponent<Slider>();
        slider.minValue = 1;
        slider.maxValue = 4;
        slider.wholeNumbers = true;
        return slider;
    }

    [Theory]
    [InlineData(100, 1)]
    [InlineData(180, 2)] // 1.8 rounds to 2
    [InlineData(250, 3)] // 2.5 rounds away from zero
    [InlineData(300, 3)] // 3.0
    [InlineData(399, 4)]
    [InlineData(400, 4)] // the right edge
    public void PressingAlongAWholeNumberSliderPicksTheNearestStep(float x, float expected)
    {
        using var run = NewRun();
        var slider = QualitySlider(run);
        UiKit.Press(run, new Vector2(x, 120));
        Assert.Equal(expected, slider.value);
    }

    [Fact]
    public void DraggingMovesTheValueEvenOutsideTheSliderAndReportsEachChange()
    {
        using var run = NewRun();
        var slider = QualitySlider(run);
        var seen = new List<float>();
        // Added after the range is set, so the list holds just what the pointer causes.
        slider.ValueChanged += seen.Add;

        UiKit.Press(run, new Vector2(110, 120));
        UiKit.MoveTo(run, new Vector2(200, 500)); // far above the slider: only x counts
        UiKit.MoveTo(run, new Vector2(210, 500)); // 2.1 is the same step: no report
        UiKit.MoveTo(run, new Vector2(-50, 120)); // beyond the left edge clamps
        UiKit.Release(run, new Vector2(-50, 120));

        // The press at 1.1 reports 1, the move to 200 reports 2, and the move to −50 is clamped
        // and reports 1 again.
        Assert.Equal([1f, 2f, 1f], seen);
        Assert.Equal(1f, slider.value);
    }

    /// <summary>
    /// NaN can't be clamped by comparison, and it has to end up at the minimum rather than be
    /// stored.
    /// </summary>
    [Theory]
    [InlineData(12f, 4f)]
    [InlineData(-3f, 1f)]
    [InlineData(2.4f, 2f)]
    [InlineData(float.NaN, 1f)]
    public void SettingTheValueClampsAndRounds(float set, float expected)
    {
        using var run = NewRun();
        var slider = QualitySlider(run);
        slider.Value = set;
        Assert.Equal(expected, slider.value);
        // The setter stores the corrected number in the field itself, so the field and the
        // property agree.
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void ADirectlyWrittenValueReadsClampedThroughValue()
    {
        using var run = NewRun();
        var slider = QualitySlider(run);
        // Writing the field bypasses the setter and leaves 12 in it. The correction happens on
        // reading: 4, and (4 − 1) / (4 − 1) = 1 as the normalized value.
        slider.value = 12f;
        Assert.Equal(4f, slider.Value);
        Assert.Equal(1f, slider.NormalizedValue);
    }

    [Fact]
    public void ValueChangedBindingsGetTheNewValue()
    {
        using var run = NewRun();
        var slider = QualitySlider(run);
        var probe = run.Engine.CreateObject("probe").AddComponent<BindingProbe>();
        slider.onValueChanged.Add(new ButtonBinding(probe, "TakeInt"));
        // A binding with an argument of its own passes that one; the binding above has none and
        // gets the slider's new value, 3. They run in the order they were added.
        slider.onValueChanged.Add(new ButtonBinding(probe, "TakeText", "fixed"));
        UiKit.Press(run, new Vector2(300, 120));
        Assert.Equal(["int:3", "text:fixed"], probe.Calls);
    }

    /// <summary>
    /// The field covers 100..700 by 500..580, so the tests tap it at (300, 540). The second box
    /// gives them something else to press, at (1100, 540).
    /// </summary>
    private static InputField NameField(HeadlessRunner run, int limit = 0)
    {
        var canvas = UiKit.Canvas(run.Engine);
        var box = UiKit.Box(canvas, "nickname", 100, 500, 600, 80);
        box.GameObject.AddComponent<Image>();
        var field = box.GameObject.AddComponent<InputField>();
        field.characterLimit = limit;
        field.placeholder = "Nickname";
        UiKit.Box(canvas, "elsewhere", 1000, 500, 300, 80).GameObject.AddComponent<Image>();
        return field;
    }

    private static void Type(HeadlessRunner run, string text)
    {
        // Text waits in the input until the next step delivers it.
        run.Engine.Input.Type(text);
        run.Step();
    }

    private static void PressKey(HeadlessRunner run, Key key)
    {
        // Down and up take a frame each. Without the frame in between, two presses of the same key
        // in a row could not be told apart.
        run.Engine.Input.SetKey(key, true);
        run.Step();
        run.Engine.Input.SetKey(key, false);
        run.Step();
    }

    [Fact]
    public void TypingGoesToTheFieldOnlyWhileItIsFocused()
    {
        using var run = NewRun();
        var field = NameField(run);

        Type(run, "ignored");
        Assert.Equal("", field.text);

        UiKit.Tap(run, new Vector2(300, 540));
        Assert.True(field.IsFocused);
        Type(run, "Abyan");
        PressKey(run, Key.Backspace);
        PressKey(run, Key.Backspace);
        Type(run, "az");
        Assert.Equal("Abyaz", field.text);

        // The caret goes from 5 back to 3, so the dash lands after "Aby" and the caret ends behind
        // it at 4.
        PressKey(run, Key.Left);
        PressKey(run, Key.Left);
        Type(run, "-");
        Assert.Equal("Aby-az", field.text);
        Assert.Equal(4, field.CaretPosition);

        UiKit.Tap(run, new Vector2(1100, 540)); // a press elsewhere ends the edit
        Assert.False(field.IsFocused);
        Type(run, "x");
        Assert.Equal("Aby-az", field.text);
    }

    [Fact]
    public void KeysTypedIntoAFieldDoNotReachTheGame()
    {
        using var run = NewRun();
        var field = NameField(run);
        var reader = run.Engine.CreateObject("reader").AddComponent<KeyReader>();

        run.Engine.Input.SetAxis("Horizontal", 1f);
        PressKey(run, Key.Space);
        Assert.Equal((1f, true), (reader.horizontal, reader.spaceSeen));

        UiKit.Tap(run, new Vector2(300, 540));
        // The reader latches the key, so the flag from the first press must be cleared before the
        // check that the game sees nothing.
        reader.spaceSeen = false;
        run.Engine.Input.SetAxis("Horizontal", 1f);
        // The character and the key are separate inputs. The single space in the field shows that
        // the key press itself adds no text.
        run.Engine.Input.Type(" ");
        PressKey(run, Key.Space);
        Assert.Equal((0f, false), (reader.horizontal, reader.spaceSeen));
        Assert.Equal(" ", field.text);

        // Enter ends the edit in its frame; from the next frame on the game has its keys again.
        PressKey(run, Key.Enter);
        run.Engine.Input.SetAxis("Horizontal", 1f);
        PressKey(run, Key.Space);
        Assert.Equal((1f, true), (reader.horizontal, reader.spaceSeen));
    }

    /// <summary>Reads the walking axis and the jump key as a player component does.</summary>
    private sealed class KeyReader : Component
    {
        public float horizontal;
        public bool spaceSeen;

        protected internal override void Update()
        {
            horizontal = Engine.Input.GetAxis("Horizontal");
            // PressKey steps a second frame with the key up. Plain assignment would overwrite the
            // hit there, so the flag accumulates until a test clears it.
            spaceSeen |= Engine.Input.GetKeyDown(Key.Space);
        }
    }

    /// <summary>
    /// A limit of 0 means no limit. Length counts UTF-16 units: "ab" plus the two-unit character
    /// makes 4, which is over 3, so the character is dropped whole.
    /// </summary>
    [Theory]
    [InlineData(5, "abcdefg", "abcde")]
    [InlineData(0, "abcdefg", "abcdefg")]
    [InlineData(3, "ab\U0001F600", "ab")] // a two-unit character that does not fit is not split
    [InlineData(0, "a\tb\r\n", "ab")] // control characters are not text
    public void TheCharacterLimitStopsTyping(int limit, string typed, string expected)
    {
        using var run = NewRun();
        var field = NameField(run, limit);
        UiKit.Tap(run, new Vector2(300, 540));
        Type(run, typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void BackspaceRemovesWholeCharactersAndStopsAtTheStart()
    {
        using var run = NewRun();
        var field = NameField(run);
        // The text is set from code before the tap. The first backspace takes the last character,
        // so the caret must be at the end after focusing.
        field.text = "a\U0001F600";
        UiKit.Tap(run, new Vector2(300, 540));
        PressKey(run, Key.Backspace);
        Assert.Equal("a", field.text);
        PressKey(run, Key.Backspace);
        // The field is already empty here, and the extra press must do nothing.
        PressKey(run, Key.Backspace);
        Assert.Equal("", field.text);
    }

    [Fact]
    public void EnterSubmitsTheTextAndEndsTheEdit()
    {
        using var run = NewRun();
        var field = NameField(run);
        var probe = run.Engine.CreateObject("probe").AddComponent<BindingProbe>();
        field.onSubmit.Add(new ButtonBinding(probe, "TakeText"));
        field.onEndEdit.Add(new ButtonBinding(probe, "Hit"));

        UiKit.Tap(run, new Vector2(300, 540));
        Type(run, "Zulfan");
        PressKey(run, Key.Enter);

        // The submit binding runs before the end-edit one, and without an argument of its own it
        // receives the field's text.
        Assert.Equal(["text:Zulfan", "Hit"], probe.Calls);
        Assert.False(field.IsFocused);
        Assert.Null(run.Engine.Ui.FocusedField);
    }

    [Fact]
    public void AFocusedFieldThatIsHiddenLosesTheKeyboard()
    {
        using var run = NewRun();
        var field = NameField(run);
        UiKit.Tap(run, new Vector2(300, 540));
        field.GameObject.SetActive(false);
        Type(run, "x");
        field.GameObject.SetActive(true);
        // Showing the field again doesn't give the focus back; it would take another tap, so this
        // text is lost too.
        Type(run, "y");
        Assert.Equal("", field.text);
        Assert.False(field.IsFocused);
    }
}

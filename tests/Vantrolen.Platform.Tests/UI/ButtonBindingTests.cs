/*
 * Checks how buttons and pointer triggers call operations on components through bindings, either
 * read from template JSON or built in code. Most tests start a headless run, create the UI, send
 * pointer input through UiKit, then read what a BindingProbe recorded and what the run's log
 * holds. The probe has one operation per parameter type, so the recorded text shows both which
 * operation ran and what its argument became. Positions are screen pixels with the origin at the
 * bottom left, on a screen of 1920 by 1080.
 */
using System.Numerics;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Platform.Tests.UI;

/// <summary>Records the operations buttons call on it.</summary>
public sealed class BindingProbe : Component
{
    public List<string> Calls { get; } = new();

    public void Hit() => Calls.Add("Hit");

    public void TakeText(string s) => Calls.Add($"text:{s}");

    public void TakeInt(int n) => Calls.Add($"int:{n}");

    /// <summary>
    /// The invariant culture keeps the decimal point, so 2.5 does not become "2,5" on a machine
    /// with other regional settings.
    /// </summary>
    public void TakeFloat(float f) => Calls.Add($"float:{f.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

    public void TakeBool(bool b) => Calls.Add($"bool:{b}");

    public void TakeObject(GameObject? go) => Calls.Add($"object:{go?.Name}");

    public void TakeTransform(Transform t) => Calls.Add($"transform:{t.GameObject.Name}");

    public void TakeProbe(BindingProbe p) => Calls.Add($"probe:{p.Name}");

    public void TakeTemplate(Template t) => Calls.Add($"template:{t.Name}");

    /// <summary>
    /// Stands for an operation that throws, to show that one failing binding does not stop the
    /// next.
    /// </summary>
    public void Fail() => throw new InvalidOperationException("bound operation failed");
}

public class ButtonBindingTests
{
    private static HeadlessRunner NewRun()
    {
        // The content directory is a random name that is not created, so the templates used here
        // are the ones added as text.
        var run = new HeadlessRunner(new EngineOptions { ContentDirectory = Path.Combine(Path.GetTempPath(), "no-content-" + Guid.NewGuid().ToString("N")) });
        // Templates name components by type, so the probe has to be registered before a template
        // that uses it is spawned.
        run.Engine.Components.Register(typeof(BindingProbe));
        run.Engine.Ui.ScreenWidth = 1920;
        run.Engine.Ui.ScreenHeight = 1080;
        // The key "Other" and the inner name "other" differ in case, so the expected
        // "template:Other" shows that Template.Name is the key.
        run.Engine.Content.AddTemplateText("Other", """{ "name": "other" }""");
        return run;
    }

    /// <summary>A canvas with a target object (a RectTransform before its probe), a plain object and a button bound as given.</summary>
    private static void AddMenu(HeadlessRunner run, string method, string? argumentJson)
    {
        // The argument is raw JSON, so 5 is a number while "\"12\"" is a string. With null the
        // property is left out altogether, which is not the same as a JSON null.
        var argument = argumentJson is null ? "" : $""", "argument": {argumentJson}""";
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // stay literal. The order of children and components matters: the button is components[2]
        // of children[1], and the error test below expects that path.
        run.Engine.Content.AddTemplateText("Menu", $$"""
            {
              "name": "Menu",
              "components": [{ "type": "Canvas" }],
              "children": [
                { "name": "Target", "components": [{ "type": "RectTransform" }, { "type": "BindingProbe" }] },
                { "name": "Play", "components": [
                    { "type": "RectTransform", "sizeDelta": [200, 100] },
                    { "type": "Image", "color": "#336699" },
                    { "type": "Button", "onClick": [{ "target": { "ref": "Target" }, "method": "{{method}}"{{argument}} }] }
                ] },
                { "name": "Plain", "components": [{ "type": "RectTransform", "sizeDelta": [0, 0] }] }
              ]
            }
            """);
    }

    /// <summary>
    /// The rows include conversions both ways: the number 3 becomes text and the text "12" becomes
    /// an int. The last row shows that a text operation bound without an argument is still called,
    /// with nothing after the colon.
    /// </summary>
    [Theory]
    [InlineData("Hit", null, "Hit")]
    [InlineData("TakeText", "\"hello\"", "text:hello")]
    [InlineData("TakeText", "3", "text:3")]
    [InlineData("TakeInt", "5", "int:5")]
    [InlineData("TakeInt", "\"12\"", "int:12")]
    [InlineData("TakeFloat", "2.5", "float:2.5")]
    [InlineData("TakeFloat", "\"0.25\"", "float:0.25")]
    [InlineData("TakeBool", "true", "bool:True")]
    [InlineData("TakeObject", """{ "ref": "Plain" }""", "object:Plain")]
    [InlineData("TakeTransform", """{ "ref": "Plain" }""", "transform:Plain")]
    [InlineData("TakeProbe", """{ "ref": "Target" }""", "probe:Target")]
    [InlineData("TakeTemplate", """{ "template": "Other" }""", "template:Other")]
    [InlineData("TakeText", null, "text:")]
    public void AClickCallsTheBoundOperationWithTheConvertedArgument(string method, string? argument, string expected)
    {
        using var run = NewRun();
        AddMenu(run, method, argument);
        var menu = run.Engine.Spawn("Menu")!;
        // Bindings are checked at load, so a good one must have logged no error before the click.
        Assert.DoesNotContain(run.Log.Lines, l => l.Level == LogLevel.Error);

        // This is the middle of the screen, where the 200 by 100 Play button lies.
        UiKit.Tap(run, new Vector2(960, 540));

        var probe = menu.GetComponentInChildren<BindingProbe>()!;
        Assert.Equal([expected], probe.Calls);
    }

    /// <summary>
    /// Compare with the test above: 2.5 is refused for an int and not rounded, and a missing
    /// argument is an error for an object although a text operation accepts it.
    /// </summary>
    [Theory]
    [InlineData("Nope", null, "no component of object 'Target' has a public operation 'Nope'")]
    [InlineData("TakeInt", "\"abc\"", "the text 'abc' cannot be converted to Int32")]
    [InlineData("TakeInt", "2.5", "the number 2.5 cannot be converted to Int32")]
    [InlineData("Hit", "1", "takes no argument")]
    [InlineData("TakeProbe", """{ "ref": "Plain" }""", "the object 'Plain' cannot be converted to BindingProbe")]
    [InlineData("", null, "names no operation")]
    [InlineData("TakeObject", null, "TakeObject needs a GameObject argument, but the binding gives none")]
    public void ABadBindingIsAnErrorAtLoadNamingThePlace(string method, string? argument, string problem)
    {
        using var run = NewRun();
        AddMenu(run, method, argument);
        var menu = run.Engine.Spawn("Menu")!;

        // No click has happened yet, so this message comes from loading. The joined log is shown
        // if the check fails.
        Assert.True(run.Log.Contains($"Templates/Menu.jsonc: (root).children[1].components[2].onClick[0]: ", LogLevel.Error), string.Join("\n", run.Log.Lines));
        Assert.True(run.Log.Contains(problem, LogLevel.Error), string.Join("\n", run.Log.Lines));

        // Clicking it only logs again.
        run.Log.Clear();
        // The log was cleared just before, so the problem found next can only come from this
        // click.
        UiKit.Tap(run, new Vector2(960, 540));
        Assert.True(run.Log.Contains(problem, LogLevel.Error));
        Assert.Empty(menu.GetComponentInChildren<BindingProbe>()!.Calls);
    }

    [Fact]
    public void AFailingOperationIsLoggedAndTheOtherBindingsStillRun()
    {
        using var run = NewRun();
        var canvas = UiKit.Canvas(run.Engine);
        var probe = run.Engine.CreateObject("probe").AddComponent<BindingProbe>();
        var button = UiKit.Box(canvas, "b", 0, 0, 100, 100).GameObject.AddComponent<Button>();
        // The failing binding is added first on purpose, because only then does the second call
        // show that the list is carried on after an exception.
        button.onClick.Add(new ButtonBinding(probe, "Fail"));
        // The argument is a double, as a JSON number might be, and is accepted as the int 3
        // because it is whole.
        button.onClick.Add(new ButtonBinding(probe, "TakeInt", 3.0));

        UiKit.Tap(run, new Vector2(50, 50));

        Assert.True(run.Log.Contains("bound operation failed", LogLevel.Error));
        Assert.Equal(["int:3"], probe.Calls);
    }

    [Fact]
    public void ANonInteractableButtonIgnoresClicks()
    {
        using var run = NewRun();
        var canvas = UiKit.Canvas(run.Engine);
        var probe = run.Engine.CreateObject("probe").AddComponent<BindingProbe>();
        var button = UiKit.Box(canvas, "b", 0, 0, 100, 100).GameObject.AddComponent<Button>();
        button.onClick.Add(new ButtonBinding(probe, "Hit"));
        button.interactable = false;

        UiKit.Tap(run, new Vector2(50, 50));
        // Click() is tried as well, since a call from code must respect interactable just as a tap
        // does.
        button.Click();
        Assert.Empty(probe.Calls);

        button.interactable = true;
        UiKit.Tap(run, new Vector2(50, 50));
        // A single entry shows that the two ignored clicks were dropped and not saved up for
        // later.
        Assert.Equal(["Hit"], probe.Calls);
    }

    [Theory]
    [InlineData("", "Hit", null)]
    [InlineData("BindingProbe", "Hit", null)]
    [InlineData("Slider", "Hit", "object 'target' has no Slider component")]
    [InlineData("Image", "Hit", "Image of object 'target' has no public operation 'Hit' with at most one parameter")]
    public void TheComponentNameChoosesWhichComponentOfTheTargetIsCalled(string component, string method, string? problem)
    {
        using var run = NewRun();
        var obj = run.Engine.CreateObject("target");
        var image = obj.AddComponent<Image>();
        var probe = obj.AddComponent<BindingProbe>();
        // The target given is the Image, which has no Hit. With an empty component name the call
        // still reaches the probe, so the target stands for its whole object, while a given name
        // narrows the search to that component.
        var binding = new ButtonBinding(image, method) { component = component };

        Assert.Equal(problem, binding.Validate());
        // Validate gives null for a usable binding and otherwise the problem text; Invoke returns
        // whether the call was made. The two must agree.
        Assert.Equal(problem is null, binding.Invoke(run.Log));
        Assert.Equal(problem is null ? ["Hit"] : [], probe.Calls);
    }

    /// <summary>
    /// The anchors stretch the pad over the right half of the screen, x from 960 to 1920. A press
    /// at x = 1500 therefore hits it and x = 100 misses it.
    /// </summary>
    [Fact]
    public void APointerTriggerCallsItsBindingsOnPressAndOnReleaseAnywhere()
    {
        using var run = NewRun();
        run.Engine.Content.AddTemplateText("Pad", """
            {
              "name": "Hud",
              "components": [{ "type": "Canvas" }],
              "children": [
                { "name": "Look", "components": [
                    { "type": "BindingProbe" },
                    { "type": "RectTransform", "anchorMin": [0.5, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                    { "type": "Image", "color": [0, 0, 0, 0] },
                    { "type": "PointerTrigger",
                      "onPointerDown": [{ "target": { "ref": "Look" }, "method": "TakeText", "argument": "on" }],
                      "onPointerUp": [{ "target": { "ref": "Look" }, "method": "TakeText", "argument": "off" }] }
                ] }
              ]
            }
            """);
        var hud = run.Engine.Spawn("Pad")!;
        var probe = hud.GetComponentInChildren<BindingProbe>()!;
        var drawn = new List<UiDrawCommand>();
        run.Engine.Ui.BuildDrawList(drawn);
        Assert.Empty(drawn); // a clear image takes pointers but is not drawn

        UiKit.Tap(run, new Vector2(100, 500)); // left half: not the pad
        UiKit.Press(run, new Vector2(1500, 500));
        UiKit.MoveTo(run, new Vector2(100, 500));
        // Still only one entry: neither the tap on the left half nor dragging the pointer off the
        // pad calls anything.
        Assert.Equal(["text:on"], probe.Calls);
        // The release happens outside the pad but still goes to the object that took the press, so
        // a look control cannot get stuck on.
        UiKit.Release(run, new Vector2(100, 500));
        Assert.Equal(["text:on", "text:off"], probe.Calls);
    }
}

/*
 * Loads the main menu in a chosen language and reads the texts and button colours that a player
 * would see. Menu stores the language before it loads the scene, and LabelOf reads a label by the
 * name of its object; the tests press buttons and run a frame before they look.
 */
namespace Vantrolen.Game.Tests.Text;

/// <summary>Every control says in words what it is, and the language buttons show which language is on.</summary>
[Collection("game")]
public sealed class ControlWordsTests
{
    private static HeadlessRunner Menu(string language)
    {
        var run = GameFixture.NewRun();
        // Has to come before the scene is loaded, because the language is read from the
        // preferences at the start.
        run.Engine.Prefs.SetString("GameLanguage", language);
        Assert.True(run.LoadScene("MainMenu"));
        run.Step(2);
        return run;
    }

    private static string LabelOf(HeadlessRunner run, string name) => run.Engine.Find(name)!.GetComponent<Label>()!.text;

    [Theory]
    [InlineData("en", "Look sensitivity", "Slow", "Fast", "Graphic Quality", "1 Low", "4 High")]
    [InlineData("id", "Kepekaan pandangan", "Lambat", "Cepat", "Kualitas Grafik", "1 Rendah", "4 Tinggi")]
    public void EverySliderOfTheSettingsPanelIsNamedInWords(string language, string look, string slow, string fast, string quality, string low, string high)
    {
        using var run = Menu(language);
        run.Engine.Find("Settings")!.GetComponent<Button>()!.Click();
        run.Step();

        // Tuples compare all six labels at once, so a failure shows every text side by side.
        Assert.Equal(
            (look, slow, fast, quality, low, high),
            (LabelOf(run, "SensitivityLabel"), LabelOf(run, "Slow"), LabelOf(run, "Fast"), LabelOf(run, "QualityLabel"), LabelOf(run, "Low"), LabelOf(run, "High")));
    }

    [Fact]
    public void TheCurrentLanguagesButtonIsLitAndFollowsAChange()
    {
        using var run = Menu("id");
        // Looks the button up at each call, so the colour read after the change is the current
        // one.
        Image ButtonImage(string name) => run.Engine.Find(name)!.GetComponent<Image>()!;
        Assert.True(Color.TryParseHex("#8c1c1c", out var lit));
        Assert.True(Color.TryParseHex("#2a1614", out var idle));
        // The order is English, then Indonesian: with "id" stored, only the second button is lit.
        Assert.Equal((idle, lit), (ButtonImage("LanguageEn").color, ButtonImage("LanguageId").color));

        run.Engine.Find("LanguageEn")!.GetComponent<Button>()!.Click();
        run.Step();

        Assert.Equal((lit, idle), (ButtonImage("LanguageEn").color, ButtonImage("LanguageId").color));
    }
}

/*
 * Loads whole scenes in English or Indonesian and reads the words the player would see on the
 * menu, the settings panel, the road sign and the first story line. Start stores the language
 * before loading, while other tests switch it in the running menu through its language buttons.
 * Labels are found by object name, so renaming an object in a scene breaks these tests even when
 * its text is right.
 */
namespace Vantrolen.Game.Tests.Text;

/// <summary>The game's own screens in both languages.</summary>
[Collection("game")]
public sealed class LanguageContentTests
{
    /// <summary>
    /// Stores the language first and loads second, so the scene comes up in that language. Two
    /// steps then let the labels settle before they are read.
    /// </summary>
    private static HeadlessRunner Start(string language, string scene)
    {
        var run = GameFixture.NewRun();
        run.Engine.Prefs.SetString("GameLanguage", language);
        Assert.True(run.LoadScene(scene));
        run.Step(2);
        return run;
    }

    private static string LabelOf(HeadlessRunner run, string name) => run.Engine.Find(name)!.GetComponent<Label>()!.text;

    [Theory]
    [InlineData("en", "Play", "Reset", "Settings", "Quit", "A night in Welmora")]
    [InlineData("id", "Mainkan", "Atur Ulang", "Pengaturan", "Keluar", "Semalam di Welmora")]
    public void MenuLabelsAreInThePlayersLanguage(string language, string play, string reset, string settings, string quit, string tagline)
    {
        using var run = Start(language, "MainMenu");
        Assert.Equal(
            (play, reset, settings, quit, tagline),
            (LabelOf(run, "PlayLabel"), LabelOf(run, "ResetLabel"), LabelOf(run, "SettingsLabel"), LabelOf(run, "QuitLabel"), LabelOf(run, "Tagline")));
        // The version comes from the engine and is the same in both languages.
        Assert.Equal(run.Engine.App.Version, LabelOf(run, "VersionNumber"));
    }

    [Fact]
    public void LanguageButtonsOfTheMenuSwitchEveryLabel()
    {
        using var run = Start("en", "MainMenu");
        run.Engine.Find("LanguageId")!.GetComponent<Button>()!.Click();
        run.Step();
        Assert.Equal("id", run.Engine.Prefs.GetString("GameLanguage"));
        Assert.Equal("Mainkan", LabelOf(run, "PlayLabel"));
        run.Engine.Find("LanguageEn")!.GetComponent<Button>()!.Click();
        run.Step();
        Assert.Equal("Play", LabelOf(run, "PlayLabel"));
    }

    [Fact]
    public void SettingsButtonOpensThePanelWithTheStoredValues()
    {
        using var run = Start("id", "MainMenu");
        // Written after the menu has loaded, so the panel has to read it when it opens and not
        // when the scene starts.
        run.Engine.Prefs.SetFloat("licin", 20f);
        run.Engine.Find("Settings")!.GetComponent<Button>()!.Click();
        run.Step();
        var panel = run.Engine.Find("SettingsPanel(Clone)")!.GetComponent<Licin>()!;
        Assert.Equal(20f, panel.slider!.Value);
        // This test stores no graphics quality, so 4 is the value shown without one from here.
        Assert.Equal(4f, panel.sliderG!.Value);
        Assert.Equal("Simpan dan tutup", LabelOf(run, "SaveText"));
        Assert.Equal("Kembali tanpa menyimpan", LabelOf(run, "BackText"));
        Assert.Equal("Kualitas Grafik", LabelOf(run, "QualityLabel"));

        // The slider holds a float but the setting is read back as a whole number: 2f becomes 2.
        panel.sliderG.Value = 2f;
        run.Engine.Find("SaveButton")!.GetComponent<Button>()!.Click();
        run.Step();
        Assert.Null(run.Engine.Find("SettingsPanel(Clone)"));
        Assert.Equal(2, run.Engine.Prefs.GetInt("graphicq"));
    }

    /// <summary>
    /// The switch text joins a name and a state, so both halves must change language: "Penanda
    /// arah: nyala" becomes "Way markers: on". The language changes after Back has put the panel
    /// away, so the panel cannot rely on being visible at that moment.
    /// </summary>
    [Fact]
    public void WayMarkerSwitchFollowsALanguageChangeWhileThePanelIsHidden()
    {
        using var run = Start("id", "MainMenu");
        run.Engine.Find("Settings")!.GetComponent<Button>()!.Click();
        run.Step();
        Assert.Equal("Penanda arah: nyala", LabelOf(run, "MarkerText"));
        run.Engine.Find("BackButton")!.GetComponent<Button>()!.Click();
        run.Step();
        run.Engine.Find("LanguageEn")!.GetComponent<Button>()!.Click();
        run.Step();
        run.Engine.Find("Settings")!.GetComponent<Button>()!.Click();
        run.Step(2);
        Assert.Equal("Way markers: on", LabelOf(run, "MarkerText"));
        Assert.Equal("Back without saving", LabelOf(run, "BackText"));
        Assert.Equal("Save and close", LabelOf(run, "SaveText"));
    }

    [Fact]
    public void TheMenusKeepOutSignFollowsALanguageSwitchAtOnce()
    {
        using var run = Start("en", "MainMenu");
        var sign = run.Engine.Find("RoadSign")!.Transform;
        // Looks exactly two levels below the sign, and finds the words whether they are active or
        // not. First throws if the name is missing, so a changed sign layout fails here and not in
        // an assert.
        GameObject Words(string name) => sign.Children.SelectMany(c => c.Children).Select(t => t.GameObject).First(o => o.Name == name);
        Assert.True(Words("WordsEn").ActiveSelf);
        Assert.False(Words("WordsId").ActiveSelf);

        run.Engine.Find("LanguageId")!.GetComponent<Button>()!.Click();
        // The scene is not reloaded, so the sign must notice the new language while it is already
        // showing.
        run.Step(2);
        Assert.True(Words("WordsId").ActiveSelf, "the sign still reads KEEP OUT! after the switch to Indonesian");
        Assert.False(Words("WordsEn").ActiveSelf);

        run.Engine.Find("LanguageEn")!.GetComponent<Button>()!.Click();
        run.Step(2);
        Assert.True(Words("WordsEn").ActiveSelf);
    }

    [Theory]
    [InlineData("en", "You wake on the road into Welmora.")]
    [InlineData("id", "Kamu terbangun di jalan menuju Welmora.")]
    public void StoryLinesAreInThePlayersLanguage(string language, string opening)
    {
        using var run = Start(language, "Welmora");
        // Only the opening is compared; whatever follows it in the label may change freely.
        Assert.StartsWith(opening, LabelOf(run, "ObjectiveLabel"));
    }
}

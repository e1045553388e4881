/*
 * Tests the language manager and the components that depend on it, on bare engine objects without
 * loading a scene. Manager creates the GameLanguage component, which takes its code from the prefs
 * and answers Say and SayIdEn; labels, buttons and Switcher are then added around it and read
 * after a step. The code lives both in the component and in the prefs under "GameLanguage", and
 * the tests check that the two agree. A stored code must be written before Manager is called.
 */
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Game.Tests.Text;

/// <summary>
/// GameLanguage.gl is static, so two runs at once would overwrite each other's manager. Classes in
/// the same xUnit collection do not run in parallel.
/// </summary>
[Collection("game")]
public class LanguageTests
{
    /// <summary>
    /// The language is ready as soon as this returns; callers read it without stepping the run.
    /// </summary>
    private static GameLanguage Manager(HeadlessRunner run) =>
        run.Engine.CreateObject("GameLanguage").AddComponent<GameLanguage>();

    [Fact]
    public void FirstLaunchIsEnglishAndStoresIt()
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        var gl = Manager(run);
        Assert.Same(gl, GameLanguage.gl);
        Assert.Equal("en", gl.currentLanguage);
        // The fallback "missing" tells a stored "en" apart from a key that was never written.
        Assert.Equal("en", run.Engine.Prefs.GetString("GameLanguage", "missing"));
        Assert.True(run.Log.Contains("Current language: en"));
        Assert.True(gl.GameObject.SurvivesSceneLoads);
    }

    [Fact]
    public void StoredLanguageIsUsedOnTheNextStart()
    {
        // A directory with a unique name lets two runs share prefs without meeting those of
        // another test.
        var dir = Path.Combine(Path.GetTempPath(), "vantrolen-lang-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first run is disposed before the second starts, so the second can know the
            // language only from what was left in the directory.
            using (var first = new HeadlessRunner(GameAssembly.Options(dir)))
            {
                Manager(first).Setlanguage("id");
            }

            using var second = new HeadlessRunner(GameAssembly.Options(dir));
            Assert.Equal("id", Manager(second).currentLanguage);
            Assert.True(second.Log.Contains("Current language: id"));
        }
        finally
        {
            // The second run is declared inside the try block, so it is already disposed when its
            // directory is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("en", "")]
    [InlineData("id", "Untranslated")] // as the empty text
    public void NoTextIsTreatedAsTheEmptyText(string language, string expected)
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        var gl = Manager(run);
        gl.Setlanguage(language);
        Assert.Equal(expected, gl.Say(null));
        // Ties null to the empty text directly, so the two cannot drift apart even if the expected
        // values change.
        Assert.Equal(gl.Say(""), gl.Say(null));
    }

    /// <summary>
    /// Case and trailing spaces count: "Back" is found, while "back" and "Back " are not. Different
    /// English texts may share one translation, as "Play" and "Play Now" do. A text without an
    /// entry gives the word "Untranslated" and not the English text.
    /// </summary>
    [Theory]
    [InlineData("Back", "Kembali")]
    [InlineData("back", "Untranslated")]
    [InlineData("Back ", "Untranslated")]
    [InlineData("Some word.", "Untranslated")]
    [InlineData("", "Untranslated")]
    [InlineData("Play", "Mainkan")]
    [InlineData("Play Now", "Mainkan")]
    [InlineData("Rate This Game", "Beri Ulasan")]
    [InlineData("Loading...", "Tunggu sejenak...")]
    [InlineData("Submitting Coin Code. Please wait...", "Tunggu sejenak...")]
    [InlineData("Ad has been watched. Try again after later...", "Iklan sudah ditonton. Coba lagi nanti....")]
    [InlineData("Pay with 5000 Morvi Coins to remove ads. You can watch a video ad to get some coins by clicking a button on bottom right corner.", "Hapus iklan dengan membayar 5000 Koin Morvi. Kamu bisa nonton iklan untuk dapatkan beberapa koin dengan mengklik tombol di kanan bawah.")]
    [InlineData("Wrong Way!", "Salah Jalan")]
    [InlineData("Yes, remove ads please", "Ya, hapus iklannya")]
    public void IndonesianLooksUpTheWholeTextExactly(string english, string expected)
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        var gl = Manager(run);
        gl.Setlanguage("id");
        Assert.Equal(expected, gl.Say(english));
    }

    [Theory]
    [InlineData("Back")]
    [InlineData("Some word.")]
    [InlineData("kembali")]
    public void EnglishReturnsEveryTextUnchanged(string text)
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        Assert.Equal(text, Manager(run).Say(text));
    }

    /// <summary>
    /// The three consumers fall back differently on an unknown code. With "fr", Say translates only
    /// for "id" and so returns "Back"; SayIdEn gives its English argument only for "en" and so
    /// returns "indonesian"; Switcher shows the English object.
    /// </summary>
    [Theory]
    [InlineData("en", "Back", "english", true)]
    [InlineData("id", "Kembali", "indonesian", false)]
    [InlineData("fr", "Back", "indonesian", true)] // a third code: Say keeps English, SayIdEn picks its first argument
    public void AStoredCodeDecidesSaySayIdEnAndSwitcher(string code, string back, string idEn, bool showsEnglishObject)
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        run.Engine.Prefs.SetString("GameLanguage", code);
        var gl = Manager(run);
        Assert.Equal(code, gl.currentLanguage);
        Assert.Equal(back, gl.Say("Back"));
        Assert.Equal(idEn, gl.SayIdEn("indonesian", "english"));

        var (sw, idel, enel) = NewSwitcher(run);
        sw.GameObject.SetActive(true);
        Assert.Equal(showsEnglishObject, enel.ActiveSelf);
        Assert.Equal(!showsEnglishObject, idel.ActiveSelf);
    }

    /// <summary>
    /// A Say label looks up its text again as frames pass, while a Switcher chooses when it is
    /// activated. After the change to "id" the label reads "Pengaturan", but the English picture
    /// stays up.
    /// </summary>
    [Fact]
    public void LabelsFollowALanguageChangeNextFrameButAnActiveSwitcherKeepsItsChoice()
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        var gl = Manager(run);
        var labelObject = run.Engine.CreateObject("label");
        var label = labelObject.AddComponent<Label>();
        labelObject.AddComponent<Say>().defaultText = "Settings";
        var (sw, idel, enel) = NewSwitcher(run);
        sw.GameObject.SetActive(true);
        run.Step();
        Assert.Equal("Settings", label.text);

        gl.Setlanguage("id");
        Assert.Equal("id", run.Engine.Prefs.GetString("GameLanguage"));
        run.Step();
        Assert.Equal("Pengaturan", label.text);
        Assert.True(enel.ActiveSelf);
        Assert.False(idel.ActiveSelf);

        // Resetting goes back to "en" and stores it too, so the next start is also in English.
        gl.ResetLanguage();
        run.Step();
        Assert.Equal("Settings", label.text);
        Assert.Equal("en", run.Engine.Prefs.GetString("GameLanguage"));
    }

    /// <summary>
    /// SayIdEnLabel carries both texts itself, so its words need no dictionary entry. They are
    /// assigned after the component is added and reach the label with the next step.
    /// </summary>
    [Theory]
    [InlineData("en", "Ring the bell")]
    [InlineData("id", "Bunyikan lonceng")]
    public void LabelsOutsideTheDictionaryShowTheTextOfTheLanguage(string code, string expected)
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        Manager(run).Setlanguage(code);
        var o = run.Engine.CreateObject("prompt");
        var label = o.AddComponent<Label>();
        var say = o.AddComponent<SayIdEnLabel>();
        (say.entext, say.idtext) = ("Ring the bell", "Bunyikan lonceng");
        run.Step();
        Assert.Equal(expected, label.text);
    }

    [Fact]
    public void LanguageButtonsSetTheCode()
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        var gl = Manager(run);
        // The buttons are given no reference to the manager; they have to reach the current one by
        // themselves.
        var buttons = run.Engine.CreateObject("buttons").AddComponent<GameLanguageButtons>();
        buttons.SetLang("id");
        Assert.Equal("id", gl.currentLanguage);
        Assert.Equal("id", run.Engine.Prefs.GetString("GameLanguage"));
    }

    [Fact]
    public void DictionaryHoldsEveryEntryOnceAndFindInDictWorksOnAnyMap()
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        var gl = Manager(run);
        // Adding or removing an entry means changing both numbers. The ordinal comparison counts
        // keys that differ only in case as two, in line with the exact lookup.
        Assert.Equal(61, gl.langID.Count);
        Assert.Equal(61, GameDictionary.Entries.Select(e => e.English).Distinct(StringComparer.Ordinal).Count());
        // The lookup uses the map it is handed and not the manager's own: "Back" is in the
        // Indonesian dictionary, yet it is not found here.
        var other = new Dictionary<string, string> { ["cat"] = "kucing" };
        Assert.Equal("kucing", gl.FindInDict(other, "cat"));
        Assert.Equal("Untranslated", gl.FindInDict(other, "Back"));
    }

    [Fact]
    public void DiagnosticLogsUntranslatedInIndonesian()
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        // English returns a text unchanged, so a missing entry can show up only in Indonesian.
        Manager(run).Setlanguage("id");
        run.Engine.CreateObject("test").AddComponent<Test>();
        run.Step();
        Assert.True(run.Log.Contains("Untranslated"));
    }

    /// <summary>
    /// The root is made inactive before the component is added, so both pictures are assigned
    /// before Switcher makes its choice. Callers activate the root when the language is ready. The
    /// pictures are its children, but ActiveSelf reports each one's own flag whatever the parent's
    /// state.
    /// </summary>
    private static (Switcher Switcher, GameObject Idel, GameObject Enel) NewSwitcher(HeadlessRunner run)
    {
        var root = run.Engine.CreateObject("switcher");
        root.SetActive(false);
        var idel = run.Engine.CreateObject("id-picture", root.Transform);
        var enel = run.Engine.CreateObject("en-picture", root.Transform);
        var sw = root.AddComponent<Switcher>();
        sw.idel = idel;
        sw.enel = enel;
        return (sw, idel, enel);
    }
}

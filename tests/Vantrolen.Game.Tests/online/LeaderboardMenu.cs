/*
 * Sets up the main menu for the leaderboard tests and gives them short ways to click, type and
 * read what is on screen. The constructor changes the thread's culture, starts the engine and the
 * fake server, loads the scene and then puts the test's values in place. Dispose must run, or the
 * changed culture would leak into later tests.
 */
using System.Globalization;

namespace Vantrolen.Game.Tests.Online;

/// <summary>The main menu on a headless engine whose studio servers are a <see cref="StudioServerFake"/>,
/// with the wallet loaded and the save record set as a test needs it.</summary>
internal sealed class LeaderboardMenu : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// the change.
    /// </summary>
    private readonly CultureInfo previousCulture = CultureInfo.CurrentCulture;

    public LeaderboardMenu(int coins = 100, int score = 0, string nickname = "Nina", string culture = "id-ID")
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        Run = GameFixture.NewRun();
        // Created before the scene loads, so the fake is already in place when the menu starts.
        Server = new StudioServerFake(Run.Engine);
        Assert.True(Run.LoadScene("MainMenu"));
        // The balance arrives some frames after the scene; coins set before that would be
        // overwritten by the loading.
        Assert.True(NetSteps.Until(Run, () => MorviCoins.cc is { IsLoaded: true }, 3f), "the wallet did not load");
        Data.poin = score;
        Data.nickname = nickname;
        // Writes score and nickname to the stored record, so that Stored and Data agree at the
        // start. The coins set next go to the wallet only.
        GameManager.instance!.SaveData();
        MorviCoins.cc!.currentcoin = coins;
    }

    public HeadlessRunner Run { get; }

    public StudioServerFake Server { get; }

    public Engine Engine => Run.Engine;

    public MorviGameData Data => GameManager.gdt!;

    public MorviLeaderboardPanel? Panel => Engine.FindComponent<MorviLeaderboardPanel>();

    /// <summary>The save record as stored under "gamedata".</summary>
    public MorviGameData Stored => JsonRecords.FromJson<MorviGameData>(Engine.Prefs.GetString("gamedata", ""));

    /// <summary>Clicks the menu's leaderboard button.</summary>
    public MorviLeaderboardPanel Open()
    {
        Engine.Find("LeaderboardButton")!.GetComponent<Button>()!.Click();
        // Fails at once if the click opened no panel, since a null does not pass the type check.
        return Assert.IsType<MorviLeaderboardPanel>(Panel);
    }

    /// <summary>
    /// Throws for a missing or inactive object; use IsShown where absence is a valid outcome.
    /// </summary>
    public GameObject Part(string name) => Engine.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");

    public bool IsShown(string name) => Engine.Find(name) is not null;

    public string Text(string name) => Part(name).GetComponent<Label>()!.text;

    public List<LdbPlayerInfo> Rows => Engine.FindComponents<LdbPlayerInfo>();

    public void TypeNickname(string text) => Part("NicknameField").GetComponent<InputField>()!.text = text;

    public void Click(string button) => Part(button).GetComponent<Button>()!.Click();

    public bool Logged(string line, LogLevel level = LogLevel.Info) => Run.Log.Lines.Any(l => l.Level == level && l.Text == line);

    public List<string> Alerts => Engine.FindComponents<calert>().Select(a => a.alerttitle!.text).ToList();

    public void Dispose()
    {
        Run.Dispose();
        Server.Dispose();
        CultureInfo.CurrentCulture = previousCulture;
    }
}

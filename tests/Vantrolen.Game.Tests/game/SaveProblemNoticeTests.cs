/*
 * Starts the game on damaged save data and reads the alerts shown in the menu. Start can first
 * write to the preference store, then runs from the Intro scene to MainMenu, and Alerts collects
 * the title and message of each live alert. The data directory is shared by the starts within one
 * test, so a second start sees what the first one left on disk.
 */
namespace Vantrolen.Game.Tests.Game;

/// <summary>A save that could not be read at start is told to the player once, in an alert in their language.</summary>
[Collection("game")]
public sealed class SaveProblemNoticeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share this directory.
    /// </summary>
    private readonly string dataDirectory = Directory.CreateTempSubdirectory("vantrolen-notice-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its runners have been disposed and no longer
    /// use the directory.
    /// </summary>
    public void Dispose() => Directory.Delete(dataDirectory, recursive: true);

    private string StorePath => Path.Combine(dataDirectory, "prefs.db");

    /// <summary>Starts the game from its opening scene and runs past the wallet's load into the menu.</summary>
    private HeadlessRunner Start(string language = "en", Action<PreferenceStore>? prepare = null)
    {
        // The store is closed at the end of this block, before the game opens the same file. The
        // language is written only together with prepared data; without it, the game uses what the
        // store already holds.
        if (prepare is not null)
        {
            using var log = new Log(null, echoToConsole: false);
            using var store = new PreferenceStore(StorePath, log);
            store.SetString("GameLanguage", language);
            prepare(store);
        }

        var run = GameFixture.NewRun(dataDirectory);
        Assert.True(run.LoadScene("Intro"));
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "MainMenu"));
        run.RunFor(1);
        return run;
    }

    private static List<(string Title, string Message)> Alerts(HeadlessRunner run) =>
        run.Engine.FindComponents<calert>().Select(a => (a.alerttitle!.text, a.alertcontent!.text)).ToList();

    [Fact]
    public void AStoreFileThatCouldNotBeReadIsToldOnceWithWhereTheOldFileIs()
    {
        // Plain text where the database should be makes the whole store unreadable, not just one
        // record.
        File.WriteAllText(StorePath, "this is not a database, but it must not be lost");
        using var run = Start();

        var movedTo = run.Engine.Prefs.DamagedFileMovedTo;
        Assert.NotNull(movedTo);
        Assert.Equal(
            [("Saved game could not be read", $"Your saved game could not be read, so the game started a fresh one. Nothing was deleted: the old file was kept as {movedTo}.")],
            Alerts(run));
        // The alert promises that the old file was kept, so the path it names must exist.
        Assert.True(File.Exists(movedTo));
    }

    [Fact]
    public void ADamagedRecordIsToldInIndonesianToAnIndonesianPlayer()
    {
        // The JSON lacks its closing brace, so the record is damaged while the store around it
        // stays readable.
        using (var first = Start("id", store => store.SetString("gamedata", "{\"poin\": 12, \"nickname\": \"Rara\"")))
        {
            Assert.Equal(
                [("Data simpanan tidak terbaca", $"Skor, nama dan id pemain yang tersimpan tidak bisa dibaca; yang masih terbaca tetap dipakai. Tidak ada yang dihapus: data lama disimpan di {StorePath} dengan nama \"gamedata-damaged\".")],
                Alerts(first));
        }

        // The record was rebuilt: the next start has nothing to tell.
        using var second = Start("id");
        Assert.Empty(Alerts(second));
    }

    [Fact]
    public void AnUnreadableCoinBalanceAndADamagedRecordShareOneAlert()
    {
        // The balance is stored under a key built with the game's own Encrypt, so a first, healthy
        // start is needed to compute it.
        string balanceKey;
        using (var first = Start())
        {
            Assert.Empty(Alerts(first));
            balanceKey = MorviPrefs.me!.Encrypt(MorviCoins.KeyPrefix) + "vantrolen";
        }

        using var run = Start(prepare: store =>
        {
            store.SetString(balanceKey, "garbage");
            // An empty array is valid JSON but not a player record, so it counts as damaged too.
            store.SetString("gamedata", "[]");
        });

        // Two problems give one alert, with the record's message first, then a line break and the
        // balance's message.
        var (title, message) = Assert.Single(Alerts(run));
        Assert.Equal("Saved game could not be read", title);
        Assert.Equal(
            $"Your saved score, nickname and player id could not be read; whatever could be read was kept. Nothing was deleted: the old record was kept in {StorePath} under \"gamedata-damaged\".\n"
            + $"Your saved coin balance could not be read. Nothing was deleted: the old balance was kept in {StorePath} under \"{balanceKey}-unreadable\".",
            message);
    }
}

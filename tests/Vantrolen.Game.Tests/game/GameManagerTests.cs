/*
 * Covers how GameManager loads, repairs, resets and saves the player's record, story position and
 * view, and how the saved graphics level sets the resolution. Adding the manager triggers the
 * load, so a test writes its preferences first, adds the manager, then compares the fields in
 * memory with the stored values. The record is one JSON text under "gamedata", while scene, action
 * and view have keys of their own. The current manager and record are static, so they always
 * belong to the manager added last in the test.
 */
using System.Text.RegularExpressions;
using Vantrolen.Platform;
using Vantrolen.Platform.Tests.Storage;

namespace Vantrolen.Game.Tests;

[Collection("game")]
public sealed class GameManagerTests
{
    [Fact]
    public void FirstLaunchMakesAndStoresANewRecord()
    {
        using var run = GameFixture.NewRun();
        var gm = GameFixture.AddManager(run);

        Assert.Same(gm, GameManager.instance);
        Assert.Equal(("Welmora", "action0", true), (gm.currentScene, gm.currentAction, gm.isFps));
        var gdt = Assert.IsType<MorviGameData>(GameManager.gdt);
        var stored = run.Engine.Prefs.GetString("gamedata");
        // Pins the exact text, field order included, with a five-digit id that does not start with
        // zero.
        Assert.Matches(new Regex("^\\{\"poin\":0,\"nickname\":\"\",\"playerid\":\"[1-9][0-9]{4}\"\\}$"), stored);
        Assert.Equal($"{{\"poin\":0,\"nickname\":\"\",\"playerid\":\"{gdt.playerid}\"}}", stored);
        Assert.InRange(int.Parse(gdt.playerid), 11111, 99998);
        // The starting position exists in memory only; loading stores the new record but no
        // progress.
        Assert.False(run.Engine.Prefs.HasKey("currentAction"));
        Assert.True(gm.GameObject.SurvivesSceneLoads);
    }

    [Fact]
    public void PlayerIdsCoverTheWholeRangeAndNeverReach99999()
    {
        // The range's ends, drawn by sources that always give the lowest or the highest value.
        Assert.Equal("11111", GameManager.DrawPlayerId(new GameRandom(new EndOfRange(highest: false))));
        // Random.Next excludes its upper bound, so the highest possible draw is one below it.
        Assert.Equal("99998", GameManager.DrawPlayerId(new GameRandom(new EndOfRange(highest: true))));

        // Real draws spread over the whole range and stay inside it.
        var random = new GameRandom(1234);
        // The range has 88,888 ids, so 5,000 draws put about 22 in 11111 to 11500 and about 28 in
        // 99500 to 99998. The fixed seed makes the outcome the same on every run.
        var ids = Enumerable.Range(0, 5000).Select(_ => int.Parse(GameManager.DrawPlayerId(random))).ToList();
        Assert.All(ids, id => Assert.InRange(id, 11111, 99998));
        Assert.InRange(ids.Min(), 11111, 11500);
        Assert.InRange(ids.Max(), 99500, 99998);
    }

    private sealed class EndOfRange(bool highest) : Random
    {
        /// <summary>
        /// Only the overload with two bounds is replaced, so the test holds as long as the id is
        /// drawn through it.
        /// </summary>
        public override int Next(int minValue, int maxValue) => highest ? maxValue - 1 : minValue;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    [InlineData(7, true)]
    public void AnyNonZeroStoredViewIsFirstPersonAndSavingWritesOneOrZero(int stored, bool fps)
    {
        using var run = GameFixture.NewRun();
        run.Engine.Prefs.SetInt("isFps", stored);
        var gm = GameFixture.AddManager(run);

        Assert.Equal(fps, gm.isFps);
        gm.SaveData();
        // The fallback 99 tells a missing key apart from a stored 0. A stored 7 loads as true and
        // is saved back as 1.
        Assert.Equal(fps ? 1 : 0, run.Engine.Prefs.GetInt("isFps", 99));
    }

    [Fact]
    public void ResetGameRewindsTheStoryButKeepsTheRecord()
    {
        using var run = GameFixture.NewRun();
        var prefs = run.Engine.Prefs;
        prefs.SetString("gamedata", "{\"poin\":250,\"nickname\":\"Rara\",\"playerid\":\"54321\"}");
        prefs.SetString("currentScene", "Kampung");
        prefs.SetString("currentAction", "action7");
        prefs.SetInt("isFps", 0);
        var gm = GameFixture.AddManager(run);
        // Shows that the stored position was really loaded, so the values after the reset are a
        // change and not the defaults.
        Assert.Equal(("Kampung", "action7", false), (gm.currentScene, gm.currentAction, gm.isFps));

        gm.ResetGame();

        Assert.Equal(("Welmora", "action0", true), (gm.currentScene, gm.currentAction, gm.isFps));
        Assert.Equal(("Welmora", "action0", 1), (prefs.GetString("currentScene"), prefs.GetString("currentAction"), prefs.GetInt("isFps")));
        Assert.Equal("{\"poin\":250,\"nickname\":\"Rara\",\"playerid\":\"54321\"}", prefs.GetString("gamedata"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ProgressWhoseReadFailsIsKeptAndSavedOnceItReadsAgain(bool playedMeanwhile)
    {
        using var run = GameFixture.NewRun();
        var prefs = run.Engine.Prefs;
        const string record = "{\"poin\":250,\"nickname\":\"Rara\",\"playerid\":\"54321\"}";
        prefs.SetString("gamedata", record);
        prefs.SetString("currentScene", "Kampung");
        prefs.SetString("currentAction", "action7");

        GameManager gm;
        // Reads of the store fail until this block ends; the manager is added inside it, so its
        // first load fails.
        using (StoreFileFault.Break(prefs.Path))
        {
            gm = GameFixture.AddManager(run);
            if (playedMeanwhile)
            {
                // Progress made while the store is unreadable must win over the stored position
                // once reading works again.
                gm.SetCurrentAction("action2", "Welmora");
            }

            // Long enough for one retry to run and fail too, so the manager must still count as
            // not loaded.
            run.RunFor(PreferenceReadRetry.RetrySeconds + 0.5f);
            Assert.False(gm.IsLoaded);
            Assert.True(run.Log.Contains("GameManager: the saved progress could not be read", LogLevel.Error));
        }

        Assert.True(run.RunUntil(() => gm.IsLoaded, PreferenceReadRetry.RetrySeconds + 0.5f));
        // The stored id proves that the old record was read, and that no new one was made and
        // written over it during the failure.
        Assert.Equal("54321", GameManager.gdt!.playerid);
        Assert.Equal(record, prefs.GetString("gamedata"));
        var place = playedMeanwhile ? ("Welmora", "action2") : ("Kampung", "action7");
        Assert.Equal(place, (gm.currentScene, gm.currentAction));
        Assert.Equal(place, (prefs.GetString("currentScene"), prefs.GetString("currentAction")));

        gm.SetCurrentAction("action9");
        Assert.Equal("action9", prefs.GetString("currentAction"));
        // The log covers the whole run, so this also rules out a refused save during the failure.
        Assert.False(run.Log.Contains("was not written"));
    }

    [Fact]
    public void SetNicknameStoresEvenAnEmptyName()
    {
        using var run = GameFixture.NewRun();
        var gm = GameFixture.AddManager(run);
        gm.SetNickname("Budi");
        // The empty name follows a real one, so it has to overwrite "Budi" and cannot pass as the
        // untouched default.
        gm.SetNickname("");

        Assert.Equal("", GameManager.gdt!.nickname);
        Assert.Contains("\"nickname\":\"\"", run.Engine.Prefs.GetString("gamedata"));
        // Storing the name writes the story position as well, even though no progress was made.
        Assert.True(run.Engine.Prefs.HasKey("currentScene"));
    }

    [Theory]
    [InlineData("not json at all", 0, "", null)]
    [InlineData("", 0, "", null)]
    [InlineData("null", 0, "", null)]
    [InlineData("[1,2,3]", 0, "", null)]
    [InlineData("{\"poin\":\"12\",\"nickname\":\"Ana\",\"playerid\":\"54321\"}", 0, "Ana", "54321")]
    [InlineData("{\"poin\":40,\"nickname\":\"Ana\"}", 40, "Ana", null)]
    [InlineData("{\"poin\":40,\"nickname\":7,\"playerid\":65432}", 40, "", "65432")]
    [InlineData("{\"poin\":40,\"nickname\":\"Ana\",\"playerid\":\"54321\"", 0, "", null)]
    public void DamagedRecordIsKeptAsideAndWhatCanBeReadSurvives(string text, int poin, string nickname, string? keptId)
    {
        // Fields are rescued one by one: a poin of "12" in quotes counts as 0 while name and id
        // survive, and a numeric id 65432 becomes text. Without its closing brace the text is not
        // JSON, and nothing survives.
        using var run = GameFixture.NewRun();
        run.Engine.Prefs.SetString("gamedata", text);
        GameFixture.AddManager(run);

        var gdt = GameManager.gdt!;
        Assert.Equal((poin, nickname), (gdt.poin, gdt.nickname));
        if (keptId is null)
        {
            // No expected id means that none could be read, so a new one must have been drawn.
            Assert.InRange(int.Parse(gdt.playerid), 11111, 99998);
        }
        else
        {
            Assert.Equal(keptId, gdt.playerid);
        }

        // The damaged text is kept character for character, even when it is empty, and the
        // repaired record takes its place under the usual key.
        Assert.Equal(text, run.Engine.Prefs.GetString(GameManager.DamagedDataKey));
        Assert.Equal($"{{\"poin\":{poin},\"nickname\":\"{nickname}\",\"playerid\":\"{gdt.playerid}\"}}", run.Engine.Prefs.GetString("gamedata"));
        Assert.True(run.Log.Contains("gamedata-damaged"));
    }

    [Fact]
    public void ASecondDamageDoesNotOverwriteTheFirstKeptCopy()
    {
        using var run = GameFixture.NewRun();
        var prefs = run.Engine.Prefs;
        prefs.SetString("gamedata", "first broken");
        // Adding the manager already set the first text aside. This second load meets the repaired
        // record and must keep no copy, or "gamedata-damaged-2" would be taken before the second
        // damage.
        GameFixture.AddManager(run).LoadData();
        prefs.SetString("gamedata", "second broken");
        GameManager.instance!.LoadData();

        Assert.Equal("first broken", prefs.GetString("gamedata-damaged"));
        Assert.Equal("second broken", prefs.GetString("gamedata-damaged-2"));
    }

    [Fact]
    public void AValidRecordWithAnUnusualIdIsKeptAsItIs()
    {
        using var run = GameFixture.NewRun();
        // The id 42 lies outside the range new ids are drawn from, but the record is well formed,
        // so it is neither replaced nor treated as damaged.
        run.Engine.Prefs.SetString("gamedata", "{\"poin\":9,\"nickname\":\"X\",\"playerid\":\"42\"}");
        GameFixture.AddManager(run);

        Assert.Equal(("42", 9), (GameManager.gdt!.playerid, GameManager.gdt.poin));
        Assert.False(run.Engine.Prefs.HasKey("gamedata-damaged"));
    }
}

/// <summary>
/// The level divides both sides of the native size by 5 minus the level: level 1 gives 1080 / 4 =
/// 270 and 2340 / 4 = 585, level 4 the full size. With no level stored, the full size is used.
/// </summary>
[Collection("game")]
public sealed class GraphicsQualityTests
{
    [Theory]
    [InlineData(1, 270, 585)]
    [InlineData(2, 360, 780)]
    [InlineData(3, 540, 1170)]
    [InlineData(4, 1080, 2340)]
    [InlineData(null, 1080, 2340)]
    public void TheSavedLevelSetsAFullScreenResolutionFromTheNativeSize(int? level, int width, int height)
    {
        using var run = GameFixture.NewRun();
        // Must come before the manager is added, because the level is applied to the native size
        // during its load.
        run.Engine.App.SetNativeDisplaySize(1080, 2340);
        if (level is int l)
        {
            run.Engine.Prefs.SetInt("graphicq", l);
        }

        GameFixture.AddManager(run);

        Assert.Equal(new ScreenResolution(width, height, true), run.Engine.App.Resolution);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-2)]
    public void ALevelOutsideOneToFourLeavesTheResolutionAlone(int level)
    {
        using var run = GameFixture.NewRun();
        run.Engine.App.SetNativeDisplaySize(1080, 2340);
        // A windowed size that no level yields, so any resolution set by the load would show.
        run.Engine.App.SetResolution(800, 600, false);
        run.Engine.Prefs.SetInt("graphicq", level);

        GameFixture.AddManager(run);

        Assert.Equal(new ScreenResolution(800, 600, false), run.Engine.App.Resolution);
    }
}

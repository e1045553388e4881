/*
 * Plays through the real scenes with preferences kept in a temporary directory, so a second launch
 * within a test can read what the first one stored. Launch loads Intro and waits for the wallet;
 * tests then load scenes by name, and WalkInto puts the player on a pickup so that contact, not a
 * direct call, collects it. The wallet carries over between scenes, so the expected balances are
 * running totals.
 */
using System.Globalization;
using System.Numerics;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Game.Tests.Coins;

/// <summary>Coins in the game's own scenes: the wallet from the opening scene, the balance on the
/// menu and the story screen, pickups in the story scenes, the reward at the end.</summary>
[Collection("game")]
public sealed class StoryCoinsTests : IDisposable
{
    private readonly CultureInfo savedCulture = CultureInfo.CurrentCulture;
    /// <summary>
    /// Unique for each test, so no test finds coins that another one saved.
    /// </summary>
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "vantrolen-story-coins-" + Guid.NewGuid().ToString("N"));

    public StoryCoinsTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = savedCulture;
        try
        {
            // Runs after the test has disposed its runners. The directory may not exist if the
            // test failed before anything was written, which is why that exception is swallowed.
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private HeadlessRunner Launch()
    {
        var run = GameFixture.WithQuietServers(new HeadlessRunner(GameAssembly.Options(dataDirectory)));
        Assert.True(run.LoadScene("Intro"));
        // The wallet loads about one second after the scene, so 2 s leaves a margin; going on
        // sooner would let tests see a balance of 0.
        Assert.True(run.RunUntil(() => MorviCoins.cc?.IsLoaded == true, 2f));
        return run;
    }

    private static string BalanceShown(HeadlessRunner run) => run.Engine.FindComponent<MorviCoinUI>()!.coindisplay!.text;

    private static void WalkInto(HeadlessRunner run, string pickup)
    {
        var body = run.Engine.FindWithTag("Player")!;
        var target = run.Engine.Find(pickup)!.Transform.Position;
        // Places the player 1 unit above the pickup's position and runs a few steps so that the
        // contact is noticed and the taken object is removed.
        body.Transform.Position = target + new Vector3(0, 1, 0);
        run.Step(5);
    }

    [Fact]
    public void PickupsInWelmoraPayAndTheTakenOneStaysGoneAfterARestart()
    {
        // The block disposes the first run before the second launch opens the same directory, as a
        // real restart would.
        using (var first = Launch())
        {
            Assert.Equal(100, MorviCoins.cc!.currentcoin);
            Assert.True(first.LoadScene("MainMenu"));
            first.Step();
            Assert.Equal("100", BalanceShown(first));

            Assert.True(first.LoadScene("Welmora"));
            // Lets the collector's scan pass, which shows that it removes nothing while no pickup
            // has been taken.
            first.RunFor(1.6f);
            Assert.Equal("100", BalanceShown(first));
            Assert.Equal(4, first.Engine.FindAllWithTag("MorviCoin").Count(o => !o.GetComponent<MorviCoinCollectible>()!.recurring));

            WalkInto(first, "CoinRoadStart-Welmora");
            WalkInto(first, "RoadCoinA-Welmora");
            // The two pickups pay 30 together, 100 + 30 = 130, but only CoinRoadStart is a
            // one-time pickup and gets recorded. That is why RoadCoinA is back after the restart
            // below.
            Assert.Equal(130, MorviCoins.cc.currentcoin);
            Assert.Equal("130", BalanceShown(first));
            Assert.Null(first.Engine.Find("CoinRoadStart-Welmora"));
            Assert.Equal(",CoinRoadStart-Welmora", first.Engine.Prefs.GetString(MorviCoinsCollector.CollectedKey, ""));
        }

        using var second = Launch();
        Assert.Equal(130, MorviCoins.cc!.currentcoin);
        Assert.True(second.LoadScene("Welmora"));
        second.RunFor(1.6f);
        Assert.Null(second.Engine.Find("CoinRoadStart-Welmora"));
        Assert.NotNull(second.Engine.Find("CoinWellside-Welmora"));
        Assert.NotNull(second.Engine.Find("RoadCoinA-Welmora"));
        Assert.DoesNotContain(second.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void HutanAndTheCryptHaveTheirPickupsAndTheEndPaysTheReward()
    {
        // Past the opening scene's move to the menu, which would cut the walk short.
        using var run = Launch();
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "MainMenu", 6f));
        Assert.True(run.LoadScene("Hutan"));
        run.RunFor(1.6f);
        Assert.NotNull(run.Engine.Find("CoinPathBend-Hutan"));
        Assert.NotNull(run.Engine.Find("PathCoinA-Hutan"));

        WalkInto(run, "CoinShrine-Hutan");
        Assert.Equal(125, MorviCoins.cc!.currentcoin);

        Assert.True(run.LoadScene("Makam"));
        run.RunFor(1.6f);
        Assert.Equal("Makam", run.Engine.Scenes.ActiveSceneName);
        WalkInto(run, "CoinStair-Makam");
        WalkInto(run, "CryptCoinA-Makam");
        // The crypt's two pickups add 30 to the 125 carried over from Hutan.
        Assert.Equal(155, MorviCoins.cc.currentcoin);

        Assert.True(run.LoadScene("TheEnd"));
        run.Step();
        // Reaching the last scene pays 150 without any pickup being touched: 155 + 150 = 305.
        Assert.Equal(305, MorviCoins.cc.currentcoin);
        Assert.NotNull(run.Engine.Find("GotCoin(Clone)"));
    }
}

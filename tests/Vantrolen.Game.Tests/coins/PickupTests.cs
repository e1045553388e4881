/*
 * Covers how pickups in a level pay into the wallet and how the one-time ones are remembered
 * between visits. The constructor starts the wallet with its 100 coins before it loads TestLevel;
 * the wallet outlives scene changes, so balances add up over a test. Tests hand pickups to the
 * level's collector and step once so that taken objects disappear. On a later visit a new
 * collector reads the stored list, and about 1.5 seconds in, a scan removes the pickups recorded
 * there.
 */
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Game.Tests.Coins;

[Collection("game")]
public sealed class PickupTests : IDisposable
{
    private readonly HeadlessRunner run = CoinFixtures.NewRun();
    private readonly MorviCoins wallet;

    public PickupTests()
    {
        wallet = CoinFixtures.StartWallet(run);
        Assert.True(run.LoadScene("TestLevel"));
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The default tells a key that was never written from an empty list.
    /// </summary>
    private string Collected => run.Engine.Prefs.GetString(MorviCoinsCollector.CollectedKey, "<absent>");

    private bool Present(string name) => run.Engine.Find(name + "-TestLevel") is not null;

    /// <summary>
    /// Calls the collector directly, with no physical contact, so a test decides exactly when a
    /// pickup is touched.
    /// </summary>
    private void Take(string name) => CoinFixtures.Collector(run).TakePickup(run.Engine.Find(name + "-TestLevel")!);

    /// <summary>Leaves the level and comes back: a fresh collector and fresh pickups.</summary>
    private void Revisit()
    {
        Assert.True(run.LoadScene("TestCorridor"));
        Assert.True(run.LoadScene("TestLevel"));
        Assert.Same(wallet, MorviCoins.cc);
    }

    [Fact]
    public void PickupsNameThemselvesAfterTheirScene()
    {
        Assert.True(Present("Coin"));
        Assert.Null(run.Engine.Find("Coin"));
        Assert.Equal("Coin-TestLevel", run.Engine.FindAllWithTag("MorviCoin")[0].Name);
    }

    [Fact]
    public void TakenOneTimePickupPaysOnceAndIsRemovedOnTheNextVisitAfterTheScan()
    {
        Take("Coin");
        run.Step();
        Assert.Equal(125, wallet.currentcoin);
        Assert.False(Present("Coin"));
        // Each entry starts with a comma, the first one too; IsRecorded relies on that.
        Assert.Equal(",Coin-TestLevel", Collected);
        Assert.Equal(",Coin-TestLevel", CoinFixtures.Collector(run).CollectedCoinsString);

        Revisit();
        Assert.Equal(",Coin-TestLevel", CoinFixtures.Collector(run).CollectedCoinsString);
        // The taken coin is back until the scan: still present at 1.4 s, gone at 1.55 s.
        run.RunFor(1.4f);
        Assert.True(Present("Coin"));
        run.RunFor(0.15f);
        Assert.False(Present("Coin"));
        Assert.True(Present("BigCoin"));
        Assert.True(Present("Spinner"));
        Assert.Equal(125, wallet.currentcoin);
    }

    [Fact]
    public void RecurringPickupPaysEveryTimeAndIsNeverRecorded()
    {
        for (var visit = 1; visit <= 3; visit++)
        {
            // Waits past the scan, which must leave the recurring pickup in place. Each visit then
            // pays 5, giving 105, 110 and 115.
            run.RunFor(1.6f);
            Assert.True(Present("Spinner"));
            Take("Spinner");
            run.Step();
            Assert.Equal(100 + 5 * visit, wallet.currentcoin);
            Assert.Equal("<absent>", Collected);
            Revisit();
        }
    }

    [Fact]
    public void PickupWhoseNameIsInsideAnotherEntryStays()
    {
        // "Coin-TestLevel" is also the tail of "BigCoin-TestLevel", so a plain substring search
        // would wrongly remove the small coin. Its payment still counts: 100 + 100 + 25 = 225.
        Take("BigCoin");
        run.Step();
        Assert.Equal(",BigCoin-TestLevel", Collected);

        Revisit();
        run.RunFor(1.6f);
        Assert.False(Present("BigCoin"));
        Assert.True(Present("Coin"));

        Take("Coin");
        run.Step();
        Assert.Equal(225, wallet.currentcoin);
        Assert.Equal(",BigCoin-TestLevel,Coin-TestLevel", Collected);
    }

    [Fact]
    public void TakenPickupTouchedBeforeTheScanDoesNotPayAgain()
    {
        Take("Coin");
        run.Step();
        Revisit();
        // Half a second is before the scan, so the recorded coin can still be touched; it has to
        // vanish without paying or being listed twice.
        run.RunFor(0.5f);

        Take("Coin");
        run.Step();
        Assert.False(Present("Coin"));
        Assert.Equal(125, wallet.currentcoin);
        Assert.Equal(",Coin-TestLevel", Collected);
    }

    [Fact]
    public void PickupTouchedTwiceInOneStepPaysOnce()
    {
        // A recurring pickup is never recorded, so the collected list cannot be what stops the
        // second payment within the same step.
        var coin = run.Engine.Find("Spinner-TestLevel")!;
        var collector = CoinFixtures.Collector(run);
        collector.TakePickup(coin);
        collector.TakePickup(coin);
        run.Step();
        Assert.Equal(105, wallet.currentcoin);
        Assert.Equal(1, CoinFixtures.PopupCount(run));
    }

    /// <summary>
    /// A match needs the leading comma and must end at the next comma or at the end of the list, so
    /// a longer name on either side does not count.
    /// </summary>
    [Theory]
    [InlineData(",Coin-TestLevel", true)]
    [InlineData(",A,Coin-TestLevel,B", true)]
    [InlineData(",BigCoin-TestLevel", false)]
    [InlineData(",Coin-TestLevel2", false)]
    [InlineData("Coin-TestLevel", false)]
    [InlineData("", false)]
    public void RecordedMeansAWholeEntry(string list, bool recorded)
    {
        var collector = CoinFixtures.Collector(run);
        collector.CollectedCoinsString = list;
        Assert.Equal(recorded, collector.IsRecorded("Coin-TestLevel"));
    }

    [Fact]
    public void RewardObjectPaysOncePerCopy()
    {
        run.Engine.Spawn("TestReward");
        var second = run.Engine.Spawn("TestReward")!;
        // Activating the same copy again must not pay a second time: 100 + 150 + 150 = 400, where
        // a repeat would give 550.
        second.SetActive(false);
        second.SetActive(true);
        Assert.Equal(400, wallet.currentcoin);
    }
}

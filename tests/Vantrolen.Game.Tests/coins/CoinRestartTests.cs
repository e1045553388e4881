using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Game.Tests.Coins;

/// <summary>Coins and taken pickups outlive the application: a new engine on the same data directory finds them.</summary>
[Collection("game")]
public sealed class CoinRestartTests : IDisposable
{
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "vantrolen-coins-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [Fact]
    public void BalanceAndTakenPickupAreKeptAcrossARestart()
    {
        using (var first = CoinFixtures.NewRun(dataDirectory))
        {
            var wallet = CoinFixtures.StartWallet(first);
            Assert.Equal(100, wallet.currentcoin);
            Assert.True(first.LoadScene("TestLevel"));
            first.RunFor(1.6f);
            CoinFixtures.Collector(first).TakePickup(first.Engine.Find("BigCoin-TestLevel")!);
            CoinFixtures.Collector(first).TakePickup(first.Engine.Find("Spinner-TestLevel")!);
            first.Step();
            Assert.Equal(205, wallet.currentcoin);
        }

        using var second = CoinFixtures.NewRun(dataDirectory);
        Assert.True(second.LoadScene("TestIntro"));
        var again = MorviCoins.cc!;
        second.RunFor(0.5f);
        Assert.Equal(0, again.currentcoin);
        second.RunFor(0.6f);
        Assert.Equal(205, again.currentcoin);

        Assert.True(second.LoadScene("TestLevel"));
        second.RunFor(1.6f);
        Assert.Null(second.Engine.Find("BigCoin-TestLevel"));
        Assert.NotNull(second.Engine.Find("Coin-TestLevel"));
        Assert.NotNull(second.Engine.Find("Spinner-TestLevel"));
        Assert.DoesNotContain(second.Log.Lines, l => l.Level == LogLevel.Error);
    }
}

/*
 * Puts the game's shipped coin templates into two small scenes and checks that they work as a set.
 * The intro scene brings the wallet, which must finish loading before the level opens; the level
 * holds a balance display, a collector and two pickups. Coins then flow from pickup to collector
 * to wallet, and on to the popups and the balance label.
 */
using System.Globalization;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Game.Tests.Coins;

/// <summary>The game's own coin templates put together as the scenes use them.</summary>
[Collection("game")]
public sealed class CoinContentTests : IDisposable
{
    private readonly CultureInfo savedCulture = CultureInfo.CurrentCulture;
    private readonly HeadlessRunner run = new(GameAssembly.Options());

    public CoinContentTests()
    {
        // The current culture is shared state outside the engine, so it is pinned for the test and
        // put back in Dispose.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        run.Engine.Content.AddSceneText("CoinContentIntro", """
            { "objects": [ { "instance": "MorviCoinsManager" } ] }
            """);
        run.Engine.Content.AddSceneText("CoinContentLevel", """
            { "objects": [
                { "name": "Hud", "components": [ { "type": "Canvas" } ], "children": [ { "instance": "MorviCoinBalance" } ] },
                { "name": "Body", "components": [ { "type": "MorviCoinsCollector" } ] },
                { "instance": "MorviCoinPickup", "name": "Gold", "position": [2, 0, 0] },
                { "instance": "MorviCoinPickupRecurring", "name": "Pale", "position": [4, 0, 0] } ] }
            """);
    }

    public void Dispose()
    {
        run.Dispose();
        CultureInfo.CurrentCulture = savedCulture;
    }

    [Fact]
    public void TemplatesWorkTogether()
    {
        Assert.True(run.LoadScene("CoinContentIntro"));
        Assert.True(run.RunUntil(() => MorviCoins.cc?.IsLoaded == true, 3f));
        Assert.True(run.LoadScene("CoinContentLevel"));
        run.RunFor(2f);

        // A pickup's name gains the scene's name at run time, so Gold becomes
        // Gold-CoinContentLevel.
        var gold = run.Engine.Find("Gold-CoinContentLevel")!;
        var pale = run.Engine.Find("Pale-CoinContentLevel")!;
        Assert.Equal("MorviCoin", gold.Tag);
        Assert.True(gold.GetComponent<SphereCollider>()!.isTrigger);
        Assert.NotEqual(gold.Transform.Rotation, System.Numerics.Quaternion.Identity); // spinning

        var collector = run.Engine.Find("Body")!.GetComponent<MorviCoinsCollector>()!;
        collector.TakePickup(gold);
        collector.TakePickup(pale);
        run.Step();

        // The opening 100 plus 25 for Gold and 5 for Pale.
        Assert.Equal(130, MorviCoins.cc!.currentcoin);
        // Only Gold is recorded as taken; Pale is recurring and may be taken again. The list
        // starts with a comma.
        Assert.Equal(",Gold-CoinContentLevel", run.Engine.Prefs.GetString(MorviCoinsCollector.CollectedKey, ""));
        var popups = run.Engine.Roots.Where(o => o.Name == "GotCoin(Clone)").ToList();
        Assert.Equal(2, popups.Count);
        // Both pickups were taken before the single step, and the first popup shows 5, which is
        // Pale's amount.
        Assert.Equal("5", popups[0].GetComponentInChildren<GotCoinDisplay>()!.cointext!.text);
        Assert.Equal("130", run.Engine.Find("Balance")!.GetComponent<Label>()!.text);

        run.Engine.Spawn("MorviCoinReward");
        run.Step();
        // The reward template adds 150 to the 130.
        Assert.Equal(280, MorviCoins.cc.currentcoin);
        Assert.DoesNotContain(run.Log.Lines, l => l.Level == LogLevel.Error);
    }
}

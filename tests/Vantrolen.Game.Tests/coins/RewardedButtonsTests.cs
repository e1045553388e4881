namespace Vantrolen.Game.Tests.Coins;

/// <summary>The coin shop's rewarded buttons when the networks have no ad to give: the player is
/// told so, the first network's rest counts down on its button, and no overlay stays behind.</summary>
[Collection("game")]
public sealed class RewardedButtonsTests
{
    /// <summary>The game from its opening scene to the menu, both networks without fill, and the coin shop open.</summary>
    private static (HeadlessRunner Run, CoinButtons Shop) ShopWithoutAds(string language = "en")
    {
        var run = GameFixture.NewRun();
        run.Engine.Settings["ads.first.fill"] = "0";
        run.Engine.Settings["ads.second.fill"] = "0";
        run.Engine.Prefs.SetString(GameLanguage.PrefKey, language);
        Assert.True(run.LoadScene("Intro"));
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "MainMenu", 10f));
        run.RunFor(1f);
        GameFixture.Click(run, "CoinBalance");
        var shop = run.Engine.FindComponent<CoinButtons>()!;
        Assert.NotNull(shop);
        return (run, shop);
    }

    private static string Label(HeadlessRunner run, string name) => run.Engine.Find(name)!.GetComponent<Label>()!.text;

    private static string? Message(CoinButtons shop) => shop.coinshopalert!.ActiveSelf ? shop.coinshopalerttext!.text : null;

    [Theory]
    [InlineData("en", "No ad is ready right now. Try again in a moment.", "Next ad in 30 s", "Next ad in 20 s", "Watch Ad to get 100 Coins")]
    [InlineData("id", "Belum ada iklan yang siap. Coba lagi sebentar lagi.", "Iklan berikutnya dalam 30 detik", "Iklan berikutnya dalam 20 detik", "Tonton Iklan Untuk 100 Koin")]
    public void TheFirstNetworksButtonSaysNoAdIsReadyAndCountsDownItsRest(string language, string noAd, string rest30, string rest20, string offered)
    {
        var (run, shop) = ShopWithoutAds(language);
        using var _ = run;
        Assert.Equal(offered, Label(run, "WatchFirstText"));

        GameFixture.Click(run, "WatchFirstButton");
        Assert.Equal(noAd, Message(shop));
        Assert.Contains(run.Log.Lines, l => l.Text == "Rewarded ad is not ready");
        Assert.Equal(rest30, Label(run, "WatchFirstText"));

        shop.HideCoinshopAlert();
        run.RunFor(10f);
        Assert.Equal(rest20, Label(run, "WatchFirstText"));
        run.RunFor(20.1f);
        Assert.Equal(offered, Label(run, "WatchFirstText"));
    }

    [Theory]
    [InlineData("WatchSecondButton")]
    [InlineData("WatchThirdButton")]
    public void TheSecondNetworksButtonsSayNoAdIsReadyAndTheirLoadingOverlayLeaves(string button)
    {
        var (run, shop) = ShopWithoutAds();
        using var _ = run;
        GameFixture.Click(run, button);
        run.Step(2);

        Assert.Equal(0, GameFixture.Count(run, "LoadingReward(Clone)"));
        Assert.Equal(NoAdReadyNotice.Text, Message(shop));
        Assert.Equal(100, MorviCoins.cc!.currentcoin);

        // The message has the keys: Enter closes it and the shop is driven on.
        Assert.Equal("MessageOkButton", run.Engine.Ui.MenuFocused?.Name);
        GameFixture.Press(run, Key.Enter);
        Assert.Null(Message(shop));
    }
}

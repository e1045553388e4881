/*
 * Exercises the coin shop's ad buttons and the purchase of ad removal in a headless engine whose
 * two ad networks are scripted by test drivers. Start must come first in each test: it walks from
 * the intro to the menu, so that both ad managers and the wallet, holding 100 coins, are alive.
 * Tests then click real buttons, let the drivers report loaded, earned or completed ads, and step
 * the engine so that the results reach the wallet. The later tests check what a scene or panel
 * still contains once ads are removed.
 */
using Vantrolen.Game.Tests.Ads;

namespace Vantrolen.Game.Tests.Coins;

/// <summary>The coin shop's ad buttons, buying ad removal and the objects that go with the ads,
/// with the real ad managers on the test ads' networks.</summary>
[Collection("game")]
public sealed class AdRemovalTests : IDisposable
{
    private readonly HeadlessRunner run;

    public AdRemovalTests()
    {
        // These statics outlive an engine, so whatever an earlier test left in them is cleared
        // before the new run is built.
        MorviAdsManager.cam = null;
        MorviAlert.me = null;
        GameLanguage.gl = null;
        MorviCoins.cc = null;
        run = AdFixtures.NewRun();
    }

    public void Dispose() => run.Dispose();

    /// <summary>The opening scene's wallet and first-network manager, the text managers, and the menu
    /// scene with the second network's manager, initialised.</summary>
    private (KespAdmob Ads, MorviCoins Wallet) Start(string language = "en")
    {
        // Stored before the text managers exist, so the language is already in place when they
        // first look for it.
        run.Engine.Prefs.SetString(GameLanguage.PrefKey, language);
        run.Engine.Spawn("TextManagers");

        // A game manager as the real managers have it, so that no scene spawns a second set.
        GameFixture.AddManager(run);
        var (ads, wallet) = AdFixtures.StartIntro(run);
        // The limit is five seconds of run time; a later scene load would otherwise start from an
        // intro that is still busy.
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "TestAdsMenu", 5f), "the intro did not lead to the menu");
        AdFixtures.SecondDriver(run).InitializationComplete();
        run.Step(2);
        return (ads, wallet);
    }

    private CoinButtons OpenShop() => run.Engine.Spawn("CoinShop")!.GetComponent<CoinButtons>()!;

    /// <summary>
    /// Inactive children are searched too, so a button in a closed panel can be found. Single
    /// throws when the name is missing or occurs twice, which keeps a test from clicking the wrong
    /// button.
    /// </summary>
    private static Button ButtonOf(GameObject root, string name) =>
        root.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == name);

    /// <summary>
    /// Null means the message box is hidden, whatever text its label still holds.
    /// </summary>
    private static string? Message(CoinButtons shop) => shop.coinshopalert!.ActiveSelf ? shop.coinshopalerttext!.text : null;

    [Fact]
    public void TheFirstNetworksButtonRestsThirtySecondsAndANewShopOffersItAgain()
    {
        var (ads, wallet) = Start();
        var shop = OpenShop();
        var watch = ButtonOf(shop.GameObject, "WatchFirstButton");

        // No ad was loaded for this test, so the click only logs that none is ready. It still sets
        // adwatched, which means the rest starts with the click and not with a finished ad.
        var lines = AdFixtures.Deliver(run, watch.Click);
        Assert.Equal(["Trying to show rewardedad", "Rewarded ad is not ready"], lines);
        Assert.True(wallet.adwatched);

        // During the rest a click logs nothing, so the ad manager is not asked at all; the player
        // only gets the message.
        Assert.Empty(AdFixtures.Deliver(run, watch.Click));
        Assert.Equal("Ad has been watched. Try again after later...", Message(shop));

        // The two waits put the checks on either side of thirty seconds: at about 29.8 the button
        // still rests, at about 30.1 it is offered again.
        run.RunFor(29.8f);
        Assert.True(wallet.adwatched);
        run.RunFor(0.3f);
        Assert.False(wallet.adwatched);
        Assert.Equal(["Trying to show rewardedad", "Rewarded ad is not ready"], AdFixtures.Deliver(run, watch.Click));

        // Closing the shop during the rest leaves the flag set until the next shop clears it.
        ButtonOf(shop.GameObject, "CloseButton").Click();
        run.Step();
        Assert.True(wallet.adwatched);
        var again = OpenShop();
        Assert.False(wallet.adwatched);
        Assert.Equal(["Trying to show rewardedad", "Rewarded ad is not ready"], AdFixtures.Deliver(run, ButtonOf(again.GameObject, "WatchFirstButton").Click));
    }

    [Fact]
    public void TheFirstNetworksRewardedAdPaysOneHundred()
    {
        var (ads, wallet) = Start();
        // The ad has to be loaded before the click, or the button would only log that it is not
        // ready.
        AdFixtures.FirstDriver(run).Loaded(ads.rewardedAd!);
        run.Step();
        var shop = OpenShop();
        ButtonOf(shop.GameObject, "WatchFirstButton").Click();
        run.Step();
        // The network reports an amount of 1, yet the wallet goes from 100 to 200: the payout is
        // the game's own 100 and does not follow the reported amount.
        AdFixtures.FirstDriver(run).Earned(ads.rewardedAd!, 1, "coins");
        run.Step();
        Assert.Equal(200, wallet.currentcoin);
    }

    [Theory]
    [InlineData("WatchSecondButton", 150)]
    [InlineData("WatchThirdButton", 200)]
    public void TheSecondNetworksButtonsPayTheirAmounts(string button, int coins)
    {
        var (_, wallet) = Start();
        AdFixtures.SecondDriver(run).Loaded(MorviOrmoAds.REWARDED_VIDEO_PLACEMENT);
        run.Step();
        var shop = OpenShop();
        ButtonOf(shop.GameObject, button).Click();
        // The click itself stores the amount on the second network's manager, and the completed
        // show pays it later. With the 150 button the wallet ends at 100 + 150 = 250.
        Assert.Equal(coins, MorviOrmoAds.instance!.coinsReward);
        run.Step();
        AdFixtures.SecondDriver(run).ShowCompleted(MorviOrmoAds.REWARDED_VIDEO_PLACEMENT, SecondShowCompletionState.Completed);
        run.Step();
        Assert.Equal(100 + coins, wallet.currentcoin);

        // No rest for the second network's buttons.
        ButtonOf(shop.GameObject, button).Click();
        Assert.Null(Message(shop));
    }

    /// <summary>
    /// The rows sit around the price of 5000: an exact balance leaves 0, 7250 leaves 2250, and 4999
    /// is refused and stays whole. The log line is the same in both languages, while the title and
    /// message are translated.
    /// </summary>
    [Theory]
    [InlineData("en", 5000, 0, "Remove Ads OK", "Remove Ads", "Ads removed.")]
    [InlineData("en", 7250, 2250, "Remove Ads OK", "Remove Ads", "Ads removed.")]
    [InlineData("en", 4999, 4999, "Not enough coins", "Remove Ads", "You don't have enough coins.")]
    [InlineData("id", 5000, 0, "Remove Ads OK", "Hapus Iklan", "Iklan telah dihapus.")]
    [InlineData("id", 4999, 4999, "Not enough coins", "Hapus Iklan", "Koin kamu tidak cukup.")]
    public void RemovingAdsCostsFiveThousandCoins(string language, int balance, int left, string line, string title, string message)
    {
        var (ads, wallet) = Start(language);
        wallet.currentcoin = balance;
        // Saving puts the test's balance into the stored preferences as well; the refused rows
        // compare the stored value with 4999, and that value comes from here.
        wallet.SaveCoin();
        Assert.True(run.LoadScene("RemoveAds"));
        run.Step();

        // The log position is taken just before the click, so the first line after it belongs to
        // the purchase.
        var from = run.Log.Lines.Count;
        ButtonOf(run.Engine.Find("RemoveAdsCanvas")!, "RemoveButton").Click();
        Assert.Equal(line, AdFixtures.LinesFrom(run, from)[0]);
        Assert.Equal((title, message), (MorviAlert.me!.alerttitle, MorviAlert.me.alertcontent));
        Assert.Equal(left, wallet.currentcoin);
        // The balance is stored encrypted, so the expected number is encrypted the same way and
        // the two texts are compared; this relies on equal input giving equal output.
        Assert.Equal(MorviPrefs.me!.Encrypt(left.ToString()), CoinFixtures.StoredBalance(run));
        var removed = balance >= 5000;
        Assert.Equal(removed, ads.NoAds);
        Assert.Equal(removed, run.Engine.Prefs.GetString(KespAdmob.MarkerKey, "") == KespAdmob.MarkerValue);
    }

    [Fact]
    public void TheAdRemovalSceneShowsThePriceAndItsButtonIsGoneOnTheNextVisitOnceAdsAreRemoved()
    {
        var (ads, wallet) = Start();
        Assert.True(run.LoadScene("RemoveAds"));
        run.Step();
        Assert.Equal("5,000", run.Engine.Find("PriceText")!.GetComponent<Label>()!.text);
        Assert.NotNull(run.Engine.Find("RemoveButton"));

        // Removing ads does not touch the scene that is already loaded, so the button survives the
        // step below and is missing only after the scene is loaded again.
        ads.RemoveAds();
        run.Step();
        Assert.NotNull(run.Engine.Find("RemoveButton"));

        Assert.True(run.LoadScene("RemoveAds"));
        run.Step();
        Assert.Null(run.Engine.Find("RemoveButton"));
        Assert.NotNull(run.Engine.Find("Removed"));
    }

    [Fact]
    public void AdOnlyObjectsOfTheMenuAndThePausePanelAreGoneOnceAdsAreRemoved()
    {
        var (ads, _) = Start();
        Assert.True(run.LoadScene("MainMenu"));
        run.Step();
        // Finding the objects while ads are still on gives the later null checks their meaning: a
        // misspelt name would fail here.
        Assert.NotNull(run.Engine.Find(CustomBannerAds.InstanceName));
        Assert.NotNull(run.Engine.Find("HouseAdMoment"));
        var pause = run.Engine.Spawn("PauseMenu")!;
        run.Step();
        Assert.Single(pause.GetComponentsInChildren<Button>(), b => b.Name == "AdsButton");
        pause.GetComponent<PauseMenu>()!.Resume();

        ads.RemoveAds();
        Assert.True(run.LoadScene("MainMenu"));
        run.Step();
        Assert.Null(run.Engine.Find(CustomBannerAds.InstanceName));
        Assert.Null(run.Engine.Find("HouseAdMoment"));
        pause = run.Engine.Spawn("PauseMenu")!;
        // Destruction takes effect with a step, so the panel is searched only after one.
        run.Step();
        Assert.DoesNotContain(pause.GetComponentsInChildren<Button>(), b => b.Name == "AdsButton");
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("RemoveAds")]
    [InlineData("Welmora")]
    public void TheCoinBalanceOpensTheShopAndThreeTapsOnItsCoinOpenTheCodePanel(string scene)
    {
        Start();
        Assert.True(run.LoadScene(scene));
        run.Step();
        // The balance object carries the button itself, so it serves as both the search root and
        // the match.
        ButtonOf(run.Engine.Find("CoinBalance")!, "CoinBalance").Click();
        var shop = run.Engine.Find("CoinShop(Clone)")!;
        Assert.NotNull(shop);
        var code = shop.GetComponent<CoinButtons>()!.coincode!;
        var hidden = ButtonOf(shop, "HiddenCoin");
        // The clicks come without a step between them, so they share one moment: two leave the
        // code panel closed and the third opens it.
        hidden.Click();
        hidden.Click();
        Assert.False(code.ActiveSelf);
        hidden.Click();
        Assert.True(code.ActiveSelf);

        ButtonOf(shop, "CodeCloseButton").Click();
        Assert.False(code.ActiveSelf);
        ButtonOf(shop, "CloseButton").Click();
        run.Step();
        Assert.Null(run.Engine.Find("CoinShop(Clone)"));
    }

    /// <summary>
    /// The component looks once, as it is added to an active object. Early is checked while ads are
    /// still on and is kept even after they are removed; Late is checked afterwards and goes with
    /// the next step.
    /// </summary>
    [Fact]
    public void DestroyOnNoAdsLooksOnlyWhenItFirstBecomesActive()
    {
        var (ads, _) = Start();
        var early = run.Engine.CreateObject("Early");
        early.AddComponent<DestroyOnNoAds>();
        ads.RemoveAds();
        var late = run.Engine.CreateObject("Late");
        late.AddComponent<DestroyOnNoAds>();
        run.Step();
        Assert.False(early.IsDestroyed);
        Assert.True(late.IsDestroyed);
    }
}

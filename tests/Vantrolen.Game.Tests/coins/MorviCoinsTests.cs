/*
 * Follows the coin wallet from its delayed load through gains, spending, resets and scene changes,
 * checking the balance in memory, the encoded value in the preferences and the HUD label. Some
 * tests take a loaded wallet from CoinFixtures.StartWallet; others load TestIntro and advance the
 * clock themselves, to act before the load happens about one second in. Until then currentcoin
 * holds only the changes made so far, and the load adds the stored or initial balance to them. The
 * wallet and the encoder are reached through the statics MorviCoins.cc and MorviPrefs.me.
 */
using System.Globalization;
using Vantrolen.Platform;
using Vantrolen.Platform.Tests.Storage;
using Xunit;

namespace Vantrolen.Game.Tests.Coins;

[Collection("game")]
public sealed class MorviCoinsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// the test and Dispose can put it back.
    /// </summary>
    private readonly CultureInfo savedCulture = CultureInfo.CurrentCulture;
    private readonly HeadlessRunner run = CoinFixtures.NewRun();

    public MorviCoinsTests()
    {
        // A fixed culture keeps the grouping in the HUD label the same on every machine.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
    }

    public void Dispose()
    {
        run.Dispose();
        CultureInfo.CurrentCulture = savedCulture;
    }

    /// <summary>
    /// Needs a live MorviPrefs.me. Tests that fill the store before loading a scene encode through
    /// a MorviPrefs component they create themselves.
    /// </summary>
    private string Encoded(string text) => MorviPrefs.me!.Encrypt(text);

    private string HudText => run.Engine.Find("Hud")!.GetComponent<Label>()!.text;

    [Fact]
    public void FirstLaunchStartsWithTheInitialBalanceAfterOneSecond()
    {
        Assert.True(run.LoadScene("TestIntro"));
        var wallet = MorviCoins.cc!;

        // The two waits, 0.95 and then 0.1 seconds, lie on either side of the one-second load.
        // Before it, the wallet must not have written a balance.
        run.RunFor(0.95f);
        Assert.Equal(0, wallet.currentcoin);
        Assert.False(run.Engine.Prefs.HasKey(CoinFixtures.BalanceKey(MorviPrefs.me!)));
        Assert.Equal("0", HudText);

        run.RunFor(0.1f);
        Assert.Equal(100, wallet.currentcoin);
        Assert.Equal(Encoded("100"), CoinFixtures.StoredBalance(run));
        // The label is refreshed by a step, so it is read one step after the balance changed.
        run.Step();
        Assert.Equal("100", HudText);
    }

    [Fact]
    public void BalanceKeyIsTheEncodedPrefixFollowedByThePlainSuffix()
    {
        CoinFixtures.StartWallet(run);
        // Only the prefix is encoded. Changing either part of the key would cut players off from
        // balances already stored.
        var key = Encoded("MorviCoins-") + "test";
        Assert.Equal(Encoded("100"), run.Engine.Prefs.GetString(key, ""));
    }

    [Fact]
    public void AddCoinStoresTheNewBalanceAndShowsOnePopup()
    {
        var wallet = CoinFixtures.StartWallet(run);

        wallet.AddCoin(25);

        Assert.Equal(125, wallet.currentcoin);
        Assert.Equal(25, wallet.currentearnedcoin);
        Assert.Equal(Encoded("125"), CoinFixtures.StoredBalance(run));
        Assert.Equal(1, CoinFixtures.PopupCount(run));

        run.Step();
        Assert.Equal("125", HudText);
        var popup = run.Engine.Find("TestGotCoin(Clone)")!;
        Assert.Equal("25", popup.GetComponent<Label>()!.text);

        // The popup is still there after 1.4 seconds and gone 0.2 later, so it lives for roughly
        // one and a half seconds.
        run.RunFor(1.4f);
        Assert.Equal(1, CoinFixtures.PopupCount(run));
        run.RunFor(0.2f);
        Assert.Equal(0, CoinFixtures.PopupCount(run));
    }

    [Fact]
    public void TwoGainsInOneFrameShowTwoPopupsWithTheLaterAmount()
    {
        var wallet = CoinFixtures.StartWallet(run);
        // Popups take their text from the latest gain when the engine steps, not when they are
        // spawned, so both read 40. The balance still gets both gains: 100 + 10 + 40 = 150.
        wallet.AddCoin(10);
        wallet.AddCoin(40);
        run.Step();

        var popups = run.Engine.Roots.Where(o => o.Name == "TestGotCoin(Clone)").ToList();
        Assert.Equal(2, popups.Count);
        Assert.All(popups, p => Assert.Equal("40", p.GetComponent<Label>()!.text));
        Assert.Equal(Encoded("150"), CoinFixtures.StoredBalance(run));
    }

    [Theory]
    [InlineData("en-US", 5000, "5,000")]
    [InlineData("id-ID", 5000, "5.000")]
    [InlineData("en-US", -1234567, "-1,234,567")]
    [InlineData("en-US", 999, "999")]
    public void BalanceLabelGroupsThousandsInThePlayersCulture(string culture, int balance, string expected)
    {
        var wallet = CoinFixtures.StartWallet(run);
        // The culture changes after the wallet has started, so the label must be formatted with
        // the culture current at the step. The balance is set directly because only the display
        // matters here.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        wallet.currentcoin = balance;
        run.Step();
        Assert.Equal(expected, HudText);
    }

    [Fact]
    public void StoredValueDoesNotFollowThePlayersCulture()
    {
        var wallet = CoinFixtures.StartWallet(run);
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE"); // uses U+2212 as minus sign
        // 100 - 5100 = -5000. The stored text must keep the plain minus sign, or it would encode
        // differently under another culture.
        wallet.SpendCoin(5100);
        Assert.Equal(Encoded("-5000"), CoinFixtures.StoredBalance(run));
    }

    [Fact]
    public void NegativeBalanceIsStoredAndReadBack()
    {
        var wallet = CoinFixtures.StartWallet(run);
        // Spending is not stopped at zero: 100 - 300 = -200, and that debt must survive storing
        // and loading.
        wallet.SpendCoin(300);
        Assert.Equal(-200, wallet.currentcoin);
        Assert.Equal(Encoded("-200"), CoinFixtures.StoredBalance(run));
        run.Step();
        Assert.Equal("-200", HudText);

        // A second wallet on the same store reads it back.
        wallet.GameObject.Destroy();
        run.Step();
        var again = CoinFixtures.StartWallet(run);
        Assert.Equal(-200, again.currentcoin);
    }

    /// <summary>
    /// Each expected value is the base balance plus the reward of 150. Without a stored balance the
    /// base is the initial 100, giving 250; a stored -20 gives 130.
    /// </summary>
    public static TheoryData<string?, int> EarlyGainCases => new()
    {
        { null, 100 + 150 },   // first launch
        { "500", 500 + 150 },  // stored balance from an earlier launch
        { "-20", -20 + 150 },
    };

    [Theory]
    [MemberData(nameof(EarlyGainCases))]
    public void GainBeforeTheLoadIsAddedToTheStoredBalance(string? storedBefore, int expected)
    {
        // Key and encoded value both come from a MorviPrefs component, so one is created before
        // the scene to seed the store.
        var prefsObject = run.Engine.CreateObject("SeedPrefs").AddComponent<MorviPrefs>();
        var key = CoinFixtures.BalanceKey(prefsObject);
        if (storedBefore is not null)
        {
            run.Engine.Prefs.SetString(key, prefsObject.Encrypt(storedBefore));
        }

        Assert.True(run.LoadScene("TestIntro"));
        var wallet = MorviCoins.cc!;
        // The reward comes at 0.3 seconds, the store is checked at 0.8 and the final balance at
        // 1.1, so the first two fall before the load and the last after it.
        run.RunFor(0.3f);
        Assert.True(run.Engine.Spawn("TestReward") is not null);
        Assert.Equal(150, wallet.currentcoin);
        Assert.Equal(1, CoinFixtures.PopupCount(run));

        run.RunFor(0.5f);
        // The early gain must not reach the store: saved now, 150 would replace the stored balance
        // before it had been read.
        Assert.Equal(storedBefore is null ? "<absent>" : Encoded(storedBefore), CoinFixtures.StoredBalance(run));

        run.RunFor(0.3f);
        Assert.Equal(expected, wallet.currentcoin);
        Assert.Equal(Encoded(expected.ToString(CultureInfo.InvariantCulture)), CoinFixtures.StoredBalance(run));
    }

    [Fact]
    public void DirectEditBeforeTheLoadIsKeptToo()
    {
        var seed = run.Engine.CreateObject("SeedPrefs").AddComponent<MorviPrefs>();
        run.Engine.Prefs.SetString(CoinFixtures.BalanceKey(seed), seed.Encrypt("6000"));
        Assert.True(run.LoadScene("TestIntro"));
        var wallet = MorviCoins.cc!;

        // The balance is still 0 here, so this makes it -5000. SaveCoin must write nothing yet,
        // and the load then gives 6000 - 5000 = 1000.
        wallet.currentcoin -= 5000;
        wallet.SaveCoin();
        Assert.Equal(seed.Encrypt("6000"), CoinFixtures.StoredBalance(run));

        run.RunFor(1.1f);
        Assert.Equal(1000, wallet.currentcoin);
        Assert.Equal(Encoded("1000"), CoinFixtures.StoredBalance(run));
    }

    public static TheoryData<string> UnreadableBalances => new()
    {
        "",
        "garbage",
        "q1w2s3e4s", // pieces that match no code
        "d59bsd59bsd59bsd59bsd59bsd59bsd59bsd59bsd59bsd59bsd59bs", // 99999999999: out of range
        "ql0ls ql0ls", // a blank inside the number
    };

    [Theory]
    [MemberData(nameof(UnreadableBalances))]
    public void UnreadableBalanceIsKeptAsideBeforeTheNextSave(string stored)
    {
        var seed = run.Engine.CreateObject("SeedPrefs").AddComponent<MorviPrefs>();
        var key = CoinFixtures.BalanceKey(seed);
        run.Engine.Prefs.SetString(key, stored);

        Assert.True(run.LoadScene("TestIntro"));
        var wallet = MorviCoins.cc!;
        // After an unreadable value the wallet counts as loaded with 0, not with the initial 100
        // of a first launch.
        run.RunFor(1.1f);

        Assert.True(wallet.IsLoaded);
        Assert.Equal(0, wallet.currentcoin);
        Assert.True(run.Log.Contains($"the stored balance '{stored}' does not read as a whole number", LogLevel.Error));
        // The copy is made during the load, while the main key is left alone. The next save
        // overwrites the main key, so without the copy the old value would be lost.
        Assert.Equal(stored, run.Engine.Prefs.GetString(key + MorviCoins.UnreadableKeySuffix, "<absent>"));
        Assert.Equal(stored, run.Engine.Prefs.GetString(key, "<absent>"));

        wallet.AddCoin(30);
        Assert.Equal(Encoded("30"), run.Engine.Prefs.GetString(key, ""));
        Assert.Equal(stored, run.Engine.Prefs.GetString(key + MorviCoins.UnreadableKeySuffix, "<absent>"));
    }

    [Fact]
    public void WalletWaitsForALateScrambledStore()
    {
        run.Engine.Content.AddTemplateText("LoneWallet", """
            { "name": "Wallet", "components": [ { "type": "MorviCoins", "gotcoindisplay": "TestGotCoin", "appuniqueid": "test" } ] }
            """);
        var wallet = run.Engine.Spawn("LoneWallet")!.GetComponent<MorviCoins>()!;
        // There is no MorviPrefs in this run, so the gain waits in memory. The load cannot finish
        // even after 1.5 seconds and logs an error instead.
        wallet.AddCoin(5);
        run.RunFor(1.5f);
        Assert.False(wallet.IsLoaded);
        Assert.True(run.Log.Contains("the scrambled store is not active", LogLevel.Error));

        run.Engine.CreateObject("LatePrefs").AddComponent<MorviPrefs>();
        // One step is enough once the store exists, without another second of waiting. The initial
        // 100 and the waiting 5 make 105.
        run.Step();
        Assert.True(wallet.IsLoaded);
        Assert.Equal(105, wallet.currentcoin);
        Assert.Equal(Encoded("105"), CoinFixtures.StoredBalance(run));
    }

    [Fact]
    public void WalletHiddenBeforeItsLoadLoadsOnceShownAgain()
    {
        Assert.True(run.LoadScene("TestIntro"));
        var wallet = MorviCoins.cc!;
        var prefs = MorviPrefs.me!;
        // Stored after the scene load but before the wallet's own load, which must still pick it
        // up.
        run.Engine.Prefs.SetString(CoinFixtures.BalanceKey(prefs), Encoded("700"));
        run.RunFor(0.5f);
        // Hidden at half a second, the wallet misses its load time. After it is shown again, 1.1
        // seconds leave room for a full delay, and 700 + 50 = 750.
        wallet.GameObject.SetActive(false);
        run.RunFor(2f);
        wallet.GameObject.SetActive(true);
        wallet.AddCoin(50);
        run.RunFor(1.1f);

        Assert.True(wallet.IsLoaded);
        Assert.Equal(750, wallet.currentcoin);
        Assert.Equal(Encoded("750"), CoinFixtures.StoredBalance(run));
    }

    [Fact]
    public void ResetWritesTheInitialBalance()
    {
        var wallet = CoinFixtures.StartWallet(run);
        wallet.AddCoin(900);
        wallet.ResetMorviCoins();
        Assert.Equal(100, wallet.currentcoin);
        Assert.Equal(Encoded("100"), CoinFixtures.StoredBalance(run));
    }

    [Theory]
    [InlineData(false)] // nothing stored yet
    [InlineData(true)] // a stored balance of 700
    public void ResetBeforeTheLoadLeavesExactlyTheInitialBalance(bool storedBefore)
    {
        var seed = run.Engine.CreateObject("SeedPrefs").AddComponent<MorviPrefs>();
        if (storedBefore)
        {
            run.Engine.Prefs.SetString(CoinFixtures.BalanceKey(seed), seed.Encrypt("700"));
        }

        Assert.True(run.LoadScene("TestIntro"));
        var wallet = MorviCoins.cc!;
        run.RunFor(0.5f);
        // The reset comes at 0.5 seconds and the run goes on past the load time. The load must
        // then add neither the stored 700 nor a second initial 100 to the result.
        wallet.ResetMorviCoins();
        run.RunFor(1f);

        Assert.True(wallet.IsLoaded);
        Assert.Equal(100, wallet.currentcoin);
        Assert.Equal(Encoded("100"), CoinFixtures.StoredBalance(run));

        wallet.AddCoin(5);
        Assert.Equal(Encoded("105"), CoinFixtures.StoredBalance(run));
    }

    [Fact]
    public void UnreadableBalanceOfAnotherKindIsKeptAsItWas()
    {
        var seed = run.Engine.CreateObject("SeedPrefs").AddComponent<MorviPrefs>();
        var key = CoinFixtures.BalanceKey(seed);
        // The key holds an integer here instead of text. The copy must keep that type, since it is
        // read back with GetInt, where -1 would show a missing copy.
        run.Engine.Prefs.SetInt(key, 4242);

        Assert.True(run.LoadScene("TestIntro"));
        run.RunFor(1.1f);
        MorviCoins.cc!.AddCoin(30);

        Assert.Equal(4242, run.Engine.Prefs.GetInt(key + MorviCoins.UnreadableKeySuffix, -1));
    }

    [Fact]
    public void BalanceWhoseReadFailsIsKeptAndLoadedOnceItReadsAgain()
    {
        Assert.True(run.LoadScene("TestIntro"));
        var wallet = MorviCoins.cc!;
        var key = CoinFixtures.BalanceKey(MorviPrefs.me!);
        run.Engine.Prefs.SetString(key, "ql0lsd9wdsql0ls"); // 050: the stored balance

        // The store file cannot be read inside this block. The wait covers the first attempt and a
        // retry, and the wallet must stay unloaded, holding only the 5 just gained.
        using (StoreFileFault.Break(run.Engine.Prefs.Path))
        {
            wallet.AddCoin(5);
            run.RunFor(1.1f + MorviCoins.ReadRetrySeconds);

            Assert.False(wallet.IsLoaded);
            Assert.True(run.Log.Contains("MorviCoins: the stored balance could not be read", LogLevel.Error));
            Assert.Equal(5, wallet.currentcoin);
        }

        // A failed read differs from an unreadable value: nothing is set aside or overwritten,
        // since the balance may be intact. Once reading works, 50 + 5 = 55.
        Assert.Equal("ql0lsd9wdsql0ls", CoinFixtures.StoredBalance(run));
        // The limit is one retry interval plus half a second of margin.
        Assert.True(run.RunUntil(() => wallet.IsLoaded, MorviCoins.ReadRetrySeconds + 0.5f));
        Assert.Equal(55, wallet.currentcoin);
        Assert.Equal("d9wdsd9wds", CoinFixtures.StoredBalance(run)); // 55
    }

    [Fact]
    public void ASecondUnreadableBalanceIsKeptBesideTheFirst()
    {
        var seed = run.Engine.CreateObject("SeedPrefs").AddComponent<MorviPrefs>();
        var key = CoinFixtures.BalanceKey(seed);
        var aside = key + MorviCoins.UnreadableKeySuffix;
        // The usual place for a damaged balance is already taken, so the second one must go under
        // the same key with -2 added, leaving the first as it was.
        run.Engine.Prefs.SetString(aside, "first damage");
        run.Engine.Prefs.SetString(key, "second damage");

        Assert.True(run.LoadScene("TestIntro"));
        run.RunFor(1.1f);

        Assert.Equal("first damage", run.Engine.Prefs.GetString(aside, "<absent>"));
        Assert.Equal("second damage", run.Engine.Prefs.GetString(aside + "-2", "<absent>"));
        Assert.True(run.Log.Contains($"it is kept under '{aside}-2'", LogLevel.Error));
    }

    [Fact]
    public void WalletSurvivesSceneLoads()
    {
        var wallet = CoinFixtures.StartWallet(run);
        Assert.True(run.LoadScene("TestLevel"));
        // The same instance must remain, since a new wallet would lose changes not yet stored and
        // start its load again.
        Assert.Same(wallet, MorviCoins.cc);
        Assert.False(wallet.IsDestroyed);
        Assert.NotNull(MorviPrefs.me);
    }
}

/*
 * Supplies the wallet tests with a runner, small templates and scenes, and helpers that read the
 * results. NewRun registers the content, and StartWallet then loads the managers scene and waits
 * for the balance, so it needs a run made that way or one given the content through AddContent.
 * The remaining helpers look up live objects or stored preferences, and so work only once the
 * matching scene is loaded.
 */
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Game.Tests.Coins;

/// <summary>Small scenes around the wallet: a managers scene like the opening one, and a level
/// with a collector and pickups. Pickups are taken through the collector's operation, as a
/// trigger entry would.</summary>
internal static class CoinFixtures
{
    public const string AppId = "test";

    public static HeadlessRunner NewRun(string? dataDirectory = null)
    {
        var run = new HeadlessRunner(GameAssembly.Options(dataDirectory));
        AddContent(run.Engine.Content);
        return run;
    }

    public static void AddContent(ContentStore content)
    {
        content.AddTemplateText("TestGotCoin", """
            { "name": "TestGotCoin", "components": [
                { "type": "Label" },
                { "type": "GotCoinDisplay", "cointext": { "ref": "TestGotCoin" } } ] }
            """);
        // The doubled dollar sign keeps single braces as plain JSON, and only the doubled braces
        // around AppId are filled in.
        content.AddTemplateText("TestWallet", $$"""
            { "name": "Managers", "components": [
                { "type": "MorviPrefs" },
                { "type": "MorviCoins", "gotcoindisplay": "TestGotCoin", "appuniqueid": "{{AppId}}" } ] }
            """);
        content.AddTemplateText("TestReward", """
            { "name": "Reward", "components": [ { "type": "GotMorviCoin", "CoinToGet": 150 } ] }
            """);
        content.AddSceneText("TestIntro", """
            { "objects": [
                { "instance": "TestWallet" },
                { "name": "Hud", "components": [
                    { "type": "Label" },
                    { "type": "MorviCoinUI", "coindisplay": { "ref": "Hud" } } ] } ] }
            """);
        content.AddSceneText("TestCorridor", """{ "objects": [] }""");
        // Coin leaves its amount at the component's default, BigCoin sets 100, and Spinner is the
        // recurring one.
        content.AddSceneText("TestLevel", """
            { "objects": [
                { "name": "Player", "components": [ { "type": "MorviCoinsCollector" } ] },
                { "name": "Coin", "tag": "MorviCoin", "components": [ { "type": "MorviCoinCollectible" } ] },
                { "name": "BigCoin", "tag": "MorviCoin", "components": [ { "type": "MorviCoinCollectible", "CoinAmount": 100 } ] },
                { "name": "Spinner", "tag": "MorviCoin", "components": [ { "type": "MorviCoinCollectible", "CoinAmount": 5, "recurring": true } ] } ] }
            """);
    }

    /// <summary>Starts the managers scene and waits until the wallet has loaded its balance.</summary>
    public static MorviCoins StartWallet(HeadlessRunner run)
    {
        Assert.True(run.LoadScene("TestIntro"));
        var wallet = MorviCoins.cc!;
        // The wallet exists as soon as the scene is loaded, but its balance arrives later; acting
        // before IsLoaded would mean working with a balance not yet read.
        Assert.True(run.RunUntil(() => wallet.IsLoaded, 3f));
        return wallet;
    }

    /// <summary>
    /// Only the prefix is encrypted; the application id is appended as plain text.
    /// </summary>
    public static string BalanceKey(MorviPrefs prefs) => prefs.Encrypt(MorviCoins.KeyPrefix) + AppId;

    /// <summary>
    /// The fallback text tells a key that was never written from one that holds a value. The prefs
    /// manager must be alive, because the key is built with it.
    /// </summary>
    public static string StoredBalance(HeadlessRunner run) => run.Engine.Prefs.GetString(BalanceKey(MorviPrefs.me!), "<absent>");

    public static MorviCoinsCollector Collector(HeadlessRunner run) => run.Engine.Find("Player")!.GetComponent<MorviCoinsCollector>()!;

    /// <summary>
    /// An object marked for destruction can still be listed among the roots until a step, so it is
    /// left out of the count.
    /// </summary>
    public static int PopupCount(HeadlessRunner run) => run.Engine.Roots.Count(o => o.Name == "TestGotCoin(Clone)" && !o.IsDestroyPending);
}

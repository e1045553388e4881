using Vantrolen.Game.Tests.Coins;

namespace Vantrolen.Game.Tests.Ads;

/// <summary>
/// Headless runs around the ad managers: the wallet and a first-network manager as the opening
/// scene has them, a menu scene with the second network's manager, and the test ads' networks in
/// manual mode so that every event comes when the test says.
/// </summary>
internal static class AdFixtures
{
    public const string Platform = "TestPlatform";

    public static HeadlessRunner NewRun(string? dataDirectory = null, bool manual = true, int? seed = 7)
    {
        KespAdmob.me = null;
        MorviOrmoAds.instance = null;
        MorviAdsManager.cam = null;
        GameManager.instance = null;
        var options = GameAssembly.Options(dataDirectory);
        options.Seed = seed;
        if (manual)
        {
            options.Settings["ads.first.manual"] = "true";
            options.Settings["ads.second.manual"] = "true";
        }

        var run = new HeadlessRunner(options);
        CoinFixtures.AddContent(run.Engine.Content);
        run.Engine.Content.AddTemplateText("TestNoNetAlert", """
            { "name": "TestNoNetAlert", "tag": "NoNetAlert", "components": [ { "type": "NoNetAlert" } ] }
            """);
        run.Engine.Content.AddTemplateText("LoadingReward", """
            { "name": "LoadingReward", "components": [ { "type": "LoadingReward" } ] }
            """);
        run.Engine.Content.AddSceneText("TestAdsIntro", """
            { "objects": [
                { "instance": "TestWallet" },
                { "name": "Ads", "components": [ { "type": "KespAdmob", "nextScene": "TestAdsMenu", "NoNetAlert": "TestNoNetAlert" } ] } ] }
            """);
        run.Engine.Content.AddSceneText("TestAdsMenu", """
            { "objects": [ { "name": "OrmoAds", "components": [ { "type": "MorviOrmoAds" } ] } ] }
            """);
        return run;
    }

    /// <summary>Starts the opening scene and waits until the wallet has loaded (the intro has not ended yet).</summary>
    public static (KespAdmob Ads, MorviCoins Wallet) StartIntro(HeadlessRunner run)
    {
        Assert.True(run.LoadScene("TestAdsIntro"));
        var ads = KespAdmob.me!;
        var wallet = MorviCoins.cc!;
        Assert.True(run.RunUntil(() => wallet.IsLoaded, 3f));
        return (ads, wallet);
    }

    /// <summary>Waits until the intro timer has loaded the menu.</summary>
    public static void WaitForMenu(HeadlessRunner run)
    {
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "TestAdsMenu", 5f));
        run.Step();
    }

    /// <summary>A house-ad manager whose list request goes nowhere, so it has no house ad to show.</summary>
    public static MorviAdsManager AddHouseAdManager(HeadlessRunner run)
    {
        run.Engine.Settings[ServerAddresses.HouseAds] = "http://127.0.0.1:9/";
        return run.Engine.CreateObject("HouseAds").AddComponent<MorviAdsManager>();
    }

    public static FirstAdDriver FirstDriver(HeadlessRunner run) => run.Engine.Ads.First.Driver;

    public static SecondAdDriver SecondDriver(HeadlessRunner run) => run.Engine.Ads.Second.Driver;

    /// <summary>The game's log lines from <paramref name="from"/> on, as text; the test-ad screen's own
    /// lines ("Test ad on the screen: ...") are left out.</summary>
    public static List<string> LinesFrom(HeadlessRunner run, int from) =>
        run.Log.Lines.Skip(from).Select(l => l.Text).Where(l => !l.StartsWith("Test ad ", StringComparison.Ordinal)).ToList();

    /// <summary>Runs <paramref name="action"/> and the frame that delivers its events; returns the log lines written meanwhile.</summary>
    public static List<string> Deliver(HeadlessRunner run, Action action, int frames = 1)
    {
        var from = run.Log.Lines.Count;
        action();
        run.Step(frames);
        return LinesFrom(run, from);
    }
}

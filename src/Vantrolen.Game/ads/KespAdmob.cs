using System.Collections;
using System.Globalization;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Owns the first ad network's ads: one interstitial, one banner across the top and one rewarded
/// ad. Sits in the opening scene, survives scene loads and is published as <see cref="me"/>. When it
/// becomes active it reads the ad-removal marker, initialises the network, prepares its ads and,
/// after <see cref="introTimer"/> seconds, loads <see cref="nextScene"/>. It also holds the flags the
/// ad placements consult: <see cref="NoAds"/> and the rate limit <see cref="adCanShow"/>.
/// A rewarded ad of this network pays <see cref="RewardCoins"/> coins whatever the network reports.
/// </summary>
public sealed class KespAdmob : Component
{
    /// <summary>Coins paid for a watched rewarded ad.</summary>
    public const int RewardCoins = 100;

    /// <summary>The marker's key and value; they never change between builds, or an earlier ad removal is lost.</summary>
    public const string MarkerKey = "VantrolenAdsRemoved";
    public const string MarkerValue = "removed-7f3c";

    public const string SampleInterstitialUnit = "first-sample/interstitial";
    public const string SampleBannerUnit = "first-sample/banner";
    public const string SampleRewardedUnit = "first-sample/rewarded";

    public bool NoAds;
    public string kfkey = MarkerKey;
    public string kfvalue = MarkerValue;
    public string nextScene = "";
    public float introTimer = 4f;
    public string androidInterstitial = SampleInterstitialUnit;
    public string androidBanner = SampleBannerUnit;
    public string androidRewarded = SampleRewardedUnit;
    public string iOSInterstitial = SampleInterstitialUnit;
    public string iOSBanner = SampleBannerUnit;
    public string iOSRewarded = SampleRewardedUnit;
    public FirstInterstitial? interstitial;
    public FirstBanner? bannerView;
    public FirstRewardedAd? rewardedAd;
    public Template? NoNetAlert;
    public static KespAdmob? me;
    public bool adCanShow = true;
    public float adCanShowTimer = 60f;

    private FirstAdRequest? request;
    private Action? trackingAuthorizationSent;

    /// <summary>Raised once a tracking-consent request has been sent; this build never asks, so it is never raised.</summary>
    public event Action? sentTrackingAuthorizationRequest
    {
        add => trackingAuthorizationSent += value;
        remove => trackingAuthorizationSent -= value;
    }

    private FirstAdNetwork Network => Engine.Ads.First;

    protected override void Awake()
    {
        NoAds = Engine.Prefs.HasKey(kfkey) && Engine.Prefs.GetString(kfkey, "") == kfvalue;
        GameObject.KeepAcrossSceneLoads();
        me = this;
        Network.Initialize(static _ => { });
        RequestInterstitial();
        RequestBanner();
        StartWakeRoutine(() => WaitAndStart(introTimer));
        RequestRewarded();
    }

    protected override void OnDestroy()
    {
        if (me == this)
        {
            me = null;
        }
    }

    public void RequestInterstitial()
    {
        if (NoAds)
        {
            return;
        }

        interstitial = Network.CreateInterstitial(androidInterstitial);
        interstitial.Loaded += HandleOnAdLoaded;
        interstitial.FailedToLoad += HandleOnAdFailedToLoad;
        interstitial.Opening += HandleOnAdOpened;
        interstitial.Closed += HandleOnAdClosed;
        request = new FirstAdRequest();
        interstitial.LoadAd(request);
    }

    public void RequestBanner()
    {
        if (NoAds)
        {
            return;
        }

        bannerView = Network.CreateBanner(androidBanner, FirstBannerSize.SmartBanner, FirstAdPosition.Top);
        bannerView.Loaded += HandleOnAdLoaded;
        bannerView.FailedToLoad += HandleOnAdFailedToLoad;
        bannerView.Opening += HandleOnAdOpened;
        bannerView.Closed += HandleOnAdClosed;
        bannerView.LoadAd(new FirstAdRequest());
    }

    public void ShowInterstitial()
    {
        if (!NoAds && interstitial is not null && interstitial.IsLoaded())
        {
            interstitial.Show();
        }
    }

    public void ShowBanner()
    {
        if (!NoAds)
        {
            bannerView?.Show();
        }
    }

    public void HideBanner() => bannerView?.Hide();

    /// <summary>Whether a rewarded ad has loaded and <see cref="ShowRewardedAd"/> would show it.</summary>
    public bool RewardedAdReady => rewardedAd?.IsLoaded() == true;

    public void ShowRewardedAd()
    {
        Log.Info("Trying to show rewardedad");
        if (rewardedAd is null || !rewardedAd.IsLoaded())
        {
            Log.Info("Rewarded ad is not ready");
            return;
        }

        Log.Info("Ready! Showing rewardedad...");
        rewardedAd.Show();
    }

    /// <summary>Replaces any open no-network alert by a new one, kept under this manager so that it stays across scene loads.</summary>
    public void ShowNoNetAlert()
    {
        foreach (var alert in Engine.FindAllWithTag(global::Vantrolen.Game.NoNetAlert.Tag))
        {
            alert.Destroy();
        }

        if (NoNetAlert is null)
        {
            Log.Error("KespAdmob: no no-network alert template is set");
            return;
        }

        Engine.Spawn(NoNetAlert, Transform);
    }

    public void RemoveAds()
    {
        (me ?? this).bannerView?.Hide();
        Engine.Prefs.SetString(kfkey, kfvalue);
        NoAds = true;
    }

    public void AdCanShowReset() => StartRoutine(AdCanShowResetNow());

    public IEnumerator AdCanShowResetNow()
    {
        yield return new WaitForSeconds(adCanShowTimer);
        Log.Info("AdCanShow is reset tp true");
        adCanShow = true;
    }

    /// <summary>Does nothing in this build: the desktop does not ask for tracking consent.</summary>
    public void RequestAuthorizationTracking()
    {
    }

    public void HandleOnAdLoaded(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleOnAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleAdClosed event received");
        RequestHouseAd();
        if (request is not null)
        {
            interstitial?.LoadAd(request);
        }
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Log.Info("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        ReloadRewarded();
        Log.Info("HandleRewardedAdFailedToShow event received with message: " + args.Message);
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardedAdClosed event received");
        ReloadRewarded();
    }

    public void HandleUserEarnedReward(object? sender, AdRewardEventArgs args)
    {
        Log.Info("HandleRewardedAdRewarded event received for " + args.Amount.ToString(CultureInfo.CurrentCulture) + " " + args.Type);
        Log.Info("You are rewarded!");
        if (MorviCoins.cc is { } wallet)
        {
            wallet.AddCoin(RewardCoins);
        }
        else
        {
            Log.Error("KespAdmob: no wallet is active; the reward was not paid");
        }
    }

    /// <summary>After an interstitial or banner closed, the house-ad manager shows its next house ad.</summary>
    private void RequestHouseAd()
    {
        // Skipped when there is no house-ad manager.
        MorviAdsManager.cam?.LoadAd();
    }

    private IEnumerator WaitAndStart(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (string.IsNullOrEmpty(nextScene))
        {
            yield break;
        }

        Engine.Scenes.LoadAsync(nextScene);
    }

    private void RequestRewarded()
    {
        rewardedAd = Network.CreateRewardedAd(androidRewarded);
        request = new FirstAdRequest();
        rewardedAd.LoadAd(request);
        rewardedAd.Loaded += HandleRewardedAdLoaded;
        rewardedAd.Opening += HandleRewardedAdOpening;
        rewardedAd.FailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.UserEarnedReward += HandleUserEarnedReward;
        rewardedAd.Closed += HandleRewardedAdClosed;
    }

    private void ReloadRewarded()
    {
        request = new FirstAdRequest();
        rewardedAd?.LoadAd(request);
    }
}

using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Receives every log line of <see cref="MorviOrmoAds"/>.</summary>
public delegate void DebugEvent(string msg);

/// <summary>
/// Wraps the second ad network: initialises it with <see cref="GAME_ID"/>, keeps a rewarded and an
/// interstitial placement loaded, shows and hides a banner at the top centre, and pays
/// <see cref="coinsReward"/> coins whenever a rewarded show ends, skipped included. It listens to
/// the network itself and writes every event to the log through <see cref="DebugLog"/>. Lives as
/// long as its scene and is published as <see cref="instance"/>. It never tests whether ads were
/// removed; the placements that call it do.
/// </summary>
public sealed class MorviOrmoAds : Component, ISecondInitListener, ISecondLoadListener, ISecondShowListener
{
    public const string BANNER_PLACEMENT = "Banner_Android";
    public const string VIDEO_PLACEMENT = "Interstitial_Android";
    public const string REWARDED_VIDEO_PLACEMENT = "Rewarded_Android";

    /// <summary>The template spawned over the game while a rewarded ad is asked for.</summary>
    public const string LoadingRewardTemplate = "LoadingReward";

    public string GAME_ID = "4827310";
    public int coinsReward = 150;

    private readonly SecondBannerPosition bannerPosition = SecondBannerPosition.TopCenter;
    private bool testMode;
    private bool showBanner;
    private GameObject? loadingOverlay;

    public static event DebugEvent? OnDebugLog;

    public static MorviOrmoAds? instance;

    /// <summary>Whether the banner was last shown (true) or hidden.</summary>
    public bool BannerShown => showBanner;

    private SecondAdNetwork Network => Engine.Ads.Second;

    protected override void Awake()
    {
        instance = this;
        Initialize();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void Initialize()
    {
        if (Network.IsSupported())
        {
            DebugLog(Engine.App.PlatformName + " supported by Advertisement");
        }

        Network.Initialize(GAME_ID, testMode, this);
        LoadRewardedAd();
        LoadNonRewardedAd();
    }

    public void LoadRewardedAd() => Network.Load(REWARDED_VIDEO_PLACEMENT, this);

    public void LoadNonRewardedAd() => Network.Load(VIDEO_PLACEMENT, this);

    /// <summary>Puts up the loading overlay, then asks for the rewarded ad. The overlay goes when the
    /// show has ended or has failed (the player is then told that no ad is ready); its own Close
    /// button removes it too.</summary>
    public void ShowRewardedAd()
    {
        loadingOverlay = Spawn(LoadingRewardTemplate);
        Network.Show(REWARDED_VIDEO_PLACEMENT, this);
    }

    /// <summary>Shows a rewarded ad; this and every later rewarded show pays <paramref name="coins"/>.</summary>
    public void WatchAndGet(int coins)
    {
        ShowRewardedAd();
        coinsReward = coins;
    }

    public void ShowNonRewardedAd() => Network.Show(VIDEO_PLACEMENT, this);

    public void ShowBanner()
    {
        showBanner = true;
        Network.SetBannerPosition(bannerPosition);
        Network.ShowBanner(BANNER_PLACEMENT);
    }

    public void HideBanner()
    {
        showBanner = false;
        Network.HideBanner(destroy: false);
    }

    public void ToggleBanner()
    {
        var wasShown = showBanner;
        showBanner = !showBanner;
        if (wasShown)
        {
            Network.HideBanner(destroy: false);
        }
        else
        {
            Network.SetBannerPosition(bannerPosition);
            Network.ShowBanner(BANNER_PLACEMENT);
        }
    }

    public void OnGameIDFieldChanged(string newInput) => GAME_ID = newInput ?? "";

    public void ToggleTestMode(bool isOn) => testMode = isOn;

    public void OnInitializationComplete()
    {
        DebugLog("Init Success");
        LoadRewardedAd();
        LoadNonRewardedAd();
    }

    public void OnInitializationFailed(SecondInitError error, string message) => DebugLog($"Init Failed: [{error}]: {message}");

    public void OnOrmoAdsAdLoaded(string placementId) => DebugLog("Load Success: " + placementId);

    public void OnOrmoAdsFailedToLoad(string placementId, SecondLoadError error, string message) =>
        DebugLog($"Load Failed: [{error}:{placementId}] {message}");

    public void OnOrmoAdsShowFailure(string placementId, SecondShowError error, string message)
    {
        DebugLog($"OnOrmoAdsShowFailure: [{error}]: {message}");
        if (placementId == REWARDED_VIDEO_PLACEMENT)
        {
            // No ad comes: the overlay must not say "Loading your reward..." for ever.
            if (loadingOverlay is { IsDestroyed: false } overlay)
            {
                overlay.Destroy();
            }

            loadingOverlay = null;
            NoAdReadyNotice.Show(Engine);
        }
    }

    public void OnOrmoAdsShowStart(string placementId) => DebugLog("OnOrmoAdsShowStart: " + placementId);

    public void OnOrmoAdsShowClick(string placementId) => DebugLog("OnOrmoAdsShowClick: " + placementId);

    public void OnOrmoAdsShowComplete(string placementId, SecondShowCompletionState showCompletionState)
    {
        DebugLog($"OnOrmoAdsShowComplete: [{showCompletionState}]: {placementId}");
        if (placementId == REWARDED_VIDEO_PLACEMENT)
        {
            if (MorviCoins.cc is { } wallet)
            {
                wallet.AddCoin(coinsReward);
            }
            else
            {
                Log.Error("MorviOrmoAds: no wallet is active; the reward was not paid");
            }

            RemoveLoadingOverlay();
            LoadRewardedAd();
            return;
        }

        RequestHouseAd();
        LoadNonRewardedAd();
    }

    private void RemoveLoadingOverlay()
    {
        if (loadingOverlay is { IsDestroyed: false } overlay)
        {
            overlay.Destroy();
        }

        loadingOverlay = null;
    }

    private void DebugLog(string msg)
    {
        OnDebugLog?.Invoke(msg);
        Log.Info(msg);
    }

    /// <summary>After an interstitial show, the house-ad manager shows its next house ad.</summary>
    private static void RequestHouseAd()
    {
        // Skipped when there is no house-ad manager.
        MorviAdsManager.cam?.LoadAd();
    }

    void ISecondInitListener.InitializationComplete() => OnInitializationComplete();

    void ISecondInitListener.InitializationFailed(SecondInitError error, string message) => OnInitializationFailed(error, message);

    void ISecondLoadListener.PlacementLoaded(string placementId) => OnOrmoAdsAdLoaded(placementId);

    void ISecondLoadListener.PlacementFailedToLoad(string placementId, SecondLoadError error, string message) =>
        OnOrmoAdsFailedToLoad(placementId, error, message);

    void ISecondShowListener.ShowFailed(string placementId, SecondShowError error, string message) =>
        OnOrmoAdsShowFailure(placementId, error, message);

    void ISecondShowListener.ShowStarted(string placementId) => OnOrmoAdsShowStart(placementId);

    void ISecondShowListener.ShowClicked(string placementId) => OnOrmoAdsShowClick(placementId);

    void ISecondShowListener.ShowCompleted(string placementId, SecondShowCompletionState state) =>
        OnOrmoAdsShowComplete(placementId, state);
}

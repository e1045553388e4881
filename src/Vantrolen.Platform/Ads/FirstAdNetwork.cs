namespace Vantrolen.Platform;

/// <summary>
/// The first stand-in ad network: interstitials, banners and rewarded ads, each created for an ad
/// unit and loaded with a request. A load takes the configured time and ends as loaded or as failed
/// with a message ("No fill." or a network error), as the settings under "ads.first." say; with
/// "ads.first.manual" it waits for <see cref="Driver"/>. Events come through <see cref="AdNetworks"/>
/// on the main thread.
/// </summary>
public sealed class FirstAdNetwork
{
    public const string DisplayName = "First ad network";
    public const string NoFillMessage = "No fill.";
    public const string NetworkErrorMessage = "Network error: the ad server could not be reached.";
    public const string InvalidUnitMessage = "Invalid ad unit id.";
    public const string NotReadyMessage = "The ad is not ready yet.";
    public const string AlreadyShowingMessage = "Another ad is already showing.";
    public const string ShowFailedMessage = "The ad could not be played.";

    private readonly List<FirstAd> ads = new();
    private int nextPoster;

    internal FirstAdNetwork(AdNetworks networks, AdNetworkSettings settings)
    {
        Networks = networks;
        Settings = settings;
        Driver = new FirstAdDriver(this);
    }

    public AdNetworkSettings Settings { get; }

    /// <summary>Delivers events when a test says so.</summary>
    public FirstAdDriver Driver { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>Every ad object created, oldest first.</summary>
    public IReadOnlyList<FirstAd> Ads => ads;

    internal AdNetworks Networks { get; }

    /// <summary>Starts the network; <paramref name="onComplete"/> is called on the main thread once it is ready.
    /// Ads may be loaded before that.</summary>
    public void Initialize(Action<FirstInitStatus>? onComplete)
    {
        Networks.Post(() =>
        {
            IsInitialized = true;
            onComplete?.Invoke(new FirstInitStatus());
        });
    }

    public FirstInterstitial CreateInterstitial(string adUnitId) => Track(new FirstInterstitial(this, adUnitId));

    public FirstBanner CreateBanner(string adUnitId, FirstBannerSize size, FirstAdPosition position) => Track(new FirstBanner(this, adUnitId, size, position));

    public FirstRewardedAd CreateRewardedAd(string adUnitId) => Track(new FirstRewardedAd(this, adUnitId));

    internal AdPoster NextPoster() => Networks.Poster(nextPoster++);

    internal void StartLoad(FirstAd ad)
    {
        ad.State = AdLoadState.Loading;
        ad.LoadDue = Networks.Now + Settings.LoadSeconds;
    }

    /// <summary>Ends the loads whose time has come, unless the driver decides them.</summary>
    internal void ResolveDue(double now)
    {
        if (Settings.Manual)
        {
            return;
        }

        foreach (var ad in ads)
        {
            if (ad.State != AdLoadState.Loading || now < ad.LoadDue)
            {
                continue;
            }

            ad.State = AdLoadState.Resolving;
            if (string.IsNullOrWhiteSpace(ad.AdUnitId))
            {
                Driver.FailedToLoad(ad, InvalidUnitMessage);
            }
            else if (Networks.Roll(Settings.LoadFailure))
            {
                Driver.FailedToLoad(ad, NetworkErrorMessage);
            }
            else if (!Networks.Roll(Settings.Fill))
            {
                Driver.FailedToLoad(ad, NoFillMessage);
            }
            else
            {
                Driver.Loaded(ad);
            }
        }
    }

    private T Track<T>(T ad) where T : FirstAd
    {
        ads.Add(ad);
        return ad;
    }
}

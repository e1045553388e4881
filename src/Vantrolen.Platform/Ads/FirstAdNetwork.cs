namespace Vantrolen.Platform;

/// <summary>A plain ad request of the first network: no keywords, no targeting, no extras.</summary>
public sealed class FirstAdRequest
{
}

/// <summary>What the first network reports when its initialisation has completed.</summary>
public sealed class FirstInitStatus
{
    internal FirstInitStatus()
    {
    }
}

public enum FirstBannerSize
{
    /// <summary>The full width of the screen.</summary>
    SmartBanner,

    /// <summary>The standard strip of 6.4 : 1, centred.</summary>
    Standard,
}

public enum FirstAdPosition
{
    Top,
    Bottom,
}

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

    internal AdPoster NextPoster() => AdPoster.All[nextPoster++ % AdPoster.All.Count];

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

internal enum AdLoadState
{
    Idle,
    Loading,
    Resolving,
    Loaded,
}

/// <summary>An ad object of the first network: loaded with a request, then shown.</summary>
public abstract class FirstAd
{
    private protected FirstAd(FirstAdNetwork network, string adUnitId)
    {
        Network = network;
        AdUnitId = adUnitId ?? "";
    }

    public string AdUnitId { get; }

    public event EventHandler<EventArgs>? Loaded;

    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    public event EventHandler<EventArgs>? Opening;

    public event EventHandler<EventArgs>? Closed;

    internal FirstAdNetwork Network { get; }

    internal AdLoadState State { get; set; }

    internal double LoadDue { get; set; }

    /// <summary>Starts loading an ad; a load already under way starts over.</summary>
    public void LoadAd(FirstAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Network.StartLoad(this);
    }

    public bool IsLoaded() => State == AdLoadState.Loaded;

    internal virtual void OnLoaded()
    {
        State = AdLoadState.Loaded;
        Loaded?.Invoke(this, EventArgs.Empty);
    }

    internal void OnFailedToLoad(string message)
    {
        State = AdLoadState.Idle;
        FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
    }

    internal void OnOpening() => Opening?.Invoke(this, EventArgs.Empty);

    internal void OnClosed() => Closed?.Invoke(this, EventArgs.Empty);

    /// <summary>Puts a full-screen ad of this object on the screen; false when another ad is there.</summary>
    private protected bool Present(AdFormat format, float countdown, Action? countdownOver)
    {
        var ad = new FullScreenAd(FirstAdNetwork.DisplayName, format, Network.NextPoster(), countdown, null,
            countdownOver, _ => Network.Driver.Closed(this), null);
        if (!Network.Networks.Screen.Present(ad))
        {
            return false;
        }

        State = AdLoadState.Idle;
        Shown = ad;
        Network.Driver.Opening(this);
        return true;
    }

    /// <summary>The full-screen ad this object put up last.</summary>
    internal FullScreenAd? Shown { get; private protected set; }
}

/// <summary>A full-screen interstitial: can be closed once its countdown is over.</summary>
public sealed class FirstInterstitial : FirstAd
{
    internal FirstInterstitial(FirstAdNetwork network, string adUnitId)
        : base(network, adUnitId)
    {
    }

    /// <summary>Shows the loaded ad; nothing happens when none has loaded or another ad is on the screen.
    /// A failed show (setting "showFailure") uses the ad up; this kind of ad has no event for it.</summary>
    public void Show()
    {
        if (!IsLoaded() || Network.Networks.Screen.Current is not null)
        {
            return;
        }

        if (Network.Networks.Roll(Network.Settings.ShowFailure))
        {
            State = AdLoadState.Idle;
            Network.Networks.Engine.Log.Info($"{FirstAdNetwork.DisplayName}: the interstitial could not be shown: {FirstAdNetwork.ShowFailedMessage}");
            return;
        }

        Present(AdFormat.Interstitial, Network.Settings.InterstitialSeconds, null);
    }
}

/// <summary>A banner strip: shown as soon as an ad has loaded into it, unless it was hidden.</summary>
public sealed class FirstBanner : FirstAd
{
    internal FirstBanner(FirstAdNetwork network, string adUnitId, FirstBannerSize size, FirstAdPosition position)
        : base(network, adUnitId)
    {
        Size = size;
        Position = position;
        var placement = (size, position) switch
        {
            (FirstBannerSize.SmartBanner, FirstAdPosition.Top) => AdBannerPlacement.TopFullWidth,
            (FirstBannerSize.SmartBanner, _) => AdBannerPlacement.BottomFullWidth,
            (_, FirstAdPosition.Top) => AdBannerPlacement.TopCentre,
            _ => AdBannerPlacement.BottomCentre,
        };
        View = new AdBanner(FirstAdNetwork.DisplayName, placement, network.NextPoster()) { Clicked = OpenPage };
        network.Networks.Screen.AddBanner(View);
    }

    /// <summary>How the screen shows this banner.</summary>
    public AdBanner View { get; }

    public FirstBannerSize Size { get; }

    public FirstAdPosition Position { get; }

    public void Show() => View.Visible = true;

    public void Hide() => View.Visible = false;

    /// <summary>A click on the banner opens the advertiser's page over the game: opening, then closed when the player closes it.</summary>
    private void OpenPage()
    {
        var page = new FullScreenAd(FirstAdNetwork.DisplayName, AdFormat.Page, View.Poster, 0, null, null, _ => Network.Driver.Closed(this), null);
        if (Network.Networks.Screen.Present(page))
        {
            Shown = page;
            Network.Driver.Opening(this);
        }
    }

    internal override void OnLoaded()
    {
        View.Poster = Network.NextPoster();
        View.Loaded = true;
        base.OnLoaded();
    }
}

/// <summary>A rewarded ad: the reward is earned when its countdown is over, before it is closed.</summary>
public sealed class FirstRewardedAd : FirstAd
{
    internal FirstRewardedAd(FirstAdNetwork network, string adUnitId)
        : base(network, adUnitId)
    {
    }

    public event EventHandler<AdErrorEventArgs>? FailedToShow;

    public event EventHandler<AdRewardEventArgs>? UserEarnedReward;

    /// <summary>Shows the loaded ad, or reports why it cannot be shown.</summary>
    public void Show()
    {
        var settings = Network.Settings;
        if (!IsLoaded())
        {
            Network.Driver.FailedToShow(this, FirstAdNetwork.NotReadyMessage);
        }
        else if (Network.Networks.Screen.Current is not null)
        {
            Network.Driver.FailedToShow(this, FirstAdNetwork.AlreadyShowingMessage);
        }
        else if (Network.Networks.Roll(settings.ShowFailure))
        {
            State = AdLoadState.Idle;
            Network.Driver.FailedToShow(this, FirstAdNetwork.ShowFailedMessage);
        }
        else
        {
            Present(AdFormat.Rewarded, settings.RewardedSeconds,
                () => Network.Driver.Earned(this, settings.RewardAmount, settings.RewardType));
        }
    }

    internal void OnFailedToShow(string message) => FailedToShow?.Invoke(this, new AdErrorEventArgs(message));

    internal void OnEarned(double amount, string type) => UserEarnedReward?.Invoke(this, new AdRewardEventArgs(amount, type));
}

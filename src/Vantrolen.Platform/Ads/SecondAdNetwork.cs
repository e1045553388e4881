namespace Vantrolen.Platform;

/// <summary>
/// The network itself reports InvalidArgument for a blank game id and InternalError for a failed
/// roll; other values can be sent through the driver.
/// </summary>
public enum SecondInitError
{
    Unknown,
    InternalError,
    InvalidArgument,
    AdBlockerDetected,
}

/// <summary>
/// ResolveDue produces Timeout and NoFill, while Load produces Initialization when called too
/// early.
/// </summary>
public enum SecondLoadError
{
    Unknown,
    Initialization,
    InternalError,
    InvalidArgument,
    NoFill,
    Timeout,
}

/// <summary>
/// Show picks NotInitialized, NotReady, AlreadyShowing or VideoPlayerError, testing in that order,
/// so the first condition that applies is the one reported.
/// </summary>
public enum SecondShowError
{
    Unknown,
    NotInitialized,
    NotReady,
    VideoPlayerError,
    InvalidArgument,
    NoConnection,
    AlreadyShowing,
    InternalError,
}

/// <summary>How a show of the second network ended.</summary>
public enum SecondShowCompletionState
{
    Unknown,
    Skipped,
    Completed,
}

public enum SecondBannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
    Center,
}

/// <summary>Told how the second network's initialisation ended.</summary>
public interface ISecondInitListener
{
    void InitializationComplete();

    void InitializationFailed(SecondInitError error, string message);
}

/// <summary>Told how a placement's load ended.</summary>
public interface ISecondLoadListener
{
    void PlacementLoaded(string placementId);

    void PlacementFailedToLoad(string placementId, SecondLoadError error, string message);
}

/// <summary>Told how a placement's show goes.</summary>
public interface ISecondShowListener
{
    void ShowFailed(string placementId, SecondShowError error, string message);

    void ShowStarted(string placementId);

    void ShowClicked(string placementId);

    void ShowCompleted(string placementId, SecondShowCompletionState state);
}

/// <summary>
/// The second stand-in ad network: initialised with a game id, then placements loaded and shown by
/// id, each with a listener, and a banner placement shown and hidden at a position. A placement
/// whose id contains "Rewarded" plays as a rewarded ad, which cannot be skipped; any other as an
/// interstitial, which offers a skip button after "skipAfter" seconds. Loads take the configured time and end as the settings under "ads.second." say;
/// with "ads.second.manual" the initialisation and the loads wait for <see cref="Driver"/>.
/// </summary>
public sealed class SecondAdNetwork
{
    public const string DisplayName = "Second ad network";

    /// <summary>
    /// Ids are matched case-sensitively, so two spellings of one id are two placements with
    /// separate states.
    /// </summary>
    private readonly Dictionary<string, Placement> placements = new(StringComparer.Ordinal);
    private int nextPoster;
    private ISecondInitListener? initListener;
    /// <summary>
    /// NaN means no initialisation is pending.
    /// </summary>
    private double initDue = double.NaN;

    internal SecondAdNetwork(AdNetworks networks, AdNetworkSettings settings)
    {
        Networks = networks;
        Settings = settings;
        Driver = new SecondAdDriver(this);
        BannerView = new AdBanner(DisplayName, AdBannerPlacement.TopCentre, networks.Poster(0)) { Visible = false };
        networks.Screen.AddBanner(BannerView);
    }

    public AdNetworkSettings Settings { get; }

    public SecondAdDriver Driver { get; }

    public bool IsInitialized { get; internal set; }

    public string GameId { get; private set; } = "";

    public bool TestMode { get; private set; }

    /// <summary>How the screen shows the banner placement.</summary>
    public AdBanner BannerView { get; }

    public SecondBannerPosition BannerPosition { get; private set; } = SecondBannerPosition.BottomCenter;

    internal AdNetworks Networks { get; }

    /// <summary>
    /// Read by the driver when the event is delivered, so a listener set by a later Initialize call
    /// receives a result still in the queue.
    /// </summary>
    internal ISecondInitListener? InitListener => initListener;

    /// <summary>Whether the network serves this platform (setting "ads.second.supported").</summary>
    public bool IsSupported() => Settings.Supported;

    /// <summary>
    /// Calling this again replaces the listener and restarts the wait. A blank game id is not
    /// rejected here; ResolveDue reports it once the time is up.
    /// </summary>
    public void Initialize(string gameId, bool testMode, ISecondInitListener listener)
    {
        GameId = gameId ?? "";
        TestMode = testMode;
        initListener = listener;
        initDue = Networks.Now + Settings.InitSeconds;
    }

    public void Load(string placementId, ISecondLoadListener listener)
    {
        var p = PlacementOf(placementId);
        // Stored before the check below, because the driver reports even an early failure through
        // this field.
        p.LoadListener = listener;
        if (!IsInitialized)
        {
            Driver.FailedToLoad(placementId, SecondLoadError.Initialization, "The ad service is not initialised yet.");
            return;
        }

        p.State = AdLoadState.Loading;
        p.LoadDue = Networks.Now + Settings.LoadSeconds;
    }

    /// <summary>
    /// A refused show ends in ShowFailed; an accepted one gives ShowStarted and later
    /// ShowCompleted. NotReady and AlreadyShowing leave the state alone, so an ad blocked by
    /// another one stays loaded and can be shown afterwards.
    /// </summary>
    public void Show(string placementId, ISecondShowListener listener)
    {
        var p = PlacementOf(placementId);
        p.ShowListener = listener;
        if (!IsInitialized)
        {
            Driver.ShowFailed(placementId, SecondShowError.NotInitialized, "The ad service is not initialised.");
        }
        else if (p.State != AdLoadState.Loaded)
        {
            Driver.ShowFailed(placementId, SecondShowError.NotReady, $"Placement {placementId} is not ready.");
        }
        else if (Networks.Screen.Current is not null)
        {
            Driver.ShowFailed(placementId, SecondShowError.AlreadyShowing, "Another ad is already showing.");
        }
        else if (Networks.Roll(Settings.ShowFailure))
        {
            // A failed playback uses up the ad, so the placement must be loaded again.
            p.State = AdLoadState.Idle;
            Driver.ShowFailed(placementId, SecondShowError.VideoPlayerError, "The video could not be played.");
        }
        else
        {
            Present(p);
        }
    }

    public void SetBannerPosition(SecondBannerPosition position)
    {
        BannerPosition = position;
        // The view knows just top and bottom here: the three top positions share one place, and
        // the rest, Center included, go to the bottom. BannerPosition keeps the exact request.
        BannerView.Placement = position switch
        {
            SecondBannerPosition.TopLeft or SecondBannerPosition.TopCenter or SecondBannerPosition.TopRight => AdBannerPlacement.TopCentre,
            _ => AdBannerPlacement.BottomCentre,
        };
    }

    /// <summary>Shows the banner placement: loads it first when no banner has loaded yet.</summary>
    public void ShowBanner(string placementId)
    {
        // Visibility is set before the ad exists; the driver sets Loaded and a poster when the
        // load is delivered.
        BannerView.Visible = true;
        if (!BannerView.Loaded)
        {
            var p = PlacementOf(placementId);
            // This mark is never cleared, so later load results for the id go to the banner view
            // instead of a load listener.
            p.IsBanner = true;
            p.State = AdLoadState.Loading;
            p.LoadDue = Networks.Now + Settings.LoadSeconds;
        }
    }

    /// <summary>Hides the banner; unless <paramref name="destroy"/> it keeps its ad and shows it again at once.</summary>
    public void HideBanner(bool destroy = false)
    {
        BannerView.Visible = false;
        if (destroy)
        {
            // Forgetting the ad makes the next ShowBanner start a new load.
            BannerView.Loaded = false;
        }
    }

    /// <summary>Whether a placement has an ad ready to show.</summary>
    public bool IsReady(string placementId) => placements.TryGetValue(placementId, out var p) && p.State == AdLoadState.Loaded;

    internal void ResolveDue(double now)
    {
        if (Settings.Manual)
        {
            return;
        }

        if (!double.IsNaN(initDue) && now >= initDue)
        {
            // Cleared before reporting so that the next pass cannot decide the same initialisation
            // twice.
            initDue = double.NaN;
            if (string.IsNullOrWhiteSpace(GameId))
            {
                Driver.InitializationFailed(SecondInitError.InvalidArgument, "The game id is empty.");
            }
            else if (Networks.Roll(Settings.InitFailure))
            {
                Driver.InitializationFailed(SecondInitError.InternalError, "The ad service could not be reached.");
            }
            else
            {
                Driver.InitializationComplete();
            }
        }

        // The driver moves a decided placement from Loading to Resolving at once, so it is skipped
        // until its event is delivered. It looks up existing ids, so the dictionary does not grow
        // during this loop.
        foreach (var p in placements.Values)
        {
            if (p.State != AdLoadState.Loading || now < p.LoadDue)
            {
                continue;
            }

            if (Networks.Roll(Settings.LoadFailure))
            {
                Driver.FailedToLoad(p.Id, SecondLoadError.Timeout, "The ad request timed out.");
            }
            else if (!Networks.Roll(Settings.Fill))
            {
                // Fill is rolled only after the failure roll came out false, so a load gets one
                // outcome.
                Driver.FailedToLoad(p.Id, SecondLoadError.NoFill, $"No fill for placement {p.Id}.");
            }
            else
            {
                Driver.Loaded(p.Id);
            }
        }
    }

    internal Placement PlacementOf(string placementId)
    {
        // A dictionary lookup throws on a null key, so null ids share one fixed key.
        placementId ??= "";
        if (!placements.TryGetValue(placementId, out var p))
        {
            p = new Placement(placementId);
            placements[placementId] = p;
        }

        return p;
    }

    internal AdPoster NextPoster() => Networks.Poster(nextPoster++ + 2);

    /// <summary>
    /// The driver calls this when it reports an initialisation result, so the timer does not
    /// deliver a second one.
    /// </summary>
    internal void CancelInitTimer() => initDue = double.NaN;

    private void Present(Placement p)
    {
        var rewarded = p.Id.Contains("Rewarded", StringComparison.OrdinalIgnoreCase);
        var settings = Settings;
        var ad = new FullScreenAd(
            DisplayName,
            rewarded ? AdFormat.Rewarded : AdFormat.Interstitial,
            NextPoster(),
            rewarded ? settings.RewardedSeconds : settings.InterstitialSeconds,
            // A reward is for an ad that was watched: only an interstitial offers a skip.
            rewarded ? null : settings.SkipAfter,
            null,
            ending => Driver.ShowCompleted(p.Id, ending == AdEnding.Skipped ? SecondShowCompletionState.Skipped : SecondShowCompletionState.Completed),
            () => Driver.ShowClicked(p.Id));
        Networks.Screen.Present(ad);
        p.State = AdLoadState.Idle;
        p.Shown = ad;
        Driver.ShowStarted(p.Id);
    }

    /// <summary>One placement's state and the listeners of its last load and show.</summary>
    internal sealed class Placement(string id)
    {
        public string Id { get; } = id;

        public AdLoadState State { get; set; }

        public double LoadDue { get; set; }

        public bool IsBanner { get; set; }

        public ISecondLoadListener? LoadListener { get; set; }

        public ISecondShowListener? ShowListener { get; set; }

        public FullScreenAd? Shown { get; set; }
    }
}

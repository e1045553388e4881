namespace Vantrolen.Platform;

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

internal enum AdLoadState
{
    Idle,
    Loading,
    Resolving,
    Loaded,
}

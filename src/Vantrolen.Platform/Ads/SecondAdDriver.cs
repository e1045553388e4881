namespace Vantrolen.Platform;

/// <summary>
/// Delivers the second network's events when a test (or the network itself) says so, to the
/// listeners given with the last initialisation, load and show. Each call queues its event for
/// the frame's fixed point.
/// </summary>
public sealed class SecondAdDriver
{
    private readonly SecondAdNetwork network;

    internal SecondAdDriver(SecondAdNetwork network)
    {
        this.network = network;
    }

    public void InitializationComplete()
    {
        network.CancelInitTimer();
        Post(() =>
        {
            network.IsInitialized = true;
            network.InitListener?.InitializationComplete();
        });
    }

    public void InitializationFailed(SecondInitError error, string message)
    {
        network.CancelInitTimer();
        Post(() => network.InitListener?.InitializationFailed(error, message));
    }

    /// <summary>The placement has loaded (for the banner placement: the banner appears unless hidden).</summary>
    public void Loaded(string placementId)
    {
        var p = Decide(placementId);
        Post(() =>
        {
            p.State = AdLoadState.Loaded;
            if (p.IsBanner)
            {
                network.BannerView.Poster = network.NextPoster();
                network.BannerView.Loaded = true;
                return;
            }

            p.LoadListener?.PlacementLoaded(placementId);
        });
    }

    public void FailedToLoad(string placementId, SecondLoadError error, string message)
    {
        var p = Decide(placementId);
        Post(() =>
        {
            p.State = AdLoadState.Idle;
            if (p.IsBanner)
            {
                network.Networks.Engine.Log.Info($"{SecondAdNetwork.DisplayName}: the banner did not load: {message}");
                return;
            }

            p.LoadListener?.PlacementFailedToLoad(placementId, error, message);
        });
    }

    public void ShowFailed(string placementId, SecondShowError error, string message)
    {
        var p = network.PlacementOf(placementId);
        Post(() => p.ShowListener?.ShowFailed(placementId, error, message));
    }

    public void ShowStarted(string placementId)
    {
        var p = network.PlacementOf(placementId);
        Post(() => p.ShowListener?.ShowStarted(placementId));
    }

    public void ShowClicked(string placementId)
    {
        var p = network.PlacementOf(placementId);
        Post(() => p.ShowListener?.ShowClicked(placementId));
    }

    /// <summary>The show ended; a full-screen ad of the placement leaves the screen at once.</summary>
    public void ShowCompleted(string placementId, SecondShowCompletionState state)
    {
        var p = network.PlacementOf(placementId);
        if (p.Shown is { } shown)
        {
            network.Networks.Screen.Remove(shown);
        }

        Post(() => p.ShowListener?.ShowCompleted(placementId, state));
    }

    private SecondAdNetwork.Placement Decide(string placementId)
    {
        var p = network.PlacementOf(placementId);
        if (p.State == AdLoadState.Loading)
        {
            p.State = AdLoadState.Resolving;
        }

        return p;
    }

    private void Post(Action deliver) => network.Networks.Post(deliver);
}

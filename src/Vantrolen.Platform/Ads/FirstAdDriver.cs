namespace Vantrolen.Platform;

/// <summary>
/// Delivers the first network's events when a test (or the network itself) says so. Each call
/// queues its event for the frame's fixed point, where the ad's subscribers get it on the main thread.
/// </summary>
public sealed class FirstAdDriver
{
    private readonly FirstAdNetwork network;

    internal FirstAdDriver(FirstAdNetwork network)
    {
        this.network = network;
    }

    /// <summary>An ad has loaded into <paramref name="ad"/>.</summary>
    public void Loaded(FirstAd ad)
    {
        Decide(ad);
        network.Networks.Post(ad.OnLoaded);
    }

    public void FailedToLoad(FirstAd ad, string message)
    {
        Decide(ad);
        network.Networks.Post(() => ad.OnFailedToLoad(message));
    }

    public void Opening(FirstAd ad) => network.Networks.Post(ad.OnOpening);

    /// <summary>The ad was closed; a full-screen ad of <paramref name="ad"/> leaves the screen at once.</summary>
    public void Closed(FirstAd ad)
    {
        if (ad.Shown is { } shown)
        {
            network.Networks.Screen.Remove(shown);
        }

        network.Networks.Post(ad.OnClosed);
    }

    public void FailedToShow(FirstRewardedAd ad, string message) => network.Networks.Post(() => ad.OnFailedToShow(message));

    public void Earned(FirstRewardedAd ad, double amount, string type) => network.Networks.Post(() => ad.OnEarned(amount, type));

    // A load the driver decides is no longer ended by the network's own timer.
    private static void Decide(FirstAd ad)
    {
        if (ad.State == AdLoadState.Loading)
        {
            ad.State = AdLoadState.Resolving;
        }
    }
}

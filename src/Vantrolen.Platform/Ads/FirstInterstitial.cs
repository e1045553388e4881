namespace Vantrolen.Platform;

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

/*
 * Turns a loaded ad into a full-screen show and reports refusals and the reward as events queued
 * through the network's driver, not raised inside Show.
 */
namespace Vantrolen.Platform;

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
        // Tested first, so an unloaded ad reports "not ready" even while another ad is up.
        if (!IsLoaded())
        {
            Network.Driver.FailedToShow(this, FirstAdNetwork.NotReadyMessage);
        }
        else if (Network.Networks.Screen.Current is not null)
        {
            // State stays Loaded here, so the same ad can be shown later without a new load.
            Network.Driver.FailedToShow(this, FirstAdNetwork.AlreadyShowingMessage);
        }
        else if (Network.Networks.Roll(settings.ShowFailure))
        {
            // A failed show uses the ad up; LoadAd must run again.
            State = AdLoadState.Idle;
            Network.Driver.FailedToShow(this, FirstAdNetwork.ShowFailedMessage);
        }
        else
        {
            // The callback runs once, when the countdown ends, and reads the reward settings only
            // then.
            Present(AdFormat.Rewarded, settings.RewardedSeconds,
                () => Network.Driver.Earned(this, settings.RewardAmount, settings.RewardType));
        }
    }

    internal void OnFailedToShow(string message) => FailedToShow?.Invoke(this, new AdErrorEventArgs(message));

    internal void OnEarned(double amount, string type) => UserEarnedReward?.Invoke(this, new AdRewardEventArgs(amount, type));
}

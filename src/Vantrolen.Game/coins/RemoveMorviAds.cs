/*
 * Requires both the wallet and the ad manager, compares balance with price, then deducts, saves,
 * alerts and finally passes the removal to the ad manager.
 */
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Buys the removal of ads for good with <see cref="RemoveAdsPrice"/> coins.</summary>
public sealed class RemoveMorviAds : Component
{
    public int RemoveAdsPrice = 5000;

    public void RemoveAds()
    {
        if (MorviCoins.cc is not { } wallet || KespAdmob.me is not { } ads)
        {
            // Nothing is charged when the removal could not be recorded.
            Log.Error("RemoveMorviAds: the wallet or the first ad network's manager is not active; nothing was bought");
            return;
        }

        // A balance equal to the price is enough: 5000 coins at a price of 5000 leave 0.
        if (wallet.currentcoin < RemoveAdsPrice)
        {
            Log.Info("Not enough coins");
            Alert(Say("Remove Ads"), Say("You don't have enough coins."));
            return;
        }

        Log.Info("Remove Ads OK");
        wallet.currentcoin -= RemoveAdsPrice;
        // Before the wallet has loaded this writes nothing; the load then applies the deduction to
        // the stored balance.
        wallet.SaveCoin();
        Alert(Say("Remove Ads"), Say("Ads removed."));
        ads.RemoveAds();
    }

    private void Alert(string title, string content)
    {
        if (MorviAlert.me is { } alerts)
        {
            alerts.Alert(title, content);
        }
        else
        {
            Log.Error($"RemoveMorviAds: no alert spawner is active for '{title}: {content}'");
        }
    }

    /// <summary>
    /// Without an active GameLanguage the text is shown as passed in.
    /// </summary>
    private static string Say(string text) => GameLanguage.gl?.Say(text) ?? text;
}

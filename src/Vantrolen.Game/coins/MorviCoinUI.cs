/*
 * Reads the wallet on enabling and on each update, remembering the last balance and culture shown
 * so that the label is rewritten only on a difference; the shop is spawned from a template.
 */
using System.Globalization;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Shows the wallet's balance every frame and opens the coin shop.</summary>
public sealed class MorviCoinUI : Component
{
    public Label? coindisplay;
    public Template? coinshop;

    /// <summary>
    /// Null until the first display, so even a balance of 0 counts as changed and gets written.
    /// </summary>
    private int? shownBalance;
    private CultureInfo? shownCulture;

    protected override void OnEnable() => ShowBalance();

    protected override void Update() => ShowBalance();

    public void ShowCoinShop()
    {
        if (coinshop is null)
        {
            Log.Error("MorviCoinUI: no coin shop template is set");
            return;
        }

        Engine.Spawn(coinshop);
    }

    public void OpenScene(string sceneName) => Engine.Scenes.LoadAsync(sceneName);

    private void ShowBalance()
    {
        // Without a wallet the label keeps its last text, and the next update tries again.
        if (coindisplay is null || MorviCoins.cc is not { } wallet)
        {
            return;
        }

        // Re-format only when the balance or the player's culture changed.
        var culture = CultureInfo.CurrentCulture;
        if (shownBalance == wallet.currentcoin && ReferenceEquals(shownCulture, culture))
        {
            return;
        }

        shownBalance = wallet.currentcoin;
        shownCulture = culture;
        coindisplay.text = CoinText.Format(wallet.currentcoin);
    }
}

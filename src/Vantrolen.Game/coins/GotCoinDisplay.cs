using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>The gain popup: shows the wallet's latest gain, then removes itself after 1.5 seconds.
/// The text is taken when the copy starts, so two gains in one frame both show the later one.</summary>
public sealed class GotCoinDisplay : Component
{
    private const float ShowSeconds = 1.5f;

    public Label? cointext;

    protected override void Start()
    {
        if (cointext is not null && MorviCoins.cc is { } wallet)
        {
            cointext.text = CoinText.Format(wallet.currentearnedcoin);
        }

        StartRoutine(RemoveLater());
    }

    private IEnumerator RemoveLater()
    {
        yield return new WaitForSeconds(ShowSeconds);
        GameObject.Destroy();
    }
}

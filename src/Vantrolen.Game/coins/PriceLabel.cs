using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Shows the ad-removal price of <see cref="remover"/> on the label of its own object, in
/// the player's number format, so the price shown is always the price charged.</summary>
public sealed class PriceLabel : Component
{
    public RemoveMorviAds? remover;

    protected override void Awake()
    {
        if (GetComponent<Label>() is { } label && remover is not null)
        {
            label.text = CoinText.Format(remover.RemoveAdsPrice);
        }
    }
}

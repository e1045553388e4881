using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>A reward object: pays <see cref="CoinToGet"/> once, when it first becomes active.</summary>
public sealed class GotMorviCoin : Component
{
    public int CoinToGet = 150;

    protected override void Awake()
    {
        if (MorviCoins.cc is { } wallet)
        {
            wallet.AddCoin(CoinToGet);
        }
        else
        {
            Log.Error($"GotMorviCoin: no wallet is active; {CoinToGet} coins were not paid");
        }
    }
}

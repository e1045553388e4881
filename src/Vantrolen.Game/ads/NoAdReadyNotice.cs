using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Tells the player that a rewarded button cannot deliver right now, in their language: in the open
/// coin shop's message box, or in an alert when no shop is open (a showcase's button).
/// </summary>
public static class NoAdReadyNotice
{
    public const string Text = "No ad is ready right now. Try again in a moment.";

    public static void Show(Engine engine)
    {
        var say = GameLanguage.gl?.Say(Text) ?? Text;
        engine.Log.Info("No rewarded ad to show: the player is told");
        if (engine.FindComponent<CoinButtons>() is { } shop)
        {
            shop.ShowCoinshopAlert(say);
        }
        else
        {
            MorviAlert.me?.Alert(GameLanguage.gl?.Say("Ads") ?? "Ads", say);
        }
    }
}

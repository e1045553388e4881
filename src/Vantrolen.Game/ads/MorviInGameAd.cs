namespace Vantrolen.Game;

/// <summary>A picture address and a link for an in-game ad; a plain holder without behaviour.</summary>
public sealed class MorviInGameAd
{
    public string adimage = "";
    public string adlink = "";
}

using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Opens a link outside the game for a button; the button passes the address.</summary>
public sealed class MorviSocials : Component
{
    public void OpenLink(string linktoopen) => Engine.App.OpenUrl(linktoopen);
}

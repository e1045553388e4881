using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Opens a link outside the game for a button; the button passes the address. An address
/// that starts with a server setting's name ("server.account?lang=en") opens that server's address
/// followed by the rest, since a server's address (the embedded services' port) is only known at run time.</summary>
public sealed class MorviSocials : Component
{
    public void OpenLink(string linktoopen) => Engine.App.OpenUrl(Resolve(Engine.Settings, linktoopen));

    /// <summary>The address a link names: a server setting's name is replaced by its base address.</summary>
    public static string Resolve(Settings settings, string link)
    {
        foreach (var key in ServerAddresses.All)
        {
            if (link.StartsWith(key, StringComparison.Ordinal) && (link.Length == key.Length || link[key.Length] is '?' or '/' or '#'))
            {
                return ServerAddresses.Url(settings, key, link[key.Length..]);
            }
        }

        return link;
    }
}

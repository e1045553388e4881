using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The leaderboard window's "Leaderboard on the web" button: opens the leaderboard server's web
/// page of this game in the browser, at the address the leaderboard is reached at in this run
/// (the embedded service's own port, or the configured server), in the player's language.
/// </summary>
public sealed class WebLeaderboardLink : Component
{
    public const string PagePath = "leaderboard";

    public void OpenWebLeaderboard() => Engine.App.OpenUrl(Address(Engine.Settings, GameLanguage.gl?.currentLanguage, MorviLeaderboard.GameName(Log)));

    /// <summary>The page's address: "?lang=id" for Indonesian, "?lang=en" otherwise; a game other than
    /// the default is named in "game", since the page shows the default one without it.</summary>
    public static string Address(Settings settings, string? language, string game) =>
        ServerAddresses.Url(settings, ServerAddresses.Leaderboard, PagePath)
        + "?lang=" + (language == "id" ? "id" : "en")
        + (game == MorviLeaderboard.DefaultGameName ? "" : "&game=" + Uri.EscapeDataString(game));
}

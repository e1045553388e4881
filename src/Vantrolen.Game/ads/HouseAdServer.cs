using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Addresses on the house-ad server, whose base address is the setting "server.houseads".</summary>
public static class HouseAdServer
{
    /// <summary>The one script that answers both the list and the click report.</summary>
    public const string ScriptPath = "kordane/kordadorm.php";

    public static string Script(Settings settings) => ServerAddresses.Url(settings, ServerAddresses.HouseAds, ScriptPath);

    /// <summary>
    /// An address from content: one with a scheme (anything holding ":") is used as it is, and the
    /// HTTP client and URL opener accept only absolute http and https; a path without one is taken
    /// relative to the house-ad server, so content need not name its host. Empty stays empty.
    /// </summary>
    public static string Resolve(Settings settings, string address) =>
        string.IsNullOrEmpty(address) || address.Contains(':')
            ? address
            : ServerAddresses.Url(settings, ServerAddresses.HouseAds, address);
}

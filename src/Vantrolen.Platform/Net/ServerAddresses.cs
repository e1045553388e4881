namespace Vantrolen.Platform;

/// <summary>
/// Base addresses of the studio's servers, one setting each. Every value is an absolute URL ending
/// in "/"; game code appends the fixed paths of its protocol ("anonleader/v2.php", "index.php?property=", ...).
/// The desktop host's embedded services overwrite these settings with their own loopback address at start;
/// headless tests point them at a local server. The defaults name the stand-alone service on this machine,
/// never the internet.
/// </summary>
public static class ServerAddresses
{
    /// <summary>Where the stand-alone service listens unless told otherwise.</summary>
    public const string DefaultBase = "http://127.0.0.1:5180/";

    public const string Leaderboard = "server.leaderboard";
    public const string Presence = "server.presence";
    public const string HouseAds = "server.houseads";
    public const string Banners = "server.banners";
    public const string Account = "server.account";
    public const string Connectivity = "server.connectivity";

    /// <summary>Every server setting, for hosts that point them all at one service.</summary>
    public static readonly IReadOnlyList<string> All = [Leaderboard, Presence, HouseAds, Banners, Account, Connectivity];

    /// <summary>The base address in setting <paramref name="key"/> (with a trailing "/"), or the default.</summary>
    public static string Base(Settings settings, string key)
    {
        var value = settings[key];
        if (string.IsNullOrWhiteSpace(value))
        {
            return key == Banners ? DefaultBase + "myownbannerads/" : DefaultBase;
        }

        return value.EndsWith('/') ? value : value + "/";
    }

    /// <summary>The base address in setting <paramref name="key"/> followed by <paramref name="path"/>
    /// (a leading "/" of the path is dropped, so "/cc.php" and "cc.php" give the same URL).</summary>
    public static string Url(Settings settings, string key, string path) => Base(settings, key) + path.TrimStart('/');
}

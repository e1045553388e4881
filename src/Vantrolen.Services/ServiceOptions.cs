namespace Vantrolen.Services;

/// <summary>
/// Settings of the service. The stand-alone service binds them from the configuration section
/// "Service" (appsettings.json, environment, command line: <see cref="ServiceConfiguration"/>) and
/// checks them with <see cref="ServiceOptionsValidator"/> before it starts; a game that embeds the
/// service sets them in code.
/// </summary>
public sealed class ServiceOptions
{
    public const string Section = "Service";
    public const string DatabaseFileName = "services.db";

    /// <summary>A SQLite file, or a PostgreSQL connection string (any value with "=" in it).
    /// Empty: <see cref="DatabaseFileName"/> in <see cref="DataDirectory"/>.</summary>
    public string? Db { get; set; }

    /// <summary>Where the SQLite file lives when <see cref="Db"/> is empty.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>The address clients reach the service at, for the picture and link addresses in
    /// answers; empty: the scheme and host of each request, whose host must be one of
    /// <see cref="AllowedHosts"/> (set it behind a proxy).</summary>
    public string? PublicUrl { get; set; }

    /// <summary>Host names requests may name (comma separated; "*.example.com" for subdomains);
    /// empty: the hosts of the addresses the service listens on. The host of <see cref="PublicUrl"/>
    /// is always allowed. Any other Host header is answered 400.</summary>
    public string? AllowedHosts { get; set; }

    /// <summary>Requests per second one client address may keep up; 0 switches the limit off.</summary>
    public int RateLimit { get; set; } = 20;

    /// <summary>Requests one client address may send at once before the rate applies.</summary>
    public int RateBurst { get; set; } = 60;

    /// <summary>Largest request body in bytes; larger ones are refused before they are read.</summary>
    public long MaxBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Addresses of reverse proxies whose X-Forwarded-For is believed (comma separated).</summary>
    public string? KnownProxies { get; set; }

    /// <summary>How long the top of a game's list is reused before it is read again; 0 reads it for every request.</summary>
    public int ListCacheMilliseconds { get; set; } = 1000;

    /// <summary>The game whose players the web leaderboard page shows unless its address names another.</summary>
    public string LeaderboardGame { get; set; } = "vantrolen";

    /// <summary>Page cache of each SQLite connection in kilobytes; empty: SQLite's default (about 2 MB).</summary>
    public int? SqliteCacheKilobytes { get; set; }

    /// <summary>Metrics at "/metrics" and health at "/health/live" and "/health/ready"; the
    /// stand-alone service turns it on, a game that embeds the service leaves it off (the exporter
    /// is never loaded then).</summary>
    public bool Monitoring { get; set; }

    /// <summary>Addresses and networks whose requests for "/metrics" are answered (comma separated).</summary>
    public string MetricsAllow { get; set; } = "127.0.0.0/8,::1";

    /// <summary>Whether a new, empty database gets the studio's own house ads and banners.</summary>
    public bool Seed { get; set; } = true;

    /// <summary>Whether <see cref="Db"/> names a PostgreSQL connection string.</summary>
    public bool UsesPostgres => Db is not null && Db.Contains('=');

    /// <summary>The SQLite file to use when the database is not PostgreSQL.</summary>
    public string SqlitePath =>
        !string.IsNullOrWhiteSpace(Db) ? Db : Path.Combine(DataDirectory ?? DefaultDataDirectory(), DatabaseFileName);

    /// <summary>The service's own data directory: ~/.local/share/Vantrolen.Services on Linux.</summary>
    public static string DefaultDataDirectory()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(string.IsNullOrEmpty(baseDir) ? Path.GetTempPath() : baseDir, "Vantrolen.Services");
    }

    /// <summary>The store these options name (not yet migrated). <paramref name="existingOnly"/>: the
    /// store refuses a database that is missing or holds no services data instead of creating it.</summary>
    public Storage.IServiceStore OpenStore(bool existingOnly = false) =>
        UsesPostgres
            ? new Storage.PostgresStore(Db!, existingOnly)
            : new Storage.SqliteStore(SqlitePath, SqliteCacheKilobytes, existingOnly);
}

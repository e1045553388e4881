namespace Vantrolen.Services.Storage;

/// <summary>One leaderboard row: what the player list shows of a player.</summary>
public sealed record LeaderboardRow(string PlayerId, string Nickname, long Score, string Flag);

/// <summary>A player as the administration sees it.</summary>
public sealed record PlayerRecord(string PlayerId, string Nickname, long Score, string Flag, DateTimeOffset ReachedAt, DateTimeOffset UpdatedAt);

/// <summary>A registration or rename: the nickname is already cleaned, without its uniqueness number.</summary>
public sealed record PlayerRegistration(string Game, string PlayerId, string Nickname, long InitialScore, string GameData, string Flag);

/// <summary>A score update; the score is kept only when it is higher than the stored one.</summary>
public sealed record ScoreUpdate(string Game, string PlayerId, long Score, string GameData, string Flag);

/// <summary>The player's score after an update (the higher of the stored and the sent one) and when it was reached.</summary>
public sealed record ScoreResult(long Score, long ReachedAtMs);

/// <summary>An entry of a game's rank index and its position there (0: the best).</summary>
public sealed record RankMark(long Position, long Score, long ReachedAtMs, string PlayerId);

/// <summary>A house ad without its picture.</summary>
public sealed record HouseAd(long Id, string Tag, string Title, string Link, string PictureType, long Clicks);

/// <summary>A custom banner without its picture.</summary>
public sealed record Banner(string Name, string Link, string PictureType, long Clicks);

/// <summary>A stored picture and its media type.</summary>
public sealed record StoredPicture(byte[] Bytes, string ContentType);

/// <summary>House ads and banners stored together, once per database (see <see cref="IServiceStore.AddOnceAsync"/>).</summary>
public sealed record OnceContent(IReadOnlyList<OnceContent.Ad> HouseAds, IReadOnlyList<OnceContent.Strip> Banners)
{
    public sealed record Ad(string Tag, string Title, string Link, StoredPicture Picture);

    public sealed record Strip(string Name, string Link, StoredPicture Picture);
}

/// <summary>
/// Everything the services keep. Every operation is one short exchange with the database and is
/// durable when its task completes; nothing that matters is held in memory, so several service
/// instances may share one database.
/// </summary>
public interface IServiceStore : IAsyncDisposable
{
    /// <summary>Where the data lives, for the log (never a password).</summary>
    string Description { get; }

    /// <summary>The schema version this code writes.</summary>
    int SchemaVersion { get; }

    /// <summary>The schema version the database holds (0 before the first migration); fails when the database does not answer.</summary>
    Task<int> StoredSchemaVersionAsync(CancellationToken cancel = default);

    /// <summary>Creates the schema or brings an older one up to date.</summary>
    Task MigrateAsync(CancellationToken cancel = default);

    /// <summary>Stores a new player or renames an existing one and returns the nickname as stored:
    /// the given one, or with a short number appended when another player of the game holds it.</summary>
    Task<string> RegisterPlayerAsync(PlayerRegistration registration, long nowMs, CancellationToken cancel = default);

    /// <summary>Keeps the higher score and the latest game data; null when the player is unknown.</summary>
    Task<ScoreResult?> UpdateScoreAsync(ScoreUpdate update, long nowMs, CancellationToken cancel = default);

    /// <summary>Players ahead of one with this score and reach time, counted up to <paramref name="limit"/>;
    /// with <paramref name="behind"/>, only those ranked after that entry.</summary>
    Task<long> CountAheadAsync(string game, string playerId, ScoreResult result, long limit, RankMark? behind = null, CancellationToken cancel = default);

    /// <summary>Every <paramref name="every"/>th entry of a game's rank index, from the best, down to position <paramref name="through"/>.</summary>
    Task<IReadOnlyList<RankMark>> RankMarksAsync(string game, int every, long through, CancellationToken cancel = default);

    /// <summary>The best <paramref name="count"/> players of a game: score descending, earlier reach first on ties.</summary>
    Task<IReadOnlyList<LeaderboardRow>> TopPlayersAsync(string game, int count, CancellationToken cancel = default);

    /// <summary>One player's row, or null.</summary>
    Task<LeaderboardRow?> PlayerAsync(string game, string playerId, CancellationToken cancel = default);

    /// <summary>Players of a game in rank order, for the administration.</summary>
    Task<IReadOnlyList<PlayerRecord>> PlayersAsync(string game, int limit, CancellationToken cancel = default);

    /// <summary>Records one ping and returns the distinct clients of the property seen since <paramref name="sinceMs"/>.</summary>
    Task<long> RecordPingAsync(string property, string clientHash, long nowMs, long sinceMs, CancellationToken cancel = default);

    /// <summary>Forgets the clients of every property last seen before <paramref name="beforeMs"/>; returns how many.</summary>
    Task<int> ForgetPingsAsync(long beforeMs, CancellationToken cancel = default);

    /// <summary>The house ads of a tag, oldest first.</summary>
    Task<IReadOnlyList<HouseAd>> HouseAdsAsync(string? tag, CancellationToken cancel = default);

    Task<StoredPicture?> HouseAdPictureAsync(long id, CancellationToken cancel = default);

    /// <summary>Counts a click; false when there is no such ad.</summary>
    Task<bool> RecordHouseAdClickAsync(long id, CancellationToken cancel = default);

    Task<long> AddHouseAdAsync(string tag, string title, string link, StoredPicture picture, long nowMs, CancellationToken cancel = default);

    /// <summary>Removes a house ad; false when there is none with this id.</summary>
    Task<bool> RemoveHouseAdAsync(long id, CancellationToken cancel = default);

    /// <summary>Removes a banner; false when there is none of this name.</summary>
    Task<bool> RemoveBannerAsync(string name, CancellationToken cancel = default);

    /// <summary>Every banner, oldest first.</summary>
    Task<IReadOnlyList<Banner>> BannersAsync(CancellationToken cancel = default);

    Task<StoredPicture?> BannerPictureAsync(string name, CancellationToken cancel = default);

    /// <summary>Counts a click and returns the banner's link; null when there is no such banner.</summary>
    Task<string?> RecordBannerClickAsync(string name, CancellationToken cancel = default);

    /// <summary>Adds a banner or replaces the one of the same name.</summary>
    Task AddBannerAsync(string name, string link, StoredPicture picture, long nowMs, CancellationToken cancel = default);

    /// <summary>Marks the code used and returns its coins, in one statement, so a code pays once even
    /// when requests race; 0 for an unknown or used code.</summary>
    Task<int> RedeemCodeAsync(string code, long nowMs, CancellationToken cancel = default);

    Task AddCodesAsync(IReadOnlyCollection<string> codes, int coins, long nowMs, CancellationToken cancel = default);

    /// <summary>The value stored under <paramref name="key"/>, storing <paramref name="create"/>'s
    /// value first when there is none (the first of racing instances wins); <paramref name="create"/>
    /// is called only when the key is missing.</summary>
    Task<string> GetOrAddMetaAsync(string key, Func<string> create, CancellationToken cancel = default);

    /// <summary>Stores a marker under <paramref name="markerKey"/> and the content <paramref name="make"/>
    /// returns, in one transaction, unless the marker is there already: either both are stored or
    /// neither is, so a start cut short leaves nothing half made. <paramref name="make"/> is called
    /// only when the marker is missing; the content's n-th ad and banner are created at
    /// <paramref name="nowMs"/> + n. True when the content was added now.</summary>
    Task<bool> AddOnceAsync(string markerKey, Func<OnceContent> make, long nowMs, CancellationToken cancel = default);
}

using System.Data.Common;

namespace Vantrolen.Services.Storage;

/// <summary>One line of the console's audit: what was changed, when and from which address.</summary>
public sealed record AuditEntry(DateTimeOffset At, string Address, string Action);

/// <summary>A coin code as the console lists it.</summary>
public sealed record CoinCodeRecord(string Code, int Coins, DateTimeOffset CreatedAt, DateTimeOffset? UsedAt);

/// <summary>The figures on the console's overview.</summary>
public sealed record ConsoleFigures(long Players, long CodesMinted, long CodesRedeemed);

/// <summary>What the studio console reads and changes beyond what the game's protocols need.</summary>
public interface IConsoleStore
{
    /// <summary>The value stored under <paramref name="key"/>, or null.</summary>
    Task<string?> MetaAsync(string key, CancellationToken cancel = default);

    /// <summary>The values of every key that starts with <paramref name="prefix"/>.</summary>
    Task<IReadOnlyList<string>> MetaStartingWithAsync(string prefix, CancellationToken cancel = default);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing any earlier one.</summary>
    Task SetMetaAsync(string key, string value, CancellationToken cancel = default);

    /// <summary>Adds one to the whole number stored under <paramref name="key"/> (none counts as 0) in one
    /// statement, so that counts made at the same time are all kept, and returns the new number.</summary>
    Task<long> IncrementMetaAsync(string key, CancellationToken cancel = default);

    Task AuditAsync(string address, string action, long nowMs, CancellationToken cancel = default);

    /// <summary>The latest audit lines, newest first.</summary>
    Task<IReadOnlyList<AuditEntry>> AuditLogAsync(int limit, CancellationToken cancel = default);

    Task<ConsoleFigures> FiguresAsync(CancellationToken cancel = default);

    /// <summary>Presence pings of all properties per UTC day (days since 1970) from <paramref name="firstDay"/> on; days without pings are missing.</summary>
    Task<IReadOnlyDictionary<long, long>> PingsPerDayAsync(long firstDay, CancellationToken cancel = default);

    /// <summary>Players of a game whose nickname contains <paramref name="text"/> (any case), in rank order.</summary>
    Task<IReadOnlyList<PlayerRecord>> SearchPlayersAsync(string game, string text, int limit, CancellationToken cancel = default);

    /// <summary>Gives a player a new (already cleaned) nickname; false when the player is unknown or the name is held by another player.</summary>
    Task<bool> RenamePlayerAsync(string game, string playerId, string nickname, long nowMs, CancellationToken cancel = default);

    /// <summary>Removes a player; false when there is none.</summary>
    Task<bool> RemovePlayerAsync(string game, string playerId, CancellationToken cancel = default);

    /// <summary>Coin codes, newest first; <paramref name="used"/> null lists both kinds.</summary>
    Task<IReadOnlyList<CoinCodeRecord>> CoinCodesAsync(bool? used, int limit, CancellationToken cancel = default);

    /// <summary>The place of every banner (by name) and house ad (by id) in its list.</summary>
    Task<(IReadOnlyDictionary<string, long> Banners, IReadOnlyDictionary<long, long> HouseAds)> SortOrdersAsync(CancellationToken cancel = default);

    /// <summary>Sets a house ad's link and place in its list; false when there is no such ad.</summary>
    Task<bool> SetHouseAdAsync(long id, string link, long order, CancellationToken cancel = default);

    /// <summary>Sets a banner's link and place in the list; false when there is no such banner.</summary>
    Task<bool> SetBannerAsync(string name, string link, long order, CancellationToken cancel = default);
}

// The console's queries, beside the protocols' ones in SqlStore.cs.
public abstract partial class SqlStore : IConsoleStore
{
    private const long MsPerDay = 86_400_000;

    /// <summary>Schema version 3: the console's audit, pings counted per day, and an order for house ads and banners.</summary>
    private string[] ConsoleMigration() =>
    [
        $"CREATE TABLE console_audit (id {IdentityColumn}, at BIGINT NOT NULL, address TEXT NOT NULL, action TEXT NOT NULL)",
        "CREATE INDEX console_audit_at ON console_audit (at)",
        "CREATE TABLE presence_days (property TEXT NOT NULL, day BIGINT NOT NULL, pings BIGINT NOT NULL, PRIMARY KEY (property, day))",
        "ALTER TABLE house_ads ADD COLUMN sort_order BIGINT NOT NULL DEFAULT 0",
        "ALTER TABLE banners ADD COLUMN sort_order BIGINT NOT NULL DEFAULT 0",
    ];

    /// <summary>Adds one to the day's count of pings, a statement of the ping's own write.</summary>
    private static WriteStatement CountPingOfDay(string property, long day) =>
        new("""
            INSERT INTO presence_days (property, day, pings) VALUES (@p, @d, 1)
            ON CONFLICT (property, day) DO UPDATE SET pings = presence_days.pings + 1
            RETURNING 1
            """, ("p", property), ("d", day));

    public async Task<string?> MetaAsync(string key, CancellationToken cancel = default)
    {
        await using var db = await ReadAsync(cancel);
        return await db.ScalarAsync("SELECT value FROM meta WHERE key = @k", cancel, ("k", key)) as string;
    }

    public async Task<IReadOnlyList<string>> MetaStartingWithAsync(string prefix, CancellationToken cancel = default)
    {
        await using var db = await ReadAsync(cancel);
        // The key's start compared as text instead of LIKE, so that no character of the prefix is a pattern.
        await using var reader = await db.ReaderAsync("SELECT value FROM meta WHERE substr(key, 1, @n) = @prefix ORDER BY key",
            cancel, ("n", prefix.Length), ("prefix", prefix));
        var values = new List<string>();
        while (await reader.ReadAsync(cancel))
        {
            values.Add(reader.GetString(0));
        }

        return values;
    }

    public Task SetMetaAsync(string key, string value, CancellationToken cancel = default) =>
        WriteAsync(async (db, cancel) =>
        {
            return await db.ExecuteAsync("INSERT INTO meta (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
                cancel, ("k", key), ("v", value));
        }, cancel);

    public Task<long> IncrementMetaAsync(string key, CancellationToken cancel = default) =>
        WriteAsync(async (db, cancel) => Convert.ToInt64(await db.ScalarAsync("""
            INSERT INTO meta (key, value) VALUES (@k, '1')
            ON CONFLICT (key) DO UPDATE SET value = CAST(CAST(meta.value AS BIGINT) + 1 AS TEXT)
            RETURNING value
            """, cancel, ("k", key)), System.Globalization.CultureInfo.InvariantCulture), cancel);

    public Task AuditAsync(string address, string action, long nowMs, CancellationToken cancel = default) =>
        WriteAsync(async (db, cancel) =>
        {
            return await db.ExecuteAsync("INSERT INTO console_audit (at, address, action) VALUES (@at, @a, @what)",
                cancel, ("at", nowMs), ("a", address), ("what", action));
        }, cancel);

    public async Task<IReadOnlyList<AuditEntry>> AuditLogAsync(int limit, CancellationToken cancel = default)
    {
        await using var db = await ReadAsync(cancel);
        await using var reader = await db.ReaderAsync("SELECT at, address, action FROM console_audit ORDER BY at DESC, id DESC LIMIT @n", cancel, ("n", limit));
        var entries = new List<AuditEntry>();
        while (await reader.ReadAsync(cancel))
        {
            entries.Add(new AuditEntry(DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)), reader.GetString(1), reader.GetString(2)));
        }

        return entries;
    }

    public async Task<ConsoleFigures> FiguresAsync(CancellationToken cancel = default)
    {
        await using var db = await ReadAsync(cancel);
        await using var reader = await db.ReaderAsync("""
            SELECT (SELECT COUNT(*) FROM players), (SELECT COUNT(*) FROM coin_codes),
                   (SELECT COUNT(*) FROM coin_codes WHERE used_at IS NOT NULL)
            """, cancel);
        await reader.ReadAsync(cancel);
        return new ConsoleFigures(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
    }

    public async Task<IReadOnlyDictionary<long, long>> PingsPerDayAsync(long firstDay, CancellationToken cancel = default)
    {
        await using var db = await ReadAsync(cancel);
        await using var reader = await db.ReaderAsync("SELECT day, SUM(pings) FROM presence_days WHERE day >= @d GROUP BY day", cancel, ("d", firstDay));
        var days = new Dictionary<long, long>();
        while (await reader.ReadAsync(cancel))
        {
            days[reader.GetInt64(0)] = Convert.ToInt64(reader.GetValue(1));
        }

        return days;
    }

    public async Task<IReadOnlyList<PlayerRecord>> SearchPlayersAsync(string game, string text, int limit, CancellationToken cancel = default)
    {
        // The text is matched as it is, not as a pattern: LIKE's wildcards in it are escaped.
        var pattern = "%" + Nicknames.Key(text).Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        await using var db = await ReadAsync(cancel);
        await using var reader = await db.ReaderAsync("""
            SELECT player_id, nickname, score, flag, reached_at, updated_at FROM players
            WHERE game = @g AND nickname_key LIKE @pattern ESCAPE '\'
            ORDER BY score DESC, reached_at ASC, player_id ASC LIMIT @n
            """, cancel, ("g", game), ("pattern", pattern), ("n", limit));
        var players = new List<PlayerRecord>();
        while (await reader.ReadAsync(cancel))
        {
            players.Add(new PlayerRecord(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5))));
        }

        return players;
    }

    public Task<bool> RenamePlayerAsync(string game, string playerId, string nickname, long nowMs, CancellationToken cancel = default) =>
        WriteAsync(async (db, cancel) =>
        {
            try
            {
                return await db.ExecuteAsync("UPDATE players SET nickname = @n, nickname_key = @k, updated_at = @now WHERE game = @g AND player_id = @p",
                    cancel, ("n", nickname), ("k", Nicknames.Key(nickname)), ("now", nowMs), ("g", game), ("p", playerId)) > 0;
            }
            catch (DbException ex) when (IsUniqueViolation(ex))
            {
                return false;
            }
        }, cancel);

    public Task<bool> RemovePlayerAsync(string game, string playerId, CancellationToken cancel = default) =>
        WriteAsync(async (db, cancel) =>
        {
            return await db.ExecuteAsync("DELETE FROM players WHERE game = @g AND player_id = @p", cancel, ("g", game), ("p", playerId)) > 0;
        }, cancel);

    public async Task<IReadOnlyList<CoinCodeRecord>> CoinCodesAsync(bool? used, int limit, CancellationToken cancel = default)
    {
        var filter = used switch { true => "WHERE used_at IS NOT NULL", false => "WHERE used_at IS NULL", null => "" };
        await using var db = await ReadAsync(cancel);
        await using var reader = await db.ReaderAsync($"SELECT code, coins, created_at, used_at FROM coin_codes {filter} ORDER BY created_at DESC, code LIMIT @n", cancel, ("n", limit));
        var codes = new List<CoinCodeRecord>();
        while (await reader.ReadAsync(cancel))
        {
            codes.Add(new CoinCodeRecord(reader.GetString(0), reader.GetInt32(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
                reader.IsDBNull(3) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))));
        }

        return codes;
    }

    public async Task<(IReadOnlyDictionary<string, long> Banners, IReadOnlyDictionary<long, long> HouseAds)> SortOrdersAsync(CancellationToken cancel = default)
    {
        await using var db = await ReadAsync(cancel);
        var banners = new Dictionary<string, long>(StringComparer.Ordinal);
        await using (var reader = await db.ReaderAsync("SELECT name, sort_order FROM banners", cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                banners[reader.GetString(0)] = reader.GetInt64(1);
            }
        }

        var ads = new Dictionary<long, long>();
        await using (var reader = await db.ReaderAsync("SELECT id, sort_order FROM house_ads", cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                ads[reader.GetInt64(0)] = reader.GetInt64(1);
            }
        }

        return (banners, ads);
    }

    public Task<bool> SetHouseAdAsync(long id, string link, long order, CancellationToken cancel = default) =>
        WriteAsync(async (db, cancel) =>
        {
            return await db.ExecuteAsync("UPDATE house_ads SET link = @l, sort_order = @o WHERE id = @id",
                cancel, ("l", link), ("o", order), ("id", id)) > 0;
        }, cancel);

    public Task<bool> SetBannerAsync(string name, string link, long order, CancellationToken cancel = default) =>
        WriteAsync(async (db, cancel) =>
        {
            return await db.ExecuteAsync("UPDATE banners SET link = @l, sort_order = @o WHERE name = @n",
                cancel, ("l", link), ("o", order), ("n", name)) > 0;
        }, cancel);
}

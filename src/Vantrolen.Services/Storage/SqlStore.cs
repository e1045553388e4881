using System.Data.Common;

namespace Vantrolen.Services.Storage;

/// <summary>
/// The store's queries, written once for SQLite and PostgreSQL: every statement is parameterised,
/// and each intent is one statement where the databases allow it. Subclasses open connections,
/// name the few types that differ and say how each reports a uniqueness conflict.
/// </summary>
public abstract partial class SqlStore : IServiceStore
{
    /// <summary>Attempts at a free nickname with a number before giving up.</summary>
    private const int NicknameAttempts = 40;

    public abstract string Description { get; }

    /// <summary>Column type of an auto-numbered primary key.</summary>
    protected abstract string IdentityColumn { get; }

    /// <summary>Column type of picture bytes.</summary>
    protected abstract string BlobType { get; }

    /// <summary>Lends a connection for reads (SQLite: from the store's read pool).</summary>
    protected abstract ValueTask<StoreSession> ReadAsync(CancellationToken cancel);

    /// <summary>Lends the connection a grouped commit runs on.</summary>
    protected abstract ValueTask<StoreSession> LeaseWriterAsync(CancellationToken cancel);

    /// <summary>Whether the database aborted a transaction for a conflict with another writer
    /// (a deadlock or a serialisation failure), so that running it again is safe.</summary>
    protected virtual bool IsConflict(Exception ex) => false;

    /// <summary>Called after every grouped commit.</summary>
    protected virtual void Committed()
    {
    }

    /// <summary>Grouped commits that may run at once, each on its own connection.</summary>
    protected virtual int Committers => 1;

    internal int CommitterCount => Committers;

    /// <summary>The lock key of a row: its table and key columns, separated by a character no key holds.</summary>
    private static string RowKey(string table, params string[] key) => table + "\u0001" + string.Join('\u0001', key);

    /// <summary>Whether the exception is a violated unique constraint.</summary>
    protected abstract bool IsUniqueViolation(DbException ex);

    /// <summary>Whether the store may only open a database that already holds the services' tables
    /// (the administration verbs: a mistyped --db must not leave a new, empty database behind).</summary>
    protected bool ExistingOnly { get; init; }

    /// <summary>A statement counting the tables named @t (0 or 1).</summary>
    protected abstract string TableExistsSql { get; }

    /// <summary>Takes the migration lock inside the session's transaction (several instances may start at once).</summary>
    protected virtual Task LockForMigrationAsync(StoreSession session, CancellationToken cancel) => Task.CompletedTask;

    /// <summary>Closes the connections, after the last queued write is committed.</summary>
    protected abstract ValueTask CloseAsync();

    private WriteQueue? writes;
    private readonly Lock writesLock = new();

    /// <summary>Queues a write for the next grouped commit; completes when that commit is durable.
    /// The write runs inside the group's transaction and may run again when the group is retried.</summary>
    /// <param name="lockKey">The row the write locks first, "table/key…", which orders the writes of a group.</param>
    protected internal Task<T> WriteAsync<T>(Func<StoreSession, CancellationToken, Task<T>> write, CancellationToken cancel, string? lockKey = null) =>
        Writes.EnqueueAsync(write, lockKey, cancel);

    /// <summary>Queues a write made of statements alone (each with a RETURNING clause), which the
    /// grouped commit may send in one batch with others; the result is read from the last
    /// statement's first row, null when it returned none.</summary>
    internal Task<T> WriteAsync<T>(WriteStatement[] statements, Func<DbDataReader?, T> read, CancellationToken cancel, string lockKey) =>
        Writes.EnqueueAsync(statements, read, lockKey, cancel);

    /// <summary>Writes queued and not yet taken into a group.</summary>
    internal int WritesWaiting => writes?.Waiting ?? 0;

    private WriteQueue Writes
    {
        get
        {
            if (writes is null)
            {
                lock (writesLock)
                {
                    writes ??= new WriteQueue(LeaseWriterAsync, IsConflict, Committed, Committers);
                }
            }

            return writes;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (writes is not null)
        {
            await writes.DisposeAsync();
        }

        await CloseAsync();
        GC.SuppressFinalize(this);
    }

    // ---- schema ----

    /// <summary>One schema version: statements, then (where SQL alone cannot do it) code, then more statements.</summary>
    private sealed record Migration(string[] Statements, Func<StoreSession, CancellationToken, Task>? Code = null, string[]? After = null);

    /// <summary>The schema, one entry per version; a new version is appended, never edited.</summary>
    private IReadOnlyList<Migration> Migrations() =>
    [
        new([
            $"""
            CREATE TABLE players (
                game TEXT NOT NULL,
                player_id TEXT NOT NULL,
                nickname TEXT NOT NULL,
                nickname_key TEXT NOT NULL,
                score BIGINT NOT NULL,
                reached_at BIGINT NOT NULL,
                flag TEXT NOT NULL,
                gamedata TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (game, player_id))
            """,
            "CREATE UNIQUE INDEX players_nickname ON players (game, nickname_key)",
            // The list and the rank read this index in order: best score first, earlier reach first on ties.
            "CREATE INDEX players_rank ON players (game, score DESC, reached_at ASC, player_id ASC)",
            """
            CREATE TABLE presence (
                property TEXT NOT NULL,
                client_hash TEXT NOT NULL,
                last_seen BIGINT NOT NULL,
                pings BIGINT NOT NULL,
                PRIMARY KEY (property, client_hash))
            """,
            "CREATE INDEX presence_recent ON presence (property, last_seen)",
            $"""
            CREATE TABLE house_ads (
                id {IdentityColumn},
                tag TEXT NOT NULL,
                title TEXT NOT NULL,
                link TEXT NOT NULL,
                picture {BlobType} NOT NULL,
                picture_type TEXT NOT NULL,
                clicks BIGINT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            "CREATE INDEX house_ads_tag ON house_ads (tag, id)",
            $"""
            CREATE TABLE banners (
                name TEXT NOT NULL PRIMARY KEY,
                link TEXT NOT NULL,
                picture {BlobType} NOT NULL,
                picture_type TEXT NOT NULL,
                clicks BIGINT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE coin_codes (
                code TEXT NOT NULL PRIMARY KEY,
                coins INTEGER NOT NULL,
                created_at BIGINT NOT NULL,
                used_at BIGINT NULL)
            """,
            "CREATE TABLE meta (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL)",
        ]),
        // Nicknames are unique by their normalised, case-folded form (Nicknames.Key), no longer by
        // lower case alone: every key is computed again, with the unique index off meanwhile.
        new(["DROP INDEX players_nickname"], RekeyNicknamesAsync, ["CREATE UNIQUE INDEX players_nickname ON players (game, nickname_key)"]),
        new(ConsoleMigration()),
    ];

    /// <summary>Gives every player the key of <see cref="Nicknames.Key"/>. Where two players of a game
    /// now have the same key (say "Adi" and "Ａｄｉ"), the one who registered first keeps the plain
    /// key and the other a key of its own (<see cref="Nicknames.GrandfatheredKey"/>): both keep
    /// their names as stored, and a new look-alike of either is given a number.</summary>
    private static async Task RekeyNicknamesAsync(StoreSession db, CancellationToken cancel)
    {
        var players = new List<(string Game, string PlayerId, string Nickname, string OldKey)>();
        await using (var reader = await db.ReaderAsync("SELECT game, player_id, nickname, nickname_key FROM players ORDER BY game, created_at, player_id", cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                players.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
            }
        }

        var taken = new HashSet<(string Game, string Key)>();
        foreach (var p in players)
        {
            var key = Nicknames.Key(p.Nickname);
            if (!taken.Add((p.Game, key)))
            {
                key = Nicknames.GrandfatheredKey(p.Nickname, p.PlayerId);
            }

            if (key != p.OldKey)
            {
                await db.ExecuteAsync("UPDATE players SET nickname_key = @k WHERE game = @g AND player_id = @p",
                    cancel, ("k", key), ("g", p.Game), ("p", p.PlayerId));
            }
        }
    }

    /// <summary>The schema version this code writes.</summary>
    public int SchemaVersion => Migrations().Count;

    public async Task<int> StoredSchemaVersionAsync(CancellationToken cancel = default)
    {
        await using var db = await ReadAsync(cancel);
        var current = await db.ScalarAsync("SELECT MAX(version) FROM schema_version", cancel);
        return current is null or DBNull ? 0 : Convert.ToInt32(current);
    }

    /// <summary>Writes another schema version into the database, as a newer service would.</summary>
    internal Task SetSchemaVersionForTestsAsync(int version) =>
        WriteAsync((db, cancel) => db.ExecuteAsync("UPDATE schema_version SET version = @v", cancel, ("v", version)), CancellationToken.None);

    public async Task MigrateAsync(CancellationToken cancel = default)
    {
        await WriteAsync(async (db, cancel) =>
        {
            await LockForMigrationAsync(db, cancel);
            if (ExistingOnly && Convert.ToInt64(await db.ScalarAsync(TableExistsSql, cancel, ("t", "schema_version"))) == 0)
            {
                throw StoreUnavailableException.WithoutServicesData();
            }

            await db.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancel);
            var current = await db.ScalarAsync("SELECT MAX(version) FROM schema_version", cancel, []);
            var version = current is null or DBNull ? 0 : Convert.ToInt32(current);
            var migrations = Migrations();
            if (version > migrations.Count)
            {
                throw new StoreUnavailableException($"the database has schema version {version}, newer than this service's {migrations.Count}: update the service");
            }

            for (var v = version; v < migrations.Count; v++)
            {
                foreach (var statement in migrations[v].Statements)
                {
                    await db.ExecuteAsync(statement, cancel);
                }

                if (migrations[v].Code is { } code)
                {
                    await code(db, cancel);
                }

                foreach (var statement in migrations[v].After ?? [])
                {
                    await db.ExecuteAsync(statement, cancel);
                }
            }

            if (version < migrations.Count)
            {
                await db.ExecuteAsync("DELETE FROM schema_version", cancel);
                await db.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@v)", cancel, ("v", migrations.Count));
            }

            return 0;
        }, cancel);
    }

    // ---- leaderboard ----

    public Task<string> RegisterPlayerAsync(PlayerRegistration r, long nowMs, CancellationToken cancel = default) =>
        WriteAsync(async (db, cancel) =>
        {
            foreach (var candidate in Nicknames.Candidates(r.Nickname, NicknameAttempts))
            {
                var key = Nicknames.Key(candidate);
                var holder = await db.ScalarAsync(
                    "SELECT player_id FROM players WHERE game = @g AND nickname_key = @k",
                    cancel, ("g", r.Game), ("k", key));
                if (holder is string other && other != r.PlayerId)
                {
                    continue;
                }

                // A savepoint per attempt: a unique violation must not abort the group's transaction.
                await db.Transaction!.SaveAsync("nickname", cancel);
                try
                {
                    await db.ExecuteAsync("""
                        INSERT INTO players (game, player_id, nickname, nickname_key, score, reached_at, flag, gamedata, created_at, updated_at)
                        VALUES (@g, @p, @n, @k, @s, @now, @f, @d, @now, @now)
                        ON CONFLICT (game, player_id) DO UPDATE SET
                            nickname = excluded.nickname,
                            nickname_key = excluded.nickname_key,
                            reached_at = CASE WHEN excluded.score > players.score THEN excluded.reached_at ELSE players.reached_at END,
                            score = CASE WHEN excluded.score > players.score THEN excluded.score ELSE players.score END,
                            flag = CASE WHEN excluded.flag <> '' THEN excluded.flag ELSE players.flag END,
                            gamedata = excluded.gamedata,
                            updated_at = excluded.updated_at
                        """,
                        cancel, ("g", r.Game), ("p", r.PlayerId), ("n", candidate), ("k", key), ("s", r.InitialScore),
                        ("now", nowMs), ("f", r.Flag), ("d", r.GameData));
                    await db.Transaction.ReleaseAsync("nickname", cancel);
                    return candidate;
                }
                catch (DbException ex) when (IsUniqueViolation(ex))
                {
                    // Another instance took this nickname between the look-up and the write: try the next.
                    await db.Transaction.RollbackAsync("nickname", cancel);
                    await db.Transaction.ReleaseAsync("nickname", cancel);
                }
            }

            throw new InvalidOperationException($"no free nickname near '{r.Nickname}' after {NicknameAttempts} attempts");
        }, cancel, RowKey("players", r.Game, r.PlayerId));

    public Task<ScoreResult?> UpdateScoreAsync(ScoreUpdate u, long nowMs, CancellationToken cancel = default) =>
        WriteAsync(
            [new WriteStatement("""
                UPDATE players SET
                    reached_at = CASE WHEN @s > score THEN @now ELSE reached_at END,
                    score = CASE WHEN @s > score THEN @s ELSE score END,
                    flag = CASE WHEN @f <> '' THEN @f ELSE flag END,
                    gamedata = @d,
                    updated_at = @now
                WHERE game = @g AND player_id = @p
                RETURNING score, reached_at
                """, ("g", u.Game), ("p", u.PlayerId), ("s", u.Score), ("now", nowMs), ("f", u.Flag), ("d", u.GameData))],
            row => row is null ? null : new ScoreResult(row.GetInt64(0), row.GetInt64(1)),
            cancel, RowKey("players", u.Game, u.PlayerId));

    public async Task<long> CountAheadAsync(string game, string playerId, ScoreResult result, long limit, RankMark? behind = null, CancellationToken cancel = default)
    {
        await using var db = await ReadAsync(cancel);
        if (behind is { } m)
        {
            // One range along the rank index, from the mark to the player.
            return Convert.ToInt64(await db.ScalarAsync("""
                SELECT COUNT(*) FROM (SELECT 1 FROM players WHERE game = @g AND score >= @s AND score <= @ms
                    AND (score < @ms OR reached_at > @mr OR (reached_at = @mr AND player_id > @mp))
                    AND (score > @s OR reached_at < @r OR (reached_at = @r AND player_id < @p)) LIMIT @l) t
                """,
                cancel, ("g", game), ("s", result.Score), ("r", result.ReachedAtMs), ("p", playerId),
                ("ms", m.Score), ("mr", m.ReachedAtMs), ("mp", m.PlayerId), ("l", Math.Max(0, limit))));
        }

        // Two range counts along the rank index, each stopped at the limit, so a low rank costs no more than the limit.
        var higher = Convert.ToInt64(await db.ScalarAsync(
            "SELECT COUNT(*) FROM (SELECT 1 FROM players WHERE game = @g AND score > @s LIMIT @l) t",
            cancel, ("g", game), ("s", result.Score), ("l", limit)));
        if (higher >= limit)
        {
            return limit;
        }

        var tied = Convert.ToInt64(await db.ScalarAsync("""
            SELECT COUNT(*) FROM (SELECT 1 FROM players WHERE game = @g AND score = @s
                AND (reached_at < @r OR (reached_at = @r AND player_id < @p)) LIMIT @l) t
            """,
            cancel, ("g", game), ("s", result.Score), ("r", result.ReachedAtMs), ("p", playerId), ("l", limit - higher)));
        return higher + tied;
    }

    public async Task<IReadOnlyList<RankMark>> RankMarksAsync(string game, int every, long through, CancellationToken cancel = default)
    {
        await using var db = await ReadAsync(cancel);
        await using var reader = await db.ReaderAsync("""
            SELECT pos, score, reached_at, player_id FROM (
                SELECT ROW_NUMBER() OVER (ORDER BY score DESC, reached_at ASC, player_id ASC) - 1 AS pos, score, reached_at, player_id
                FROM (SELECT score, reached_at, player_id FROM players WHERE game = @g
                    ORDER BY score DESC, reached_at ASC, player_id ASC LIMIT @n) top) numbered
            WHERE pos % @every = 0 ORDER BY pos
            """, cancel, ("g", game), ("n", through + 1), ("every", (long)every));
        var marks = new List<RankMark>();
        while (await reader.ReadAsync(cancel))
        {
            marks.Add(new RankMark(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetString(3)));
        }

        return marks;
    }

    public async Task<IReadOnlyList<LeaderboardRow>> TopPlayersAsync(string game, int count, CancellationToken cancel = default)
    {
        await using var db = await ReadAsync(cancel);
        await using var reader = await db.ReaderAsync("""
            SELECT player_id, nickname, score, flag FROM players WHERE game = @g
            ORDER BY score DESC, reached_at ASC, player_id ASC LIMIT @n
            """, cancel, ("g", game), ("n", count));
        var rows = new List<LeaderboardRow>(count);
        while (await reader.ReadAsync(cancel))
        {
            rows.Add(new LeaderboardRow(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3)));
        }

        return rows;
    }

    public async Task<LeaderboardRow?> PlayerAsync(string game, string playerId, CancellationToken cancel = default)
    {
        await using var db = await ReadAsync(cancel);
        await using var reader = await db.ReaderAsync(
            "SELECT player_id, nickname, score, flag FROM players WHERE game = @g AND player_id = @p",
            cancel, ("g", game), ("p", playerId));
        return await reader.ReadAsync(cancel)
            ? new LeaderboardRow(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3))
            : null;
    }

    public async Task<IReadOnlyList<PlayerRecord>> PlayersAsync(string game, int limit, CancellationToken cancel = default)
    {
        await using var db = await ReadAsync(cancel);
        await using var reader = await db.ReaderAsync("""
            SELECT player_id, nickname, score, flag, reached_at, updated_at FROM players WHERE game = @g
            ORDER BY score DESC, reached_at ASC, player_id ASC LIMIT @n
            """, cancel, ("g", game), ("n", limit));
        var rows = new List<PlayerRecord>();
        while (await reader.ReadAsync(cancel))
        {
            rows.Add(new PlayerRecord(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5))));
        }

        return rows;
    }

    // ---- presence ----

    public async Task<long> RecordPingAsync(string property, string clientHash, long nowMs, long sinceMs, CancellationToken cancel = default)
    {
        // The day's count is one row that every ping of the property changes: it is locked first and
        // ordered after every other table's rows, so a group holds it only from its pings to its commit.
        var day = Math.DivRem(nowMs, MsPerDay).Quotient;
        await WriteAsync(
            [
                CountPingOfDay(property, day),
                new WriteStatement("""
                    INSERT INTO presence (property, client_hash, last_seen, pings) VALUES (@p, @c, @now, 1)
                    ON CONFLICT (property, client_hash) DO UPDATE SET last_seen = excluded.last_seen, pings = presence.pings + 1
                    RETURNING 1
                    """, ("p", property), ("c", clientHash), ("now", nowMs)),
            ],
            _ => 0, cancel, RowKey("presence_days", property, day.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        await using var db = await ReadAsync(cancel);
        return Convert.ToInt64(await db.ScalarAsync(
            "SELECT COUNT(*) FROM presence WHERE property = @p AND last_seen >= @since",
            cancel, ("p", property), ("since", sinceMs)));
    }

    /// <summary>The pings stored for a property, over all its clients (for tests of durability).</summary>
    internal async Task<long> PingsAsync(string property, CancellationToken cancel = default)
    {
        await using var db = await ReadAsync(cancel);
        return Convert.ToInt64(await db.ScalarAsync("SELECT COALESCE(SUM(pings), 0) FROM presence WHERE property = @p", cancel, ("p", property)));
    }

    public Task<int> ForgetPingsAsync(long beforeMs, CancellationToken cancel = default) =>
        WriteAsync(async (db, cancel) =>
        {
            return await db.ExecuteAsync("DELETE FROM presence WHERE last_seen < @before", cancel, ("before", beforeMs));
        }, cancel);

    // ---- house ads ----

    public async Task<IReadOnlyList<HouseAd>> HouseAdsAsync(string? tag, CancellationToken cancel = default)
    {
        await using var db = await ReadAsync(cancel);
        await using var reader = tag is null
            ? await db.ReaderAsync("SELECT id, tag, title, link, picture_type, clicks FROM house_ads ORDER BY sort_order, id", cancel)
            : await db.ReaderAsync("SELECT id, tag, title, link, picture_type, clicks FROM house_ads WHERE tag = @t ORDER BY sort_order, id", cancel, ("t", tag));
        var ads = new List<HouseAd>();
        while (await reader.ReadAsync(cancel))
        {
            ads.Add(new HouseAd(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetInt64(5)));
        }

        return ads;
    }

    public async Task<StoredPicture?> HouseAdPictureAsync(long id, CancellationToken cancel = default)
    {
        await using var db = await ReadAsync(cancel);
        await using var reader = await db.ReaderAsync("SELECT picture, picture_type FROM house_ads WHERE id = @id", cancel, ("id", id));
        return await reader.ReadAsync(cancel) ? new StoredPicture((byte[])reader.GetValue(0), reader.GetString(1)) : null;
    }

    public Task<bool> RecordHouseAdClickAsync(long id, CancellationToken cancel = default) =>
        WriteAsync(async (db, cancel) =>
        {
            return await db.ExecuteAsync("UPDATE house_ads SET clicks = clicks + 1 WHERE id = @id", cancel, ("id", id)) > 0;
        }, cancel);

    public Task<long> AddHouseAdAsync(string tag, string title, string link, StoredPicture picture, long nowMs, CancellationToken cancel = default) =>
        WriteAsync(async (db, cancel) =>
        {
            return Convert.ToInt64(await db.ScalarAsync("""
                INSERT INTO house_ads (tag, title, link, picture, picture_type, clicks, created_at)
                VALUES (@t, @title, @l, @pic, @type, 0, @now) RETURNING id
                """, cancel, ("t", tag), ("title", title), ("l", link), ("pic", picture.Bytes), ("type", picture.ContentType), ("now", nowMs)));
        }, cancel);

    public Task<bool> RemoveHouseAdAsync(long id, CancellationToken cancel = default) =>
        WriteAsync(async (db, cancel) =>
        {
            return await db.ExecuteAsync("DELETE FROM house_ads WHERE id = @id", cancel, ("id", id)) > 0;
        }, cancel);

    public Task<bool> RemoveBannerAsync(string name, CancellationToken cancel = default) =>
        WriteAsync(async (db, cancel) =>
        {
            return await db.ExecuteAsync("DELETE FROM banners WHERE name = @n", cancel, ("n", name)) > 0;
        }, cancel);

    // ---- banners ----

    public async Task<IReadOnlyList<Banner>> BannersAsync(CancellationToken cancel = default)
    {
        await using var db = await ReadAsync(cancel);
        await using var reader = await db.ReaderAsync("SELECT name, link, picture_type, clicks FROM banners ORDER BY sort_order, created_at, name", cancel);
        var banners = new List<Banner>();
        while (await reader.ReadAsync(cancel))
        {
            banners.Add(new Banner(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3)));
        }

        return banners;
    }

    public async Task<StoredPicture?> BannerPictureAsync(string name, CancellationToken cancel = default)
    {
        await using var db = await ReadAsync(cancel);
        await using var reader = await db.ReaderAsync("SELECT picture, picture_type FROM banners WHERE name = @n", cancel, ("n", name));
        return await reader.ReadAsync(cancel) ? new StoredPicture((byte[])reader.GetValue(0), reader.GetString(1)) : null;
    }

    public Task<string?> RecordBannerClickAsync(string name, CancellationToken cancel = default) =>
        WriteAsync(async (db, cancel) =>
        {
            return await db.ScalarAsync("UPDATE banners SET clicks = clicks + 1 WHERE name = @n RETURNING link", cancel, ("n", name)) as string;
        }, cancel);

    public Task AddBannerAsync(string name, string link, StoredPicture picture, long nowMs, CancellationToken cancel = default) =>
        WriteAsync(async (db, cancel) =>
        {
            await db.ExecuteAsync("""
                INSERT INTO banners (name, link, picture, picture_type, clicks, created_at) VALUES (@n, @l, @pic, @type, 0, @now)
                ON CONFLICT (name) DO UPDATE SET link = excluded.link, picture = excluded.picture, picture_type = excluded.picture_type
                """, cancel, ("n", name), ("l", link), ("pic", picture.Bytes), ("type", picture.ContentType), ("now", nowMs));
            return 0;
        }, cancel);

    // ---- coin codes ----

    public Task<int> RedeemCodeAsync(string code, long nowMs, CancellationToken cancel = default) =>
        WriteAsync(
            [new WriteStatement("UPDATE coin_codes SET used_at = @now WHERE code = @c AND used_at IS NULL RETURNING coins", ("c", code), ("now", nowMs))],
            row => row is null ? 0 : row.GetInt32(0),
            cancel, RowKey("coin_codes", code));

    public Task AddCodesAsync(IReadOnlyCollection<string> codes, int coins, long nowMs, CancellationToken cancel = default) =>
        WriteAsync(async (db, cancel) =>
        {
            foreach (var code in codes)
            {
                await db.ExecuteAsync("INSERT INTO coin_codes (code, coins, created_at) VALUES (@c, @n, @now)",
                    cancel, ("c", code), ("n", coins), ("now", nowMs));
            }

            return 0;
        }, cancel);

    // ---- meta ----

    public async Task<string> GetOrAddMetaAsync(string key, Func<string> create, CancellationToken cancel = default)
    {
        // Read first: a stored value costs one read and no write, and the value is made only when
        // it is missing (making it may be costly).
        await using (var first = await ReadAsync(cancel))
        {
            if (await first.ScalarAsync("SELECT value FROM meta WHERE key = @k", cancel, ("k", key)) is string found)
            {
                return found;
            }
        }

        await WriteAsync(async (db, cancel) =>
        {
            await db.ExecuteAsync("INSERT INTO meta (key, value) VALUES (@k, @v) ON CONFLICT (key) DO NOTHING",
                cancel, ("k", key), ("v", create()));
            return 0;
        }, cancel);
        await using var db = await ReadAsync(cancel);
        return (string)(await db.ScalarAsync("SELECT value FROM meta WHERE key = @k", cancel, ("k", key)))!;
    }

    public async Task<bool> AddOnceAsync(string markerKey, Func<OnceContent> make, long nowMs, CancellationToken cancel = default)
    {
        await using (var first = await ReadAsync(cancel))
        {
            if (await first.ScalarAsync("SELECT value FROM meta WHERE key = @k", cancel, ("k", markerKey)) is string)
            {
                return false;
            }
        }

        var content = make();
        var marker = Guid.NewGuid().ToString("N");
        return await WriteAsync(async (db, cancel) =>
        {
            // The marker decides between racing instances (the other's insert waits for this
            // transaction and then does nothing); the content is written in the same transaction.
            if (await db.ExecuteAsync("INSERT INTO meta (key, value) VALUES (@k, @v) ON CONFLICT (key) DO NOTHING",
                    cancel, ("k", markerKey), ("v", marker)) == 0)
            {
                return false;
            }

            for (var i = 0; i < content.HouseAds.Count; i++)
            {
                var ad = content.HouseAds[i];
                await db.ExecuteAsync("""
                    INSERT INTO house_ads (tag, title, link, picture, picture_type, clicks, created_at)
                    VALUES (@t, @title, @l, @pic, @type, 0, @now)
                    """, cancel, ("t", ad.Tag), ("title", ad.Title), ("l", ad.Link), ("pic", ad.Picture.Bytes),
                    ("type", ad.Picture.ContentType), ("now", nowMs + i));
            }

            for (var i = 0; i < content.Banners.Count; i++)
            {
                var banner = content.Banners[i];
                await db.ExecuteAsync("""
                    INSERT INTO banners (name, link, picture, picture_type, clicks, created_at) VALUES (@n, @l, @pic, @type, 0, @now)
                    ON CONFLICT (name) DO UPDATE SET link = excluded.link, picture = excluded.picture, picture_type = excluded.picture_type
                    """, cancel, ("n", banner.Name), ("l", banner.Link), ("pic", banner.Picture.Bytes),
                    ("type", banner.Picture.ContentType), ("now", nowMs + i));
            }

            return true;
        }, cancel, RowKey("meta", markerKey));
    }
}

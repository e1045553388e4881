using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Tests;

public class StorageTests
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task DataOutlivesARestartAndTheFirstRunContentIsAddedOnce(string backend)
    {
        await using var database = await TestDatabase.CreateAsync(backend);
        var options = new ServiceOptions { Db = database.Db, RateLimit = 0 };
        var setup = new ServiceHostSetup { Urls = "http://127.0.0.1:0" };
        // The block disposes the first host before the second starts, so what the second reads can
        // only have come from the database.
        await using (var first = await ServiceHost.StartAsync(options, setup))
        {
            await first.Store.RegisterPlayerAsync(new PlayerRegistration("vantrolen", "11111", "Budi", 40, "{}", "id"), 1);
            await first.Store.AddCodesAsync(["CODE"], 100, 1);
        }

        await using var second = await ServiceHost.StartAsync(options, setup);
        Assert.Equal(new LeaderboardRow("11111", "Budi", 40, "id"), await second.Store.PlayerAsync("vantrolen", "11111"));
        // Both starts run the seeding; adding the three posters again would give 6 here and for
        // the banners.
        Assert.Equal(3, (await second.Store.HouseAdsAsync(null)).Count);
        Assert.Equal(3, (await second.Store.BannersAsync()).Count);
        Assert.Equal(100, await second.Store.RedeemCodeAsync("CODE", 2));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AFirstRunCutShortBetweenPostersIsCompletedOnTheNextStartWithoutDuplicates(string backend)
    {
        await using var database = await TestDatabase.CreateAsync(backend);
        var options = new ServiceOptions { Db = database.Db, RateLimit = 0 };
        var setup = new ServiceHostSetup { Urls = "http://127.0.0.1:0" };
        // Migrating alone creates the tables without starting a host, so house_ads exists for the
        // trigger but holds no posters yet.
        await using (var store = options.OpenStore())
        {
            await store.MigrateAsync();
        }

        // The database refuses the second house ad: the first start fails with one poster stored.
        await RunSqlAsync(backend, database.Db, backend == Backends.Sqlite
            ? """
              CREATE TRIGGER cut_short BEFORE INSERT ON house_ads WHEN (SELECT COUNT(*) FROM house_ads) >= 1
              BEGIN SELECT RAISE(ABORT, 'cut short'); END
              """
            : """
              CREATE FUNCTION cut_short() RETURNS trigger LANGUAGE plpgsql AS $$
              BEGIN IF (SELECT COUNT(*) FROM house_ads) >= 1 THEN RAISE EXCEPTION 'cut short'; END IF; RETURN NEW; END $$;
              CREATE TRIGGER cut_short BEFORE INSERT ON house_ads FOR EACH ROW EXECUTE FUNCTION cut_short();
              """);
        // The exception type differs between the database drivers, so any type is accepted and the
        // trigger's own text shows that it was the cause.
        var error = await Assert.ThrowsAnyAsync<Exception>(() => ServiceHost.StartAsync(options, setup));
        Assert.Contains("cut short", error.Message);
        // PostgreSQL names a trigger together with its table, SQLite by the trigger alone.
        await RunSqlAsync(backend, database.Db, "DROP TRIGGER cut_short" + (backend == Backends.Sqlite ? "" : " ON house_ads"));

        // The first pass completes the interrupted seeding; the second shows that a further start
        // adds nothing.
        for (var start = 0; start < 2; start++)
        {
            await using var host = await ServiceHost.StartAsync(options, setup);
            var ads = await host.Store.HouseAdsAsync(null);
            // Comparing whole sequences checks count and order too, so a missing, doubled or
            // misplaced poster fails.
            Assert.Equal(Seed.PosterCatalog.Games.Select(g => g.Title), ads.Select(a => a.Title));
            Assert.Equal(Seed.PosterCatalog.Games.Select(g => g.Slug + ".png"), (await host.Store.BannersAsync()).Select(b => b.Name));
            Assert.NotNull(await host.Store.HouseAdPictureAsync(ads[0].Id));
        }
    }

    /// <summary>
    /// Runs SQL on a connection of its own, outside the store. For SQLite db is a file path, for
    /// PostgreSQL a full connection string.
    /// </summary>
    private static async Task RunSqlAsync(string backend, string db, string sql)
    {
        // Without pooling, disposing the connection really closes the SQLite file, so no handle
        // lingers into the next start or the folder's deletion.
        await using System.Data.Common.DbConnection connection = backend == Backends.Sqlite
            ? new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False")
            : new Npgsql.NpgsqlConnection(db);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AStoredMetaValueIsReturnedWithoutMakingANewOne(string backend)
    {
        await using var database = await TestDatabase.CreateAsync(backend);
        await using var store = new ServiceOptions { Db = database.Db }.OpenStore();
        await store.MigrateAsync();
        // Counts the factory's runs: the second call must return the stored "first" and never
        // invoke its own factory, leaving 1.
        var made = 0;
        Assert.Equal("first", await store.GetOrAddMetaAsync("k", () => { made++; return "first"; }));
        Assert.Equal("first", await store.GetOrAddMetaAsync("k", () => { made++; return "second"; }));
        Assert.Equal(1, made);
    }

    [Fact]
    public async Task ADatabaseOfANewerSchemaIsRefusedNotDamaged()
    {
        await using var database = await TestDatabase.CreateAsync(Backends.Sqlite);
        // A real migration first, so that the version number is the only thing out of place when
        // the next store opens the file.
        await using (var store = new SqliteStore(database.Db))
        {
            await store.MigrateAsync();
        }

        await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database.Db};Pooling=False"))
        {
            connection.Open();
            using var bump = connection.CreateCommand();
            bump.CommandText = "UPDATE schema_version SET version = 99";
            bump.ExecuteNonQuery();
        }

        await using var newer = new SqliteStore(database.Db);
        // The message must name both versions, the one found and the one this store supports, so
        // whoever runs the service knows which side is behind.
        var error = await Assert.ThrowsAsync<StoreUnavailableException>(() => newer.MigrateAsync());
        Assert.Equal($"the database has schema version 99, newer than this service's {newer.SchemaVersion}: update the service", error.Message);
    }

    [Fact]
    public async Task TheSqliteFileIsInWalModeWithFullSync()
    {
        await using var database = await TestDatabase.CreateAsync(Backends.Sqlite);
        await using var store = new SqliteStore(database.Db);
        await store.MigrateAsync();
        // SQLite records WAL mode in the file itself, so a separate connection sees what the store
        // set. Settings such as cache_size belong to one connection and have to be read through
        // the store, as the next test does.
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database.Db};Pooling=False");
        connection.Open();
        using var mode = connection.CreateCommand();
        mode.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", mode.ExecuteScalar());
    }

    /// <summary>
    /// A negative cache_size is in KiB and a positive one in pages, so a setting of 256 must arrive
    /// as -256. With null the store leaves SQLite's default. The busy_timeout is in milliseconds:
    /// 10 seconds.
    /// </summary>
    [Theory]
    [InlineData(null, "cache_size", -2000L)] // SQLite's own default: 2,000 KiB
    [InlineData(256, "cache_size", -256L)]
    [InlineData(256, "synchronous", 2L)] // FULL
    [InlineData(256, "busy_timeout", 10000L)]
    public async Task EachConnectionHasTheStoresPragmas(int? cacheKilobytes, string pragma, long expected)
    {
        await using var database = await TestDatabase.CreateAsync(Backends.Sqlite);
        var options = new ServiceOptions { Db = database.Db, SqliteCacheKilobytes = cacheKilobytes };
        await using var store = (SqliteStore)options.OpenStore();
        await store.MigrateAsync();
        Assert.Equal(expected, await store.PragmaAsync(pragma));
    }

    [PostgresFact]
    public async Task PostgresIsReachable()
    {
        await using var database = await TestDatabase.CreateAsync(Backends.Postgres);
        await using var store = new PostgresStore(database.Db);
        await store.MigrateAsync();
        // The description must not carry the connection string's password entry.
        Assert.DoesNotContain("Password", store.Description, StringComparison.OrdinalIgnoreCase);
    }
}

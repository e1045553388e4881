/*
 * Exercises the rule that look-alike nicknames count as one name while the stored text stays as
 * typed. The two key theories call Nicknames.Key directly, first on pairs that must collide and
 * then on pairs that must not. The other two tests go through the HTTP endpoint on each backend by
 * way of Register, whose answer is the name actually granted. The last one first puts a migrated
 * database back to version 1 with raw SQL, so starting the service on it has to rekey the players
 * already stored.
 */
using System.Data.Common;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Tests;

/// <summary>Nicknames are unique by a normalised, case-folded form, and the stored name stays as typed.</summary>
public class NicknameKeyTests
{
    private const string Path = "anonleader/v2.php";

    /// <summary>
    /// The body of the answer is the nickname granted, which differs from the one sent when a
    /// number had to be added, so callers compare status and body together.
    /// </summary>
    private static Task<(HttpStatusCode Status, string Body)> Register(TestService service, string playerId, string nickname, string game = "vantrolen") =>
        service.PostAsync(Path, ("playerid", playerId), ("initialscore", "0"), ("newnickname", nickname), ("gamename", game), ("gamedata", "{}"));

    /// <summary>
    /// Lower-casing alone would fail here: "STRASSE" becomes "strasse" while "Straße" becomes
    /// "straße". The key has to fold case fully and also merge width, ligature, circled-digit and
    /// composed forms.
    /// </summary>
    [Theory]
    [InlineData("Adi", "Ａｄｉ")] // fullwidth
    [InlineData("Adi", "aDI")]
    [InlineData("fire", "ﬁre")] // ligature
    [InlineData("Straße", "STRASSE")]
    [InlineData("Straße", "STRAẞE")]
    [InlineData("ΟΔΥΣΣΕΥΣ", "οδυσσευς")] // final sigma
    [InlineData("Kai", "\u212Aai")] // Kelvin sign
    [InlineData("Café", "Cafe\u0301")] // composed and decomposed
    [InlineData("①②③", "123")]
    public void LookAlikesShareAKey(string a, string b) => Assert.Equal(Nicknames.Key(a), Nicknames.Key(b));

    /// <summary>
    /// Accents must survive the key: "é" and "e" plus a combining accent are one letter written two
    /// ways, but "í" and "i" are different letters.
    /// </summary>
    [Theory]
    [InlineData("Adi", "Adí")]
    [InlineData("Budi", "Budi2")]
    [InlineData("Rina", "Rína")]
    public void DifferentNamesKeepDifferentKeys(string a, string b) => Assert.NotEqual(Nicknames.Key(a), Nicknames.Key(b));

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ALookAlikeOfATakenNameGetsANumberAndEachNameStaysAsTyped(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        Assert.Equal((HttpStatusCode.OK, "Ａｄｉ"), await Register(service, "11111", "Ａｄｉ"));
        // The plain key is held by "Ａｄｉ", so 2 is appended to the name as this player typed it.
        Assert.Equal((HttpStatusCode.OK, "Adi2"), await Register(service, "22222", "Adi"));
        // "ADI" is taken and "ADI2" folds to the same key as "Adi2", so the first free number is
        // 3.
        Assert.Equal((HttpStatusCode.OK, "ADI3"), await Register(service, "33333", "ADI"));
        // A player who sends their own name again must not collide with their own row and be given
        // a number.
        Assert.Equal((HttpStatusCode.OK, "Ａｄｉ"), await Register(service, "11111", "Ａｄｉ"));
        Assert.Equal("Ａｄｉ", (await service.Store.PlayerAsync("vantrolen", "11111"))!.Nickname);
    }

    /// <summary>
    /// An equals sign marks a PostgreSQL connection string; anything else is taken as the path of a
    /// SQLite file. Pooling is off so that disposing the connection closes the file instead of
    /// leaving it open in the pool.
    /// </summary>
    private static DbConnection Connect(TestDatabase database) => database.Db.Contains('=')
        ? new NpgsqlConnection(database.Db)
        : new SqliteConnection($"Data Source={database.Db};Pooling=False");

    private static async Task ExecuteAsync(DbConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ADatabaseWithLowerCaseKeysIsRekeyedAndLookAlikesItHeldBothKeepTheirNames(string backend)
    {
        await using var database = await TestDatabase.CreateAsync(backend);
        // Without seeding, the rows inserted below are the only players the rekeying meets.
        var options = new ServiceOptions { Db = database.Db, Seed = false };
        await using (var store = options.OpenStore())
        {
            await store.MigrateAsync();
        }

        // The database as the previous schema left it: keys in lower case, so "Adi" and "Ａｄｉ"
        // could both be registered; "Straße" was keyed "straße".
        await using (var connection = Connect(database))
        {
            await connection.OpenAsync();
            // The two look-alikes are inserted with the later one first, against the order of
            // created_at and reached_at, so row order cannot be what leaves "Adi" with the plain
            // key. Game "other" repeats a key already used in "vantrolen", as uniqueness holds
            // within a game.
            await ExecuteAsync(connection, """
                INSERT INTO players (game, player_id, nickname, nickname_key, score, reached_at, flag, gamedata, created_at, updated_at) VALUES
                ('vantrolen', '22222', 'Ａｄｉ', 'ａｄｉ', 5, 2, '', '{}', 2, 2),
                ('vantrolen', '11111', 'Adi', 'adi', 9, 1, '', '{}', 1, 1),
                ('vantrolen', '33333', 'Straße', 'straße', 1, 3, '', '{}', 3, 3),
                ('other', '44444', 'ＡＤＩ', 'ａｄｉ', 1, 4, '', '{}', 4, 4)
                """);
            // The recorded version decides which migrations still run, so setting it to 1 makes
            // the next start repeat the later ones.
            await ExecuteAsync(connection, "UPDATE schema_version SET version = 1");
            // What the versions after the rekeying add goes too, so that they run again.
            foreach (var later in new[]
            {
                "DROP TABLE console_audit", "DROP TABLE presence_days",
                "ALTER TABLE house_ads DROP COLUMN sort_order", "ALTER TABLE banners DROP COLUMN sort_order",
            })
            {
                await ExecuteAsync(connection, later);
            }
        }

        await using var service = await TestService.StartOnAsync(database, o => o.Seed = false);
        Assert.Equal("Adi", (await service.Store.PlayerAsync("vantrolen", "11111"))!.Nickname);
        Assert.Equal("Ａｄｉ", (await service.Store.PlayerAsync("vantrolen", "22222"))!.Nickname);
        Assert.Equal("ＡＤＩ", (await service.Store.PlayerAsync("other", "44444"))!.Nickname);
        // Under its old key "straße" this name would have been free; the added number shows that
        // the row was rekeyed.
        Assert.Equal((HttpStatusCode.OK, "STRASSE2"), await Register(service, "55555", "STRASSE"));
        // The number is 2 and not 3, so the key given to the second look-alike, player 22222, does
        // not occupy "adi2".
        Assert.Equal((HttpStatusCode.OK, "ａｄｉ2"), await Register(service, "66666", "ａｄｉ"));
        // Numbers are counted within a game: "adi2" was just taken in "vantrolen" but is still
        // free in "other".
        Assert.Equal((HttpStatusCode.OK, "Adi2"), await Register(service, "77777", "Adi", game: "other"));
        // The unique index is back: the first holder keeps the plain key.
        Assert.Equal((HttpStatusCode.OK, "Adi"), await Register(service, "11111", "Adi"));
    }
}

/*
 * Runs whole command lines through ServiceProgram.RunAsync inside the test process and checks the
 * exit code, the output and the error text together. Run collects all three, Contents counts rows
 * before and after a refused command, and PngFile supplies a picture that its caller deletes.
 * Tests that need a filled database start a TestService and point the verb at the same database
 * with --db. The others aim at missing, foreign, empty or unreachable databases, or at a taken
 * port, to pin down the exact message and that nothing was left behind.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Vantrolen.Drawing;
using Vantrolen.Services.Admin;

namespace Vantrolen.Services.Tests;

/// <summary>The administration verbs as the program runs them: every option checked before
/// anything is done, only an existing database opened, failures in one line with a named exit code.</summary>
public class AdminVerbTests
{
    /// <summary>Runs the program with these arguments (no settings from the environment).</summary>
    internal static async Task<(int Code, string Output, string Errors)> Run(params string[] args)
    {
        // A fixed line ending keeps the exact texts expected below the same on every platform.
        using var output = new StringWriter { NewLine = "\n" };
        using var errors = new StringWriter { NewLine = "\n" };
        // The last argument looks up a setting by name; answering null to each keeps variables of
        // the machine running the tests out of the result.
        var code = await ServiceProgram.RunAsync(args, output, errors, _ => null);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>Rows of each table a verb may change, to show that a refused verb changed nothing.</summary>
    private static async Task<string> Contents(TestDatabase database)
    {
        // A PostgreSQL address is a connection string and so contains '=', while a SQLite one is a
        // plain file path. Pooling is off so that the file is really closed when the connection is
        // disposed.
        await using DbConnection connection = database.Db.Contains('=')
            ? new NpgsqlConnection(database.Db)
            : new SqliteConnection($"Data Source={database.Db};Pooling=False");
        await connection.OpenAsync();
        var counts = new List<string>();
        foreach (var table in new[] { "coin_codes", "house_ads", "banners", "players" })
        {
            await using var command = connection.CreateCommand();
            command.CommandText = $"SELECT COUNT(*) FROM {table}"; // names from the list above
            counts.Add($"{table}={await command.ExecuteScalarAsync()}");
        }

        // The counts become one string, with parts such as house_ads=3 banners=3 on a newly seeded
        // service, so before and after compare in a single assertion.
        return string.Join(" ", counts);
    }

    /// <summary>
    /// Writes a 2 × 2 picture, four bytes to a pixel, hence 16 bytes. The random name keeps tests
    /// running side by side apart, and the caller must delete the file.
    /// </summary>
    private static string PngFile()
    {
        var path = Path.Combine(Path.GetTempPath(), $"vantrolen-admin-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(path, PngEncoder.Encode(2, 2, new byte[16]));
        return path;
    }

    /// <summary>Wrong invocations (PNG stands for a real picture file) and what the refusal says.</summary>
    private static readonly (string[] Args, string Message)[] Refusals =
    [
        (["mint-codes", "--coins", "500", "--cout", "5"], "unknown option --cout: nothing was done"),
        (["mint-codes", "--coins", "500", "--count", "five"], "--count must be a whole number of at least 1, not 'five'"),
        (["add-house-ad", "--picture", "PNG", "--link", "https://example.com/", "--titel", "x"], "unknown option --titel"),
        (["add-house-ad", "--picture", "PNG", "--link", "//evil.example/x"], "the link '//evil.example/x' must be an absolute http or https address, or a path of this service: '/' then anything but a second '/' or '\\'"),
        (["add-banner", "--picture", "PNG", "--link", "/\\evil.example/x"], "the link '/\\evil.example/x' must be"),
        (["add-banner", "--picture", "PNG", "--link", "/a page"], "without spaces or control characters"),
        (["add-house-ad", "--picture", "PNG", "--link", "/x", "--tag", "two words"], "the tag 'two words' must be 1 to 32 letters, digits, '-', '_' or '.' (no spaces, commas or markup)"),
        (["add-house-ad", "--picture", "PNG", "--link", "/x", "--tag", "a,b"], "the tag 'a,b' must be 1 to 32"),
        (["add-house-ad", "--picture", "PNG", "--link", "/x", "--tag", "<b>"], "the tag '<b>' must be 1 to 32"),
        (["remove-house-ad", "--id", "1", "--force", "yes"], "unknown option --force"),
        (["remove-banner", "--name", "kabut-malam.png", "--nmae", "x"], "unknown option --nmae"),
        (["players", "--game", "vantrolen", "--tpo", "3"], "unknown option --tpo"),
    ];

    /// <summary>
    /// Pairs each backend name with each refusal, so a rule that holds on one kind of database only
    /// shows up as a failing case of its own.
    /// </summary>
    public static TheoryData<string, string[], string> RefusalsOnEveryBackend
    {
        get
        {
            var data = new TheoryData<string, string[], string>();
            foreach (var backend in Backends.Names)
            {
                foreach (var (args, message) in Refusals)
                {
                    data.Add(backend, args, message);
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(RefusalsOnEveryBackend))]
    public async Task AWrongOptionIsRefusedWithItsRuleAndChangesNothing(string backend, string[] args, string message)
    {
        await using var service = await TestService.StartAsync(backend);
        var picture = PngFile();
        try
        {
            // Counted after the service has started, so that the rows it seeds are already in the
            // figure.
            var before = await Contents(service.Database);
            // The path of the real picture replaces the word PNG, so the option under test is the
            // only thing wrong with the command. The database is added at the end and is a usable
            // one, which rules out a database error as the cause.
            var (code, output, errors) = await Run([.. args.Select(a => a == "PNG" ? picture : a), "--db", service.Database.Db]);
            Assert.Equal((ServiceProgram.ExitUsage, ""), (code, output));
            // Only part of the text is compared, since several of the listed messages are just the
            // beginning or a fragment of the full refusal.
            Assert.Contains(message, errors);
            Assert.Equal(before, await Contents(service.Database));
        }
        finally
        {
            File.Delete(picture);
        }
    }

    [Theory]
    [InlineData(new[] { "--help" }, "mint-codes", "4  the service cannot listen on its addresses")]
    [InlineData(new[] { "help" }, "set-console-password", "--metrics-allow <LIST>")]
    [InlineData(new[] { "players", "--help" }, "--top <N>", "--db <FILE|CONNECTION>")]
    public async Task TheHelpIsGeneratedFromTheVerbsAndTheirOptions(string[] args, string shown, string alsoShown)
    {
        // No --db is passed: help must succeed without a database and write to the normal output,
        // not to the errors.
        var (code, output, errors) = await Run(args);
        Assert.Equal((0, ""), (code, errors));
        Assert.Contains(shown, output);
        Assert.Contains(alsoShown, output);
    }

    [Fact]
    public async Task AnOptionMayTakeItsValueAfterAnEqualsSign()
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        var (code, output, errors) = await Run("mint-codes", "--coins=5", "--count=3", "--db=" + service.Database.Db);
        Assert.Equal((0, ""), (code, errors));
        // Each code is on its own line; without trimming the last line ending, the split would
        // count a fourth, empty entry.
        Assert.Equal(3, output.TrimEnd('\n').Split('\n').Length);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AServicePathAndAnAbsoluteLinkAreAccepted(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        var picture = PngFile();
        try
        {
            // The verb prints the new ad's number, which is 4 because a new service already holds
            // three house ads. The tag uses letters, digits and all three permitted signs, and the
            // link is a path of the service itself.
            Assert.Equal((0, "4\n", ""), await Run("add-house-ad", "--picture", picture, "--link", "/?game=x", "--tag", "morvi-ios_2.0", "--db", service.Database.Db));
            // A banner is known by its name, so that is what the verb prints instead of a number.
            Assert.Equal((0, "b.png\n", ""), await Run("add-banner", "--picture", picture, "--name", "b.png", "--link", "https://example.com/a?b=c", "--db", service.Database.Db));
        }
        finally
        {
            File.Delete(picture);
        }
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AGameWithoutPlayersIsSaidToHaveNone(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        // The player is put straight into the store, so that the listing has one row for this game
        // and none for the one asked about later.
        await service.Store.RegisterPlayerAsync(new Storage.PlayerRegistration("vantrolen", "11111", "Budi", 40, "{}", "id"), 1);
        var listed = await Run("players", "--game", "vantrolen", "--db", service.Database.Db);
        Assert.Equal((0, ""), (listed.Code, listed.Errors));
        // Only the start of the row is compared, as more follows after the last tab.
        Assert.StartsWith("1\t40\tid\tBudi\t11111\t", listed.Output);
        // A game nobody has played is reported as an error with its own exit code, so a mistyped
        // name cannot pass for an empty list.
        Assert.Equal((AdminCommands.ExitNotFound, "", "no game 'vantrolen2' has players in this database\n"),
            await Run("players", "--game", "vantrolen2", "--db", service.Database.Db));
    }

    [Fact]
    public async Task AMissingSqliteFileIsNamedAndNotCreated()
    {
        // The folder is missing as well as the file, so the check at the end shows that neither of
        // them was created.
        var folder = Path.Combine(Path.GetTempPath(), "vantrolen-missing-" + Guid.NewGuid().ToString("N"));
        var db = Path.Combine(folder, "servces.db");
        var (code, output, errors) = await Run("players", "--game", "vantrolen", "--db", db);
        Assert.Equal((ServiceProgram.ExitDatabase, ""), (code, output));
        Assert.Equal($"Vantrolen.Services: the database {db} cannot be used: there is no such file\n", errors);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public async Task AFileThatIsNotADatabaseIsNamedAndLeftAsItWas()
    {
        var file = Path.Combine(Path.GetTempPath(), $"vantrolen-passwd-{Guid.NewGuid():N}");
        // Plain text stands in for a file named by mistake; it must come through unchanged.
        var text = "root:x:0:0:root:/root:/bin/bash\ndaemon:x:1:1:daemon:/usr/sbin:/usr/sbin/nologin\n";
        await File.WriteAllTextAsync(file, text);
        try
        {
            var (code, output, errors) = await Run("mint-codes", "--coins", "5", "--db", file);
            Assert.Equal((ServiceProgram.ExitDatabase, ""), (code, output));
            Assert.Equal($"Vantrolen.Services: the database {file} cannot be used: SQLite Error 26: 'file is not a database'\n", errors);
            Assert.Equal(text, await File.ReadAllTextAsync(file));
            // SQLite keeps a -wal file beside a database in write-ahead mode; none may appear
            // here, as the file has to be refused before any such switch.
            Assert.False(File.Exists(file + "-wal"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task ASqliteDatabaseOfAnotherProgramIsRefusedAndKeepsItsJournalMode()
    {
        await using var database = await TestDatabase.CreateAsync(Backends.Sqlite);
        // The block closes this connection before the verb runs, and with pooling off no handle to
        // the file lingers.
        await using (var other = new SqliteConnection($"Data Source={database.Db};Pooling=False"))
        {
            other.Open();
            using var create = other.CreateCommand();
            create.CommandText = "CREATE TABLE notes (text TEXT)";
            create.ExecuteNonQuery();
        }

        var (code, _, errors) = await Run("banners", "--db", database.Db);
        Assert.Equal(ServiceProgram.ExitDatabase, code);
        Assert.Equal($"Vantrolen.Services: the database {database.Db} cannot be used: it holds no services data (start the service on it once to create its tables)\n", errors);
        await using var check = new SqliteConnection($"Data Source={database.Db};Pooling=False");
        check.Open();
        using var mode = check.CreateCommand();
        mode.CommandText = "PRAGMA journal_mode";
        // Write-ahead mode is recorded in the database file and would outlast the refused command.
        // Reading "delete", SQLite's default, over a new connection shows that the mode was not
        // switched.
        Assert.Equal("delete", mode.ExecuteScalar());
    }

    [PostgresFact]
    public async Task AnUnreachableServerOrMissingDatabaseIsNamedInOneLine()
    {
        // A port nothing listens on (taken and let go again here), as Port=1 is on most machines.
        int port;
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            // The port has to be read while the probe still listens; the end of the block then
            // frees it, so connecting is refused.
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }

        var (code, output, errors) = await Run("mint-codes", "--coins", "5", "--db", $"Host=127.0.0.1;Port={port};Username=vantrolen;Password=secret;Database=vantrolen");
        Assert.Equal((ServiceProgram.ExitDatabase, ""), (code, output));
        // The message names server, port and database but is not the connection string itself,
        // which holds the password; the next assertion guards that.
        Assert.Equal($"Vantrolen.Services: the database PostgreSQL 127.0.0.1:{port}/vantrolen cannot be used: Failed to connect to 127.0.0.1:{port}: Connection refused\n", errors);
        Assert.DoesNotContain("secret", errors);

        // Here the server is the real one and only the database name is made up, so the failure
        // comes from PostgreSQL's own answer, code 3D000, and not from the connection attempt.
        var missing = new NpgsqlConnectionStringBuilder(Backends.PostgresAdmin) { Database = "vt_missing_" + Guid.NewGuid().ToString("N") };
        (code, _, errors) = await Run("banners", "--db", missing.ToString());
        Assert.Equal(ServiceProgram.ExitDatabase, code);
        Assert.Equal($"Vantrolen.Services: the database PostgreSQL {missing.Host}:{missing.Port}/{missing.Database} cannot be used: 3D000: database \"{missing.Database}\" does not exist\n", errors);
    }

    [Fact]
    public async Task TheServiceSaysInOneLineWhenItsPortIsTakenOrItsFileIsNoDatabase()
    {
        await using var database = await TestDatabase.CreateAsync(Backends.Sqlite);
        // Port 0 lets the system pick a free port, and the listener holds it until the method
        // ends, so the service cannot bind to it.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var urls = $"http://127.0.0.1:{((System.Net.IPEndPoint)taken.LocalEndpoint).Port}";
        var (code, output, errors) = await Run("--urls", urls, "--db", database.Db, "--no-seed");
        Assert.Equal((ServiceProgram.ExitListen, ""), (code, output));
        Assert.StartsWith($"Vantrolen.Services: cannot listen on {urls}: Failed to bind to address {urls}: address already in use", errors);
        // A failed start must not spill a stack trace, so the whole error text has to be one line.
        Assert.Single(errors.TrimEnd('\n').Split('\n'));

        var file = database.Db + ".txt";
        await File.WriteAllTextAsync(file, "not a database, but long enough to be read as one's first page\n");
        (code, _, errors) = await Run("--urls", "http://127.0.0.1:0", "--db", file);
        // That run asks for any free port, so the address cannot be the cause and the file alone
        // decides the exit code.
        Assert.Equal(ServiceProgram.ExitDatabase, code);
        Assert.Equal($"Vantrolen.Services: the database {file} cannot be used: SQLite Error 26: 'file is not a database'\n", errors);
    }

    [PostgresFact]
    public async Task AnEmptyPostgresDatabaseIsRefusedAndGetsNoTables()
    {
        await using var database = await TestDatabase.CreateAsync(Backends.Postgres);
        var (code, _, errors) = await Run("mint-codes", "--coins", "5", "--db", database.Db);
        Assert.Equal(ServiceProgram.ExitDatabase, code);
        // Only the ending is compared, because the beginning names a database that differs from
        // run to run.
        Assert.EndsWith("cannot be used: it holds no services data (start the service on it once to create its tables)\n", errors);
        await using var connection = new NpgsqlConnection(database.Db);
        await connection.OpenAsync();
        await using var tables = new NpgsqlCommand("SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema()", connection);
        // The verb may not create tables on its own, even in an empty database. COUNT(*) arrives
        // as a 64-bit integer, hence 0L.
        Assert.Equal(0L, await tables.ExecuteScalarAsync());
    }
}

/*
 * Checks the preference store on real SQLite files: typed values across a reopen, fallbacks, key
 * matching, two stores on one file, and the handling of damaged or unopenable files. Tests that
 * build a store themselves declare the TempFolder first; using variables are disposed in reverse
 * order, so the store closes before its folder is deleted. Set and Get choose the typed method
 * from the value's runtime type, which lets one theory cover ints, floats and strings.
 * DamagedFiles supplies functions that build bad content, which the test puts in place before
 * opening a store on it.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Vantrolen.Platform.Tests.Storage;

/// <summary>A fresh folder for one test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The GUID keeps tests running side by side out of each other's folders. System.IO.Path is
        // written in full because Path means this class's own property here.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vantrolen-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Builds the path without creating the file, so a store opened on it starts from nothing.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Delete throws an IOException when, for example, a file in the folder is still open on
        // Windows; the folder then stays behind and the test result stands. Other exceptions still
        // get through.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public class PreferenceStoreTests
{
    /// <summary>
    /// The first column labels the case in failure messages. The literal's type decides the kind
    /// stored, since the value is boxed: 0 goes in as an int, 0.1f as a float.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "int zero", 0 },
        { "int min", int.MinValue },
        { "int max", int.MaxValue },
        { "float small", 1e-38f },
        { "float fraction", 0.1f },
        { "float negative zero", -0f },
        { "float infinity", float.PositiveInfinity },
        { "float NaN", float.NaN },
        { "empty string", "" },
        { "non-ASCII string", "Dédé 日本 😀\n\t\"'\\" },
        { "SQL-looking string", "x'); DROP TABLE prefs; --" },
        { "long string", new string('z', 200_000) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValueRoundTripsThroughAReopen(string reason, object value)
    {
        using var dir = new TempFolder();
        var log = new Log(echoToConsole: false);
        using (var prefs = new PreferenceStore(dir.File("prefs.db"), log))
        {
            Set(prefs, "k", value);
            // Equals on boxed floats counts NaN as equal to NaN, where == would fail that case.
            Assert.True(Equals(value, Get(prefs, "k", value)), reason);
        }

        // The first store is closed by now, so the value has to come from the file and not from
        // that store's memory.
        using var reopened = new PreferenceStore(dir.File("prefs.db"), log);
        var back = Get(reopened, "k", value);
        // Floats are compared by their bits because Equals takes -0f and 0f as the same and would
        // miss a lost sign. NaN has many bit patterns, so for NaN another NaN is enough.
        Assert.True(value is float f ? BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits((float)back) || (float.IsNaN(f) && float.IsNaN((float)back)) : Equals(value, back), reason);
        Assert.True(reopened.HasKey("k"));
        Assert.Empty(log.Lines);
    }

    private static void Set(PreferenceStore prefs, string key, object value)
    {
        // A value of another type matches no case and nothing is stored, so a new kind in the test
        // data needs a case here and in Get.
        switch (value)
        {
            case int i: prefs.SetInt(key, i); break;
            case float f: prefs.SetFloat(key, f); break;
            case string s: prefs.SetString(key, s); break;
        }
    }

    /// <summary>
    /// Looks at kindOf for its type alone. The fallbacks do not occur in Values, so a lost value
    /// cannot pass for a stored one.
    /// </summary>
    private static object Get(PreferenceStore prefs, string key, object kindOf) => kindOf switch
    {
        int => prefs.GetInt(key, -12345),
        float => prefs.GetFloat(key, -12345f),
        _ => prefs.GetString(key, "fallback"),
    };

    [Fact]
    public void AbsentKeyGivesTheFallback()
    {
        using var dir = new TempFolder();
        using var prefs = new PreferenceStore(dir.File("prefs.db"), new Log(echoToConsole: false));

        Assert.False(prefs.HasKey("graphicq"));
        Assert.Equal(4, prefs.GetInt("graphicq", 4));
        // With no fallback given, an absent int reads as 0 and, further down, an absent string as
        // "".
        Assert.Equal(0, prefs.GetInt("graphicq"));
        Assert.Equal(0.5f, prefs.GetFloat("licin", 0.5f));
        Assert.Equal("Welmora", prefs.GetString("currentScene", "Welmora"));
        Assert.Equal("", prefs.GetString("currentScene"));
    }

    /// <summary>
    /// The last column names the getter to read with. The strings "5" and "2.5" look like numbers
    /// on purpose: the store must not convert them.
    /// </summary>
    public static TheoryData<string, object, string> OtherKinds => new()
    {
        { "int read as string", 5, "string" },
        { "int read as float", 5, "float" },
        { "float read as int", 2.5f, "int" },
        { "float read as string", 2.5f, "string" },
        { "string read as int", "5", "int" },
        { "string read as float", "2.5", "float" },
    };

    [Theory]
    [MemberData(nameof(OtherKinds))]
    public void GetOfAnotherKindGivesTheFallback(string reason, object stored, string readAs)
    {
        using var dir = new TempFolder();
        using var prefs = new PreferenceStore(dir.File("prefs.db"), new Log(echoToConsole: false));
        Set(prefs, "k", stored);

        object read = readAs switch
        {
            "int" => prefs.GetInt("k", 77),
            "float" => prefs.GetFloat("k", 7.5f),
            _ => prefs.GetString("k", "fallback"),
        };

        // The three fallbacks differ from the stored values, so a converted result, such as 5 read
        // as 5f, fails here.
        Assert.True(read is 77 or 7.5f or "fallback", $"{reason}: got {read}");
        // A read of the wrong kind leaves the entry in place.
        Assert.True(prefs.HasKey("k"));
    }

    [Fact]
    public void SetReplacesValueAndKindAndDeleteRemovesIt()
    {
        using var dir = new TempFolder();
        using var prefs = new PreferenceStore(dir.File("prefs.db"), new Log(echoToConsole: false));

        prefs.SetInt("isFps", 1);
        // A key holds one value of one kind, so after this the int 1 is gone and GetInt gives its
        // fallback.
        prefs.SetString("isFps", "yes");
        Assert.Equal("yes", prefs.GetString("isFps"));
        Assert.Equal(-1, prefs.GetInt("isFps", -1));

        prefs.DeleteKey("isFps");
        // Removing a key that was not set must pass without an exception.
        prefs.DeleteKey("never-set");
        Assert.False(prefs.HasKey("isFps"));
        Assert.Equal(-1, prefs.GetInt("isFps", -1));
    }

    [Fact]
    public void KeysAreCaseSensitiveAndExact()
    {
        using var dir = new TempFolder();
        using var prefs = new PreferenceStore(dir.File("prefs.db"), new Log(echoToConsole: false));

        prefs.SetString("MorviCoins", "a");
        prefs.SetString("morvicoins", "b");
        prefs.SetString("MorviCoins ", "c");

        // The expected order is ordinal: 'M' (77) comes before 'm' (109), and the name with the
        // trailing space follows the shorter name it begins with.
        Assert.Equal(["MorviCoins", "MorviCoins ", "morvicoins"], prefs.Keys());
        Assert.Equal("a", prefs.GetString("MorviCoins"));
    }

    [Fact]
    public async Task TwoStoresOnOneFileSeeEachOthersWrites()
    {
        using var dir = new TempFolder();
        var log = new Log(echoToConsole: false);
        using var first = new PreferenceStore(dir.File("prefs.db"), log);
        using var second = new PreferenceStore(dir.File("prefs.db"), log);

        // Select's index n keeps the keys apart: the first store writes w0-0 to w0-299, the second
        // w1-0 to w1-299, at the same time.
        var writers = new[] { first, second }.Select((store, n) => Task.Run(() =>
        {
            for (var i = 0; i < 300; i++)
            {
                store.SetInt($"w{n}-{i}", i);
            }
        })).ToArray();
        await Task.WhenAll(writers);

        // A write that met the other store's lock waits in its store's queue until the lock is free:
        // the other store sees it once it has reached the file.
        Assert.True(first.WaitForPendingWrites(TimeSpan.FromSeconds(10)), "the first store's queued writes never reached the file");
        Assert.True(second.WaitForPendingWrites(TimeSpan.FromSeconds(10)), "the second store's queued writes never reached the file");
        for (var i = 0; i < 300; i++)
        {
            // Read crosswise: each store looks up the keys the other one wrote, so the values must
            // have passed through the file.
            Assert.Equal(i, first.GetInt($"w1-{i}", -1));
            Assert.Equal(i, second.GetInt($"w0-{i}", -1));
        }

        // Meeting the other store's lock is ordinary, so nothing but Info lines may be logged.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Functions rather than ready bytes, because some cases must first build a real database.
    /// Their argument is a scratch folder for that; the other cases ignore it.
    /// </summary>
    public static TheoryData<string, Func<string, byte[]>> DamagedFiles => new()
    {
        { "random bytes", _ => RandomBytes(8192, seed: 1) },
        { "text file", _ => Encoding.UTF8.GetBytes("isFps=1\ncurrentScene=Welmora\n") },
        { "database header over garbage", _ => [.. "SQLite format 3\0"u8.ToArray(), .. RandomBytes(8192, seed: 2)] },
        { "database with a foreign prefs table", s => ForeignDatabase(s, "CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('a', x'00')") },
        { "another program's database", s => ForeignDatabase(s, "CREATE TABLE users (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO users VALUES (1, 'x')") },
        { "truncated database", TruncatedDatabase },
    };

    /// <summary>
    /// A fixed seed gives the same bytes again, so a test can rebuild the expected content instead
    /// of keeping it.
    /// </summary>
    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] ForeignDatabase(string scratch, string sql)
    {
        var path = Path.Combine(scratch, "foreign.db");
        // The block closes the connection before the file is read back, so the bytes are complete
        // and the handle is released.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }

        return File.ReadAllBytes(path);
    }

    private static byte[] TruncatedDatabase(string scratch)
    {
        var path = Path.Combine(scratch, "full.db");
        using (var prefs = new PreferenceStore(path, new Log(echoToConsole: false)))
        {
            // 400 values of 100 characters come to at least 40,000 bytes, so cutting the file in
            // half removes many pages.
            for (var i = 0; i < 400; i++)
            {
                prefs.SetString("key" + i, new string('v', 100));
            }
        }

        var bytes = File.ReadAllBytes(path);
        return bytes[..(bytes.Length / 2)];
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsMovedAsideAndAFreshStoreStarts(string reason, Func<string, byte[]> makeContent)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.db");
        // A folder of its own keeps the helper databases away from the prefs.db under test.
        var scratch = Directory.CreateDirectory(dir.File("scratch")).FullName;
        var damaged = makeContent(scratch);
        File.WriteAllBytes(path, damaged);
        var log = new Log(echoToConsole: false);

        using (var prefs = new PreferenceStore(path, log))
        {
            var moved = prefs.DamagedFileMovedTo;
            Assert.True(moved is not null, reason);
            Assert.Matches(@"prefs\.db\.damaged-\d{8}-\d{6}$", moved);
            // The damaged file must be kept byte for byte, so that its content can still be
            // recovered by hand.
            Assert.Equal(damaged, File.ReadAllBytes(moved));
            // One error line in total, and it has to name both the old path and the new one.
            var error = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.Contains(path, error.Text);
            Assert.Contains(moved, error.Text);

            Assert.False(prefs.IsMemoryOnly);
            // The truncated database did contain key0, so its absence shows a fresh store and not
            // a partly salvaged one.
            Assert.False(prefs.HasKey("key0"));
            prefs.SetString("currentScene", "MainMenu");
        }

        using var reopened = new PreferenceStore(path, log);
        Assert.Null(reopened.DamagedFileMovedTo);
        Assert.Equal("MainMenu", reopened.GetString("currentScene"));
        // Still the one line from the first opening: the reopened store found a sound file and had
        // nothing to report.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void SecondDamageInTheSameSecondGetsItsOwnName()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.db");
        var log = new Log(echoToConsole: false);
        var moved = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            // Overwrites the sound file left by the previous round, whose store was disposed at
            // the end of the loop body.
            File.WriteAllBytes(path, RandomBytes(4096, seed: 10 + i));
            using var prefs = new PreferenceStore(path, log);
            moved.Add(prefs.DamagedFileMovedTo!);
        }

        // Both rounds can fall within one second, where a name made from the time alone would be
        // the same twice.
        Assert.Equal(2, moved.Distinct().Count());
        // The contents show that the second move did not replace the file saved by the first.
        Assert.Equal(RandomBytes(4096, seed: 10), File.ReadAllBytes(moved[0]));
        Assert.Equal(RandomBytes(4096, seed: 11), File.ReadAllBytes(moved[1]));
    }

    [Fact]
    public void UnopenablePathKeepsValuesInMemoryAndTouchesNothing()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.db");
        Directory.CreateDirectory(path); // a folder where the file should be
        File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");
        var log = new Log(echoToConsole: false);

        using var prefs = new PreferenceStore(path, log);
        prefs.SetInt("OfflineCounter", 3);

        // SQLite cannot open a folder as a database, so the store falls back to memory; the value
        // set above is still readable for as long as this store lives.
        Assert.True(prefs.IsMemoryOnly);
        Assert.Equal(3, prefs.GetInt("OfflineCounter"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(path) && l.Text.Contains("memory"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "keep.txt")));
    }

    [Fact]
    public void EngineOpensTheStoreInItsDataDirectory()
    {
        using var run = new HeadlessRunner();

        run.Engine.Prefs.SetString("GameLanguage", "id");

        // The runner's data directory decides where the store lives, and the file name within it
        // is prefs.db.
        Assert.Equal(Path.Combine(run.DataDirectory, "prefs.db"), run.Engine.Prefs.Path);
        Assert.True(File.Exists(run.Engine.Prefs.Path));
        Assert.Equal("id", run.Engine.Prefs.GetString("GameLanguage"));
    }
}

/*
 * Checks the text coding in MorviPrefs and the string preferences stored through it. Encoding
 * replaces each letter or digit with a four-character code from a table and ends every piece with
 * a separator; decoding turns the pieces back. Each test gets its own headless engine with a live
 * component, so the preference store and log it reads hold only what that run wrote.
 */
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Game.Tests.Coins;

[Collection("game")]
public sealed class MorviPrefsTests : IDisposable
{
    private readonly HeadlessRunner run = new(GameAssembly.Options());
    private readonly MorviPrefs prefs;

    public MorviPrefsTests()
    {
        prefs = run.Engine.CreateObject("Prefs").AddComponent<MorviPrefs>();
    }

    public void Dispose() => run.Dispose();

    [Fact]
    public void TableFollowsTheRules()
    {
        var table = MorviPrefs.Table;
        Assert.Equal(62, table.Count);
        Assert.All(table, e => Assert.Matches("^[a-zA-Z0-9]-[a-z0-9]{4}$", e));

        var keys = table.Select(e => e[0]).ToHashSet();
        var expectedKeys = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789".ToHashSet();
        Assert.True(expectedKeys.SetEquals(keys));

        // An entry such as "a-x40a" holds the character at index 0 and its code from index 2.
        // Codes must differ, or two characters would decode alike, and none may contain the
        // separator, or decoding would cut the code in two.
        var codes = table.Select(e => e[2..]).ToList();
        Assert.Equal(62, codes.Distinct().Count());
        Assert.DoesNotContain(codes, c => c.Contains(MorviPrefs.DefaultSeparator, StringComparison.Ordinal));

        Assert.Equal(table, prefs.definitions);
        Assert.Same(prefs, MorviPrefs.me);
    }

    [Fact]
    public void NoTextEncryptsAndDecryptsAsTheEmptyText()
    {
        Assert.Equal("", prefs.Encrypt(null));
        Assert.Equal(prefs.Decrypt(""), prefs.Decrypt(null));
    }

    [Theory]
    [InlineData("")]
    [InlineData("100")]
    [InlineData("-2147483648")]
    [InlineData("MorviCoins-xxx")]
    [InlineData("sss s")]
    [InlineData("AaBbZz09")]
    [InlineData("x40a-4dg7s")] // looks like codes and separators
    [InlineData("Halo, dunia! Ä ß 1.000,5 \t\n 😀")]
    public void EncodingRoundTrips(string text)
    {
        // The letter s is also the separator, so "sss s" comes back only if each s is written as
        // its code.
        var encoded = prefs.Encrypt(text);
        Assert.Equal(text, prefs.Decrypt(encoded));
        if (text.Length > 0)
        {
            Assert.EndsWith(MorviPrefs.DefaultSeparator, encoded, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("123", "4fpgs0h8gscym9s")]
    [InlineData("-7", "-sm2y5s")] // a character without a code stays, with its separator
    [InlineData("aA", "x40asd7jhs")] // the cases have codes of their own
    [InlineData("Ghost 42", "k5q5sug67sczyesjm17sw345s sn3bls0h8gs")]
    public void EncodingWritesTheTablesCodes(string text, string stored)
    {
        // "123" becomes 4fpg, 0h8g and cym9, each followed by s. The reverse check pins the stored
        // form, so a changed table that would make existing saves unreadable fails here.
        Assert.Equal(stored, prefs.Encrypt(text));
        Assert.Equal(text, prefs.Decrypt(stored));
    }

    [Theory]
    [InlineData("x40a", "a")]
    [InlineData("d7jh", "A")]
    [InlineData("garbled", "garbled")]
    [InlineData("X40A", "X40A")]
    public void PieceWithoutSeparatorDecodesAsOnePiece(string text, string expected) =>
        Assert.Equal(expected, prefs.Decrypt(text));

    [Fact]
    public void DecodingTheEmptyTextLogsOneEmptyLine()
    {
        // Counted first, so that lines logged while the engine and component started are left out.
        var before = run.Log.Lines.Count;
        Assert.Equal("", prefs.Decrypt(""));
        var added = run.Log.Lines.Skip(before).ToList();
        Assert.Equal([new LogLine(LogLevel.Info, "")], added);
    }

    [Fact]
    public void ScrambledGetAndSetEncodeKeyAndValue()
    {
        Assert.Equal("", prefs.GetString("never"));

        Assert.Equal(PreferenceState.Absent, prefs.ReadString("never", out var none));
        Assert.Equal("", none);

        prefs.SetString("Nick-1", "Ghost 42");
        Assert.Equal("Ghost 42", prefs.GetString("Nick-1"));
        Assert.Equal(PreferenceState.Present, prefs.ReadString("Nick-1", out var nick));
        Assert.Equal("Ghost 42", nick);
        // Reading past the component shows the raw store: the key is encoded as well as the value,
        // with "-" kept as "-s" and 1 as 4fpgs.
        Assert.Equal("k5q5sug67sczyesjm17sw345s sn3bls0h8gs", run.Engine.Prefs.GetString("egl7sxereswa4uslazqs-s4fpgs", ""));
        Assert.Equal(["egl7sxereswa4uslazqs-s4fpgs"], run.Engine.Prefs.Keys());
    }

    [Theory]
    [InlineData("")]
    [InlineData("ss")]
    [InlineData("x")] // occurs inside codes
    [InlineData("-")] // not a key: a hyphen in the text would read as a separator
    public void UnusableSeparatorFallsBackToTheDefault(string separator)
    {
        var obj = run.Engine.CreateObject("Other", null);
        // The object is inactive while the separator is set, so the component is switched on with
        // the test value already in place.
        obj.SetActive(false);
        var other = obj.AddComponent<MorviPrefs>();
        other.separator = separator;
        obj.SetActive(true);

        Assert.Equal(MorviPrefs.DefaultSeparator, other.separator);
        Assert.True(run.Log.Contains("MorviPrefs: separator", LogLevel.Error));
        Assert.Equal("-1", other.Decrypt(other.Encrypt("-1")));
    }
}

using System.Text;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Scrambled preference values: every letter and digit is written as a four-character code from
/// a fixed substitution table, and every written piece (code or passed-through character) is
/// followed by <see cref="separator"/>. Persistent; publishes itself in <see cref="me"/>.
/// </summary>
public sealed class MorviPrefs : Component
{
    /// <summary>Separator used when the configured one is unusable.</summary>
    public const string DefaultSeparator = "s";

    /// <summary>
    /// The substitution table: key character, hyphen, four-character code. Saved balances are
    /// written with it, so it must never change: a changed entry makes every stored value unreadable.
    /// </summary>
    public static readonly IReadOnlyList<string> Table =
    [
        "a-x40a", "b-exow", "c-wa4u", "d-uhtr", "e-4dg7", "f-4ni1",
        "g-wjth", "h-ug67", "i-xere", "j-c136", "k-lazq", "l-mkam",
        "m-jxxw", "n-1vmw", "o-czye", "p-49x3", "q-gcbz", "r-6khw",
        "s-jm17", "t-w345", "u-opkw", "v-tc52", "w-nzu8", "x-yvtv",
        "y-ko87", "z-lhyq", "A-d7jh", "B-h7tz", "C-7hpt", "D-5cck",
        "E-4jnq", "F-r2mp", "G-k5q5", "H-1tqk", "I-ye4a", "J-nqiu",
        "K-6z7h", "L-ae0d", "M-3qii", "N-egl7", "O-cm2f", "P-vprx",
        "Q-9pko", "R-hgak", "S-i4ym", "T-bc3q", "U-yzp6", "V-vcox",
        "W-gl23", "X-k2yh", "Y-uzmc", "Z-0ttt", "0-ql0l", "1-4fpg",
        "2-0h8g", "3-cym9", "4-n3bl", "5-d9wd", "6-x6tz", "7-m2y5",
        "8-3c3n", "9-d59b",
    ];

    public static MorviPrefs? me;

    public string separator = DefaultSeparator;

    public List<string> definitions = new();

    protected override void Awake()
    {
        GameObject.KeepAcrossSceneLoads();
        me = this;
        CheckSeparator();
        definitions = new List<string>(Table);
    }

    protected override void OnDestroy()
    {
        if (me == this)
        {
            me = null;
        }
    }

    /// <summary>The code of <paramref name="c"/> and the separator; a character without a code stays as it is.</summary>
    public string CharEncrypt(char c)
    {
        foreach (var entry in definitions)
        {
            if (entry[0] == c)
            {
                return entry[2..] + separator;
            }
        }

        return c + separator;
    }

    public string Encrypt(string? text)
    {
        text ??= "";
        var sb = new StringBuilder(text.Length * 5);
        foreach (var c in text)
        {
            sb.Append(CharEncrypt(c));
        }

        return sb.ToString();
    }

    /// <summary>The key character of the code <paramref name="part"/>, or <paramref name="part"/> itself when no code matches.</summary>
    public string CharDecrypt(string part)
    {
        foreach (var entry in definitions)
        {
            if (entry.Length == part.Length + 2 && string.CompareOrdinal(entry, 2, part, 0, part.Length) == 0)
            {
                return entry[..1];
            }
        }

        return part;
    }

    /// <summary>Splits at every separator, keeping empty pieces, and decodes each piece in order,
    /// writing each decoded piece to the log.</summary>
    public string Decrypt(string? text)
    {
        text ??= "";
        var sb = new StringBuilder(text.Length / 4 + 1);
        foreach (var piece in text.Split(separator))
        {
            var plain = CharDecrypt(piece);
            Log.Info(plain);
            sb.Append(plain);
        }

        return sb.ToString();
    }

    public void SetString(string key, string value) => Engine.Prefs.SetString(Encrypt(key), Encrypt(value));

    /// <summary>The decoded value; "" when the key holds nothing, and also when its read failed
    /// (<see cref="ReadString"/> tells the two apart).</summary>
    public string GetString(string key) => Decrypt(Engine.Prefs.GetString(Encrypt(key), ""));

    /// <summary>Reads and decodes a value in one read: whether the key holds one, holds none, or
    /// could not be read (then nothing may be written over it).</summary>
    public PreferenceState ReadString(string key, out string value)
    {
        var state = Engine.Prefs.ReadString(Encrypt(key), out var stored);
        value = state == PreferenceState.Present ? Decrypt(stored) : "";
        return state;
    }

    /// <summary>Decoding gives back exactly what was encoded only when the separator is one key
    /// character of the table that occurs in no code (it then never stands unreplaced in an
    /// encoded text). Any other setting is reported and the default used instead.</summary>
    private void CheckSeparator()
    {
        if (separator is { Length: 1 } && Table.Any(e => e[0] == separator[0]) && !Table.Any(e => e.IndexOf(separator[0], 2) >= 0))
        {
            return;
        }

        Log.Error($"MorviPrefs: separator '{separator}' is not a single key character absent from every code; using '{DefaultSeparator}'");
        separator = DefaultSeparator;
    }
}

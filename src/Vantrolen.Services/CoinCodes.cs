using System.Security.Cryptography;
using System.Text;

namespace Vantrolen.Services;

/// <summary>
/// Coin codes: 20 characters from an alphabet without look-alikes (no 0/O, 1/I), 100 random bits
/// from the cryptographic generator, shown in groups of five. A code is stored and compared in its
/// plain form, so a player may type it in any case, with or without the dashes and spaces.
/// </summary>
public static class CoinCodes
{
    private const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private const int Length = 20;
    public const int MaxInputLength = 64;

    /// <summary>A new code as shown to people: "ABCDE-FGHJK-LMNPQ-RSTUV".</summary>
    public static string Generate()
    {
        var text = new StringBuilder(Length + 3);
        for (var i = 0; i < Length; i++)
        {
            if (i > 0 && i % 5 == 0)
            {
                text.Append('-');
            }

            text.Append(Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)]);
        }

        return text.ToString();
    }

    /// <summary>The plain form a code is stored and looked up in.</summary>
    public static string Normalize(string typed)
    {
        var text = new StringBuilder(typed.Length);
        foreach (var c in typed)
        {
            if (c is not ('-' or ' ' or '\t'))
            {
                text.Append(char.ToUpperInvariant(c));
            }
        }

        return text.ToString();
    }
}

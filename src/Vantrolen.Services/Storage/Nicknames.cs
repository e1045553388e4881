using System.Globalization;
using System.Text;

namespace Vantrolen.Services.Storage;

/// <summary>
/// Nickname rules of the leaderboard: "," and "@" would break the list format and control or
/// formatting characters (other than the zero-width joiner) would hide or reorder text, so they are removed; the rest is trimmed and
/// kept to 3–17 characters (text elements, so an emoji is never cut in half).
/// </summary>
public static class Nicknames
{
    public const int MinLength = 3;
    public const int MaxLength = 17;

    /// <summary>The cleaned nickname, or null when fewer than 3 characters remain.</summary>
    public static string? Clean(string raw)
    {
        var kept = new StringBuilder(raw.Length);
        foreach (var rune in raw.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            // The zero-width joiner stays: it holds emoji sequences together.
            if (rune.Value is ',' or '@' || (category is UnicodeCategory.Format && rune.Value != 0x200D) || category is UnicodeCategory.Control
                or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                continue;
            }

            kept.Append(rune.ToString());
        }

        var text = Truncate(kept.ToString().Trim(), MaxLength).Trim();
        return new StringInfo(text).LengthInTextElements < MinLength ? null : text;
    }

    /// <summary>
    /// The form two nicknames are compared in, so that a look-alike of a taken name is taken too:
    /// compatibility-normalised (NFKC: fullwidth "Ａｄｉ" is "Adi", the ligature "ﬁ" is "fi") and case-folded
    /// (upper then lower case, so final and medial sigma, or "K" and the Kelvin sign, agree; "ß"
    /// folds to "ss"), then normalised again since folding may leave a decomposed form.
    /// </summary>
    public static string Key(string nickname)
    {
        var folded = nickname.Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant()
            .Replace("ß", "ss", StringComparison.Ordinal).Replace("ẞ", "ss", StringComparison.Ordinal);
        return folded.Normalize(NormalizationForm.FormKC);
    }

    /// <summary>The key of a player whose nickname already had a look-alike holder when keys became
    /// normalised: its own normalised key, made unique by the player id after a character that no
    /// cleaned nickname holds, so neither player loses the name they had.</summary>
    public static string GrandfatheredKey(string nickname, string playerId) => Key(nickname) + "\u0001" + playerId;

    /// <summary>The nickname itself, then the same with 2, 3, ... appended (shortened so that it
    /// still fits 17 characters), then with random numbers of growing length.</summary>
    public static IEnumerable<string> Candidates(string nickname, int count)
    {
        yield return nickname;
        for (var i = 1; i < count; i++)
        {
            var number = i < count / 2
                ? (i + 1).ToString(CultureInfo.InvariantCulture)
                : Random.Shared.NextInt64(100, 1_000_000).ToString(CultureInfo.InvariantCulture);
            yield return Truncate(nickname, MaxLength - number.Length).TrimEnd() + number;
        }
    }

    private static string Truncate(string text, int maxElements)
    {
        var info = new StringInfo(text);
        return info.LengthInTextElements <= maxElements ? text : info.SubstringByTextElements(0, maxElements);
    }
}

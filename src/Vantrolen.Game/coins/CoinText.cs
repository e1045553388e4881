using System.Globalization;

namespace Vantrolen.Game;

/// <summary>How coin amounts are shown to the player.</summary>
internal static class CoinText
{
    /// <summary>A whole number with thousands grouping and no decimals ("{0:n0}"). The grouping
    /// character and the minus sign follow the player's culture (<see cref="CultureInfo.CurrentCulture"/>):
    /// 5000 shows as "5,000" in English and as "5.000" in Indonesian. Stored balances never use
    /// this form; they are written with the invariant culture.</summary>
    public static string Format(int amount) => string.Format(CultureInfo.CurrentCulture, "{0:n0}", amount);
}

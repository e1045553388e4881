namespace Vantrolen.Game;

/// <summary>
/// The house-ad list as the house-ad server sends it: one entry per ad, "link#picture address#id".
/// Absent (null) in the empty record and in an answer without the field.
/// </summary>
public sealed class MorviAdsData
{
    public string[]? adsdata;
}

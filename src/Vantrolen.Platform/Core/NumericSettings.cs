using System.Globalization;

namespace Vantrolen.Platform;

/// <summary>One numeric setting: its key, the value used when it is absent or bad, and the range it must lie in.</summary>
public sealed record NumericSetting(string Key, double Default, double Min, double Max, bool WholeNumber = false, string Unit = "")
{
    /// <summary>The range in words, as the error line shows it: "from 0.1 to 600 seconds".</summary>
    public string RangeText => $"from {Format(Min)} to {Format(Max)}{(Unit.Length > 0 ? " " + Unit : "")}";

    /// <summary>The value of <paramref name="text"/> when it is a number in range (whole when it must be), else null.</summary>
    public double? Parse(string? text)
    {
        if (text is null || !double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            return null;
        }

        if (!double.IsFinite(value) || value < Min || value > Max || (WholeNumber && value != Math.Floor(value)))
        {
            return null;
        }

        return value;
    }

    internal static string Format(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>
/// The table of every numeric setting with its default and range. Code reads a numeric setting only
/// through its entry here (<see cref="Settings.Number"/>, <see cref="Settings.WholeNumber"/>), so a
/// value outside its range never reaches the game; <see cref="Settings.CheckNumbers"/> reports such
/// values once when the engine starts. Add new numeric settings to <see cref="All"/>.
/// </summary>
public static class NumericSettings
{
    public static readonly NumericSetting HttpTimeout = new("http.timeout", 15, 0.1, 600, Unit: "seconds");
    public static readonly NumericSetting HttpMaxTextBytes = new("http.maxTextBytes", 1 << 20, 1, 256 << 20, WholeNumber: true, Unit: "bytes");
    public static readonly NumericSetting HttpMaxPictureBytes = new("http.maxPictureBytes", 8 << 20, 1, 256 << 20, WholeNumber: true, Unit: "bytes");
    public static readonly NumericSetting HttpMaxPictureWidth = new("http.maxPictureWidth", 4096, 1, 16384, WholeNumber: true, Unit: "pixels");
    public static readonly NumericSetting HttpMaxPictureHeight = new("http.maxPictureHeight", 4096, 1, 16384, WholeNumber: true, Unit: "pixels");

    /// <summary>Every numeric setting.</summary>
    public static readonly IReadOnlyList<NumericSetting> All =
    [
        HttpTimeout,
        HttpMaxTextBytes,
        HttpMaxPictureBytes,
        HttpMaxPictureWidth,
        HttpMaxPictureHeight,
        .. AdNetworkSettings.NumericEntries,
    ];

    /// <summary>The entry for <paramref name="key"/> (case-insensitive), or null for a setting that is not numeric.</summary>
    public static NumericSetting? Find(string key) =>
        All.FirstOrDefault(s => string.Equals(s.Key, key, StringComparison.OrdinalIgnoreCase));
}

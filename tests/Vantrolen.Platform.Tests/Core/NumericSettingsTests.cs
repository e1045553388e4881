/*
 * Checks how numeric settings, which are stored as text, are parsed, range-checked and replaced by
 * their defaults. CheckNumbers returns the complaints, and Number and WholeNumber return the value
 * to use, so a bad entry is reported and yet never stops its reader. The first test goes through a
 * whole runner to see the complaint logged at start; the others use Settings directly.
 */
using Xunit;

namespace Vantrolen.Platform.Tests.Core;

public class NumericSettingsTests
{
    [Theory]
    [InlineData("-3")]
    [InlineData("0")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("1e9")]
    [InlineData("fifteen")]
    [InlineData("")]
    public void ABadTimeoutIsReportedOnceAtStartAndTheDefaultIsUsed(string value)
    {
        var options = new EngineOptions();
        options.Settings["http.timeout"] = value;
        using var run = new HeadlessRunner(options);

        var expected = $"Settings: setting http.timeout = '{value}' is not a number from 0.1 to 600 seconds; using the default 15";
        // The comparison covers the full list of errors, so a second report of the same setting
        // would fail it too.
        Assert.Equal([expected], run.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        Assert.Equal(15, run.Engine.Settings.Number(NumericSettings.HttpTimeout));
    }

    /// <summary>
    /// Rejected values give the default, such as 4096 for 16385 or 1048576 (1 &lt;&lt; 20) for -1.
    /// The accepted rows show that keys ignore case and that spaces around a number are allowed.
    /// </summary>
    [Theory]
    [InlineData("http.maxPictureWidth", "12.5", false, 4096)]
    [InlineData("http.maxPictureWidth", "0", false, 4096)]
    [InlineData("http.maxPictureWidth", "16385", false, 4096)]
    [InlineData("http.maxTextBytes", "-1", false, 1 << 20)]
    [InlineData("HTTP.MAXTEXTBYTES", "4096", true, 4096)]
    [InlineData("http.maxPictureHeight", " 32 ", true, 32)]
    public void WholeNumbersMustBeWholeAndInRange(string key, string value, bool accepted, int expected)
    {
        var settings = new Settings { [key] = value };

        Assert.Equal(expected, settings.WholeNumber(NumericSettings.Find(key)!));
        Assert.Equal(accepted, settings.CheckNumbers().Count == 0);
    }

    [Fact]
    public void GoodAndAbsentValuesPassWithoutAWord()
    {
        var settings = new Settings { ["http.timeout"] = "0.3", ["http.maxPictureBytes"] = "1024", ["server.leaderboard"] = "not a number" };

        // The leaderboard entry is not a numeric setting, so its text draws no complaint.
        Assert.Empty(settings.CheckNumbers());
        Assert.Equal(0.3, settings.Number(NumericSettings.HttpTimeout), 6);
        Assert.Equal(1024, settings.WholeNumber(NumericSettings.HttpMaxPictureBytes));
        Assert.Equal(4096, settings.WholeNumber(NumericSettings.HttpMaxPictureWidth));
    }

    [Fact]
    public void EveryDefaultLiesInItsOwnRange()
    {
        // Formatting a default and parsing it again must give the same number, which fails if the
        // default lies outside its range.
        Assert.All(NumericSettings.All, s => Assert.Equal(s.Default, s.Parse(NumericSetting.Format(s.Default))));
        Assert.Equal(NumericSettings.All.Count, NumericSettings.All.Select(s => s.Key.ToLowerInvariant()).Distinct().Count());
    }
}

namespace Vantrolen.Platform;

/// <summary>
/// How one stand-in ad network behaves, read from the settings under its prefix ("ads.first." or
/// "ads.second.") each time it is needed, so a test or a player can change them while the game runs.
/// Shares are 0..1: 1 always, 0 never, in between drawn per load or show. The numeric keys are
/// entries of <see cref="NumericSettings"/> (<see cref="NumericEntries"/>).
/// </summary>
public sealed class AdNetworkSettings
{
    public const string FirstPrefix = "ads.first.";
    public const string SecondPrefix = "ads.second.";

    private readonly Settings settings;
    private readonly Numbers numbers;

    public AdNetworkSettings(Settings settings, string prefix)
    {
        this.settings = settings;
        Prefix = prefix;
        numbers = prefix == SecondPrefix ? Second : First;
    }

    /// <summary>The numeric settings of both networks, for the table of every numeric setting.</summary>
    public static IEnumerable<NumericSetting> NumericEntries => First.All.Concat(Second.All);

    public string Prefix { get; }

    /// <summary>Share of loads that get an ad; the others end with "no fill" ("fill", default 1).</summary>
    public float Fill => Get(numbers.Fill);

    /// <summary>Seconds of real time a load takes ("loadSeconds", default 1).</summary>
    public float LoadSeconds => Get(numbers.LoadSeconds);

    /// <summary>Share of loads that fail with a network error before any fill is drawn ("loadFailure", default 0).</summary>
    public float LoadFailure => Get(numbers.LoadFailure);

    /// <summary>Share of shows of a loaded ad that fail ("showFailure", default 0).</summary>
    public float ShowFailure => Get(numbers.ShowFailure);

    /// <summary>Loads and initialisation wait for the test driver instead of ending on their own ("manual", default false).</summary>
    public bool Manual => settings.GetBool(Prefix + "manual", false);

    /// <summary>Seconds before an interstitial can be closed ("interstitialSeconds", default 5).</summary>
    public float InterstitialSeconds => Get(numbers.InterstitialSeconds);

    /// <summary>Seconds a rewarded ad plays before the reward ("rewardedSeconds", default 10).</summary>
    public float RewardedSeconds => Get(numbers.RewardedSeconds);

    /// <summary>Seconds before a skippable ad offers its skip button ("skipAfter", default 3).</summary>
    public float SkipAfter => Get(numbers.SkipAfter);

    /// <summary>The reward a rewarded ad reports ("rewardAmount", default 10; "rewardType", default "coins").</summary>
    public double RewardAmount => settings.Number(numbers.RewardAmount);

    public string RewardType => settings.Get(Prefix + "rewardType", "coins");

    /// <summary>The network supports this platform ("supported", default true).</summary>
    public bool Supported => settings.GetBool(Prefix + "supported", true);

    /// <summary>Share of initialisations that fail ("initFailure", default 0).</summary>
    public float InitFailure => Get(numbers.InitFailure);

    /// <summary>Seconds of real time the initialisation takes ("initSeconds", default 0.5).</summary>
    public float InitSeconds => Get(numbers.InitSeconds);

    private static readonly Numbers First = new(FirstPrefix);
    private static readonly Numbers Second = new(SecondPrefix);

    private float Get(NumericSetting setting) => (float)settings.Number(setting);

    /// <summary>One network's numeric settings with their defaults and ranges.</summary>
    private sealed class Numbers(string prefix)
    {
        public NumericSetting Fill { get; } = new(prefix + "fill", 1, 0, 1, Unit: "(share of loads)");
        public NumericSetting LoadSeconds { get; } = new(prefix + "loadSeconds", 1, 0, 600, Unit: "seconds");
        public NumericSetting LoadFailure { get; } = new(prefix + "loadFailure", 0, 0, 1, Unit: "(share of loads)");
        public NumericSetting ShowFailure { get; } = new(prefix + "showFailure", 0, 0, 1, Unit: "(share of shows)");
        public NumericSetting InterstitialSeconds { get; } = new(prefix + "interstitialSeconds", 5, 0, 300, Unit: "seconds");
        public NumericSetting RewardedSeconds { get; } = new(prefix + "rewardedSeconds", 10, 0, 600, Unit: "seconds");
        public NumericSetting SkipAfter { get; } = new(prefix + "skipAfter", 3, 0, 600, Unit: "seconds");
        public NumericSetting RewardAmount { get; } = new(prefix + "rewardAmount", 10, -1e9, 1e9);
        public NumericSetting InitFailure { get; } = new(prefix + "initFailure", 0, 0, 1, Unit: "(share of initialisations)");
        public NumericSetting InitSeconds { get; } = new(prefix + "initSeconds", 0.5, 0, 600, Unit: "seconds");

        public IEnumerable<NumericSetting> All =>
            [Fill, LoadSeconds, LoadFailure, ShowFailure, InterstitialSeconds, RewardedSeconds, SkipAfter, RewardAmount, InitFailure, InitSeconds];
    }
}

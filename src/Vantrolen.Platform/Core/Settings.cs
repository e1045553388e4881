using System.Globalization;

namespace Vantrolen.Platform;

/// <summary>
/// Per-installation settings as key=value text: server hosts, timeouts, ad network behaviour.
/// Loaded from the settings file in the user configuration directory and overridden on the command line.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> values = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyDictionary<string, string> Values => values;

    public string? this[string key]
    {
        get => values.TryGetValue(key, out var v) ? v : null;
        set
        {
            if (value is null)
            {
                values.Remove(key);
            }
            else
            {
                values[key] = value;
            }
        }
    }

    public string Get(string key, string fallback) => values.TryGetValue(key, out var v) ? v : fallback;

    public float GetFloat(string key, float fallback) =>
        values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;

    public int GetInt(string key, int fallback) =>
        values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;

    public bool GetBool(string key, bool fallback) =>
        values.TryGetValue(key, out var v) && bool.TryParse(v, out var b) ? b : fallback;

    /// <summary>The value of a numeric setting; its default when absent, not a number or out of range.</summary>
    public double Number(NumericSetting setting) => setting.Parse(this[setting.Key]) ?? setting.Default;

    /// <summary>The value of a whole-number setting; its default when absent, not a number or out of range.</summary>
    public int WholeNumber(NumericSetting setting) => (int)Number(setting);

    /// <summary>One line per numeric setting whose value is not a number in its range, naming the key,
    /// the value, the range and the default used instead.</summary>
    public List<string> CheckNumbers()
    {
        var problems = new List<string>();
        foreach (var setting in NumericSettings.All)
        {
            if (this[setting.Key] is { } text && setting.Parse(text) is null)
            {
                problems.Add($"setting {setting.Key} = '{text}' is not {(setting.WholeNumber ? "a whole number" : "a number")} {setting.RangeText}; using the default {NumericSetting.Format(setting.Default)}");
            }
        }

        return problems;
    }

    /// <summary>Reads "key = value" lines; blank lines and lines starting with # are skipped.
    /// Returns the problems found (line number and text) without throwing.</summary>
    public List<string> LoadText(string text)
    {
        var problems = new List<string>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var eq = line.IndexOf('=');
            if (eq <= 0)
            {
                problems.Add($"line {lineNo}: expected key = value");
                continue;
            }

            values[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }

        return problems;
    }

    public static string DefaultSettingsPath()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
        {
            baseDir = Path.Combine(Path.GetTempPath(), "vantrolen-config");
        }

        return Path.Combine(baseDir, "Vantrolen", "settings.ini");
    }
}

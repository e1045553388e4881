namespace Vantrolen.Platform;

/// <summary>Durable key-value store of integers, floats and strings. (Stub: filled in by the storage work.)</summary>
public sealed class PreferenceStore : IDisposable
{
    private readonly Dictionary<string, object> values = new();

    public PreferenceStore(string path, Log log)
    {
        Path = path;
        _ = log;
    }

    public string Path { get; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) && v is long l ? (int)l : fallback;

    public float GetFloat(string key, float fallback = 0) => values.TryGetValue(key, out var v) && v is double d ? (float)d : fallback;

    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public void SetInt(string key, int value) => values[key] = (long)value;

    public void SetFloat(string key, float value) => values[key] = (double)value;

    public void SetString(string key, string value) => values[key] = value;

    public void DeleteKey(string key) => values.Remove(key);

    public void Dispose()
    {
    }
}

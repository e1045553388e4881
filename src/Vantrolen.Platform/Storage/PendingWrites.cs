namespace Vantrolen.Platform;

/// <summary>
/// Writes waiting for another process's lock on the store file, in the order they were made, with
/// the latest one of each key at hand so that reads see them. Not thread-safe: the store uses it
/// under its own lock.
/// </summary>
internal sealed class PendingWrites
{
    private readonly List<PreferenceWrite> queue = new();
    private readonly Dictionary<string, PreferenceWrite> latest = new(StringComparer.Ordinal);

    public int Count => queue.Count;

    public void Add(PreferenceWrite write)
    {
        queue.Add(write);
        latest[write.Key] = write;
    }

    /// <summary>The latest waiting write of <paramref name="key"/>, or null.</summary>
    public PreferenceWrite? Latest(string key) => latest.GetValueOrDefault(key);

    /// <summary>The waiting writes, oldest first.</summary>
    public PreferenceWrite[] Snapshot() => queue.ToArray();

    /// <summary>Drops the <paramref name="count"/> oldest writes, which have reached the file (or failed).</summary>
    public void RemoveOldest(int count)
    {
        foreach (var write in queue.Take(count))
        {
            if (latest.TryGetValue(write.Key, out var newest) && newest.Sequence == write.Sequence)
            {
                latest.Remove(write.Key);
            }
        }

        queue.RemoveRange(0, count);
    }

    /// <summary>The keys with a waiting write, for messages.</summary>
    public IEnumerable<string> Keys => latest.Keys;

    /// <summary>Applies the waiting writes to a list of the file's keys.</summary>
    public IReadOnlyList<string> OverKeys(IEnumerable<string> fileKeys)
    {
        var keys = new HashSet<string>(fileKeys, StringComparer.Ordinal);
        foreach (var write in latest.Values)
        {
            if (write.Delete)
            {
                keys.Remove(write.Key);
            }
            else
            {
                keys.Add(write.Key);
            }
        }

        return keys.Order(StringComparer.Ordinal).ToArray();
    }
}

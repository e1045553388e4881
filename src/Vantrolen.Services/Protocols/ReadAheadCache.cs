using System.Collections.Concurrent;

namespace Vantrolen.Services.Protocols;

/// <summary>
/// A value per key read from the database and reused for a short lifetime. In the last quarter of
/// that lifetime the first request that finds the value starts the next read in the background and
/// is answered with the current value, so while requests keep coming none of them waits for a read
/// (without it, every request that arrived during the read after each expiry waited for it, a
/// stall once per lifetime that set the latency's tail). A value is never used past its lifetime,
/// counted from the start of the read that produced it; a request that finds none fresh waits for
/// the read, which the requests arriving meanwhile share. A read that fails leaves the current
/// value in place until it expires.
/// </summary>
public sealed class ReadAheadCache<TValue>
{
    /// <summary>More keys than this (a client may name any game) and the cache starts afresh.</summary>
    private const int MaxKeys = 1000;

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly TimeProvider clock;
    private readonly long lifetime;
    private readonly long readAheadFrom;

    public ReadAheadCache(TimeSpan lifetime, TimeProvider? clock = null)
    {
        this.clock = clock ?? TimeProvider.System;
        this.lifetime = (long)(lifetime.TotalSeconds * this.clock.TimestampFrequency);
        readAheadFrom = this.lifetime * 3 / 4;
    }

    private sealed class Entry(long readAt, Task<TValue> value)
    {
        public long ReadAt { get; } = readAt;
        public Task<TValue> Value { get; } = value;
        public int ReadingNext;
    }

    /// <summary>The value of <paramref name="key"/>; <paramref name="read"/> reads it from the
    /// database (not tied to one request's cancellation: other requests may wait on the same read).</summary>
    public Task<TValue> GetAsync(string key, Func<Task<TValue>> read, CancellationToken cancel)
    {
        var now = clock.GetTimestamp();
        if (entries.TryGetValue(key, out var entry) && !entry.Value.IsFaulted && !entry.Value.IsCanceled)
        {
            var age = now - entry.ReadAt;
            if (age < lifetime)
            {
                if (age >= readAheadFrom && entry.Value.IsCompletedSuccessfully && Interlocked.Exchange(ref entry.ReadingNext, 1) == 0)
                {
                    _ = ReadNextAsync(key, entry, read, now);
                }

                return entry.Value.IsCompleted ? entry.Value : entry.Value.WaitAsync(cancel);
            }
        }

        if (entries.Count >= MaxKeys)
        {
            entries.Clear();
        }

        var fresh = new Entry(now, read());
        entries[key] = fresh;
        return fresh.Value.WaitAsync(cancel);
    }

    private async Task ReadNextAsync(string key, Entry current, Func<Task<TValue>> read, long started)
    {
        var next = new Entry(started, read());
        try
        {
            await next.Value;
            entries.TryUpdate(key, next, current);
        }
        catch (Exception)
        {
            // The current value stays until it expires; the next request may try again.
            Volatile.Write(ref current.ReadingNext, 0);
        }
    }
}

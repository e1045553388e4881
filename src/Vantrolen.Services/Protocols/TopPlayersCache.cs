using System.Collections.Concurrent;
using System.Diagnostics;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Protocols;

/// <summary>
/// The top of each game's list, kept for a short time (setting ListCacheMilliseconds, 1 s by
/// default): every player who opens the leaderboard asks for the same 100 rows, and reading them
/// once a second instead of once a request is what lets one instance serve thousands of lists a
/// second. Nothing in it matters: it is rebuilt from the database when it expires, and the
/// requester's own record is always read fresh. Requests that arrive while the rows are being read
/// share that read.
/// </summary>
public sealed class TopPlayersCache(IServiceStore store, TimeSpan lifetime)
{
    /// <summary>More games than this (a client may name any) and the cache starts afresh.</summary>
    private const int MaxGames = 1000;

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    private sealed record Entry(long ExpiresAt, Task<IReadOnlyList<LeaderboardRow>> Rows);

    public Task<IReadOnlyList<LeaderboardRow>> TopAsync(string game, int count, CancellationToken cancel)
    {
        if (lifetime <= TimeSpan.Zero)
        {
            return store.TopPlayersAsync(game, count, cancel);
        }

        var now = Stopwatch.GetTimestamp();
        if (entries.TryGetValue(game, out var entry) && entry.ExpiresAt > now && !entry.Rows.IsFaulted && !entry.Rows.IsCanceled)
        {
            return entry.Rows;
        }

        if (entries.Count >= MaxGames)
        {
            entries.Clear();
        }

        // Not tied to this request's cancellation: other requests may wait on the same read.
        var fresh = new Entry(now + (long)(lifetime.TotalSeconds * Stopwatch.Frequency), store.TopPlayersAsync(game, count, CancellationToken.None));
        entries[game] = fresh;
        return fresh.Rows.WaitAsync(cancel);
    }
}

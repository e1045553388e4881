using System.Collections.Concurrent;
using System.Diagnostics;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Protocols;

/// <summary>
/// The rank a score update answers, without counting the players ahead along the whole index: every
/// 100th entry of a game's rank index down to the counting limit (a "mark", with its position) is
/// read once and reused for as long as the top of the list (ListCacheMilliseconds), and a rank is
/// the position of the last mark ahead of the player plus the players between that mark and the
/// player, counted fresh (about 100 index entries). A player behind the mark at the limit is
/// "over" it at once. Between two readings of the marks, a rank may be off by the players that
/// passed a mark since; with the cache off (0) ranks are counted in full.
/// </summary>
public sealed class RankLadder(IServiceStore store, TimeSpan lifetime)
{
    public const int Step = 100;
    private const int MaxGames = 1000;

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    private sealed record Entry(long ExpiresAt, long Limit, Task<IReadOnlyList<RankMark>> Marks);

    /// <summary>Players ahead of this one, up to <paramref name="limit"/>.</summary>
    public async Task<long> CountAheadAsync(string game, string playerId, ScoreResult result, long limit, CancellationToken cancel)
    {
        if (lifetime <= TimeSpan.Zero)
        {
            return await store.CountAheadAsync(game, playerId, result, limit, cancel: cancel);
        }

        var marks = await MarksAsync(game, limit, cancel);
        var last = -1;
        while (last + 1 < marks.Count && IsAhead(marks[last + 1], playerId, result))
        {
            last++;
        }

        // The player's own entry as it was when the marks were read is not a player ahead.
        while (last >= 0 && marks[last].PlayerId == playerId)
        {
            last--;
        }

        if (last < 0)
        {
            return await store.CountAheadAsync(game, playerId, result, limit, cancel: cancel);
        }

        var mark = marks[last];
        if (mark.Position >= limit)
        {
            return limit;
        }

        var between = await store.CountAheadAsync(game, playerId, result, limit - mark.Position - 1, behind: mark, cancel: cancel);
        return Math.Min(limit, mark.Position + 1 + between);
    }

    /// <summary>Whether the mark's entry ranks ahead of the player: higher score, or the same reached earlier.</summary>
    private static bool IsAhead(RankMark mark, string playerId, ScoreResult result) =>
        mark.Score > result.Score
        || (mark.Score == result.Score && (mark.ReachedAtMs < result.ReachedAtMs
            || (mark.ReachedAtMs == result.ReachedAtMs && string.CompareOrdinal(mark.PlayerId, playerId) < 0)));

    private Task<IReadOnlyList<RankMark>> MarksAsync(string game, long limit, CancellationToken cancel)
    {
        var now = Stopwatch.GetTimestamp();
        if (entries.TryGetValue(game, out var entry) && entry.ExpiresAt > now && entry.Limit == limit
            && !entry.Marks.IsFaulted && !entry.Marks.IsCanceled)
        {
            return entry.Marks.WaitAsync(cancel);
        }

        if (entries.Count >= MaxGames)
        {
            entries.Clear();
        }

        // Not tied to this request's cancellation: other requests may wait on the same read.
        var fresh = new Entry(now + (long)(lifetime.TotalSeconds * Stopwatch.Frequency), limit,
            store.RankMarksAsync(game, Step, limit, CancellationToken.None));
        entries[game] = fresh;
        return fresh.Marks.WaitAsync(cancel);
    }
}

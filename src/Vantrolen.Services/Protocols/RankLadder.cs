using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Protocols;

/// <summary>
/// The rank a score update answers, without counting the players ahead along the whole index: every
/// 25th entry of a game's rank index down to the counting limit (a "mark", with its position) is
/// read once and reused for as long as the top of the list (ListCacheMilliseconds), and a rank is
/// the position of the last mark ahead of the player plus the players between that mark and the
/// player, counted fresh (fewer than 25 index entries). A player behind the mark at the limit is
/// "over" it at once. Between two readings of the marks, a rank may be off by the players that
/// passed a mark since; with the cache off (0) ranks are counted in full. The marks are read again
/// before they expire (<see cref="ReadAheadCache{TValue}"/>), so score updates do not wait for that read.
/// </summary>
public sealed class RankLadder(IServiceStore store, TimeSpan lifetime, TimeProvider? clock = null)
{
    public const int Step = 25;

    private readonly ReadAheadCache<IReadOnlyList<RankMark>> marks = new(lifetime, clock);

    /// <summary>Players ahead of this one, up to <paramref name="limit"/>.</summary>
    public async Task<long> CountAheadAsync(string game, string playerId, ScoreResult result, long limit, CancellationToken cancel)
    {
        if (lifetime <= TimeSpan.Zero)
        {
            return await store.CountAheadAsync(game, playerId, result, limit, cancel: cancel);
        }

        var ladder = await MarksAsync(game, limit, cancel);
        // The marks ahead of the player are a prefix of the ladder (it is in rank order): the last one by halving.
        int low = 0, high = ladder.Count;
        while (low < high)
        {
            var middle = (low + high) / 2;
            if (IsAhead(ladder[middle], playerId, result))
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        var last = low - 1;

        // The player's own entry as it was when the marks were read is not a player ahead.
        while (last >= 0 && ladder[last].PlayerId == playerId)
        {
            last--;
        }

        if (last < 0)
        {
            return await store.CountAheadAsync(game, playerId, result, limit, cancel: cancel);
        }

        var mark = ladder[last];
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

    private Task<IReadOnlyList<RankMark>> MarksAsync(string game, long limit, CancellationToken cancel) =>
        marks.GetAsync(game + "\u0001" + limit.ToString(System.Globalization.CultureInfo.InvariantCulture),
            () => store.RankMarksAsync(game, Step, limit, CancellationToken.None), cancel);
}

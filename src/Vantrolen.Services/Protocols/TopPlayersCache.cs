using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Protocols;

/// <summary>
/// The top of each game's list, kept for a short time (setting ListCacheMilliseconds, 1 s by
/// default): every player who opens the leaderboard asks for the same 100 rows, and reading them
/// once a second instead of once a request is what lets one instance serve thousands of lists a
/// second. Nothing in it matters: it is read again before it expires (<see cref="ReadAheadCache{TValue}"/>),
/// and the requester's own record is always read fresh.
/// </summary>
public sealed class TopPlayersCache(IServiceStore store, TimeSpan lifetime, TimeProvider? clock = null)
{
    private readonly ReadAheadCache<IReadOnlyList<LeaderboardRow>> cache = new(lifetime, clock);

    public Task<IReadOnlyList<LeaderboardRow>> TopAsync(string game, int count, CancellationToken cancel) =>
        lifetime <= TimeSpan.Zero
            ? store.TopPlayersAsync(game, count, cancel)
            : cache.GetAsync(game + "\u0001" + count.ToString(System.Globalization.CultureInfo.InvariantCulture),
                () => store.TopPlayersAsync(game, count, CancellationToken.None), cancel);
}

/*
 * Runs the console's store queries and sign-in guard against each database backend that
 * Backends.All supplies. Each test starts its own TestService. The first two write through the
 * service's store, and also through the same object cast to IConsoleStore, then read back through
 * both, so console changes must show up in the service's own queries. The last one drives
 * SignInGuard over the same store and checks the failure count it keeps there.
 */
using Vantrolen.Services.StudioConsole;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Tests;

/// <summary>The console's queries on both databases.</summary>
public class ConsoleStoreTests
{
    /// <summary>
    /// Milliseconds in a day. Ping times below are written as a day number times this, plus a few
    /// milliseconds.
    /// </summary>
    private const long Day = 86_400_000;

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task PlayersAreFoundByTextRenamedWithoutClashesAndRemoved(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        var store = service.Store;
        var console = (IConsoleStore)store;
        // Players 1 and 2 differ only where one has an underscore, so a search that took "_" for a
        // wildcard would find both. Player 4 has the same name in another game and must stay out
        // of every result for "g".
        await store.RegisterPlayerAsync(new PlayerRegistration("g", "1", "Big_Boss", 30, "{}", ""), 1);
        await store.RegisterPlayerAsync(new PlayerRegistration("g", "2", "BigXBoss", 20, "{}", ""), 1);
        await store.RegisterPlayerAsync(new PlayerRegistration("g", "3", "100% Nina", 10, "{}", ""), 1);
        await store.RegisterPlayerAsync(new PlayerRegistration("other", "4", "big_boss", 99, "{}", ""), 1);

        Assert.Equal(["1"], (await console.SearchPlayersAsync("g", "g_b", 10)).Select(p => p.PlayerId));
        // Matching ignores case, and the expected list also fixes the order of the results.
        Assert.Equal(["1", "2"], (await console.SearchPlayersAsync("g", "BIG", 10)).Select(p => p.PlayerId));
        Assert.Equal(["3"], (await console.SearchPlayersAsync("g", "0%", 10)).Select(p => p.PlayerId));
        // A backslash has to be searched for as plain text. No name holds one, so the answer is
        // empty rather than an error.
        Assert.Empty(await console.SearchPlayersAsync("g", "\\", 10));

        // Refused because player 1 of the same game holds "Big_Boss", which is equal when case is
        // ignored.
        Assert.False(await console.RenamePlayerAsync("g", "2", "big_BOSS", 5));
        Assert.True(await console.RenamePlayerAsync("g", "2", "Fair Name", 5));
        // An unknown player gives false, the same answer as a name clash.
        Assert.False(await console.RenamePlayerAsync("g", "9", "Nobody", 5));
        Assert.Equal(new LeaderboardRow("2", "Fair Name", 20, ""), await store.PlayerAsync("g", "2"));

        Assert.True(await console.RemovePlayerAsync("g", "1"));
        Assert.False(await console.RemovePlayerAsync("g", "1"));
        Assert.Equal(["2", "3"], (await store.TopPlayersAsync("g", 10)).Select(p => p.PlayerId));
        // The figures span games: players 2 and 3 of "g" and player 4 of "other" make 3.
        Assert.Equal(new Storage.ConsoleFigures(3, 0, 0), await console.FiguresAsync());
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task CodesPingsOrdersMetaAndAuditReadBackAsWritten(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        var store = service.Store;
        var console = (IConsoleStore)store;
        await store.AddCodesAsync(["AAAA", "BBBB"], 100, 1_000);
        await store.AddCodesAsync(["CCCC"], 50, 2_000);
        Assert.Equal(100, await store.RedeemCodeAsync("AAAA", 3_000));
        // Latest minted first, and codes minted at the same moment in order of their text. A null
        // filter returns redeemed and unredeemed codes alike.
        Assert.Equal(["CCCC", "AAAA", "BBBB"], (await console.CoinCodesAsync(null, 10)).Select(c => c.Code));
        Assert.Equal([new CoinCodeRecord("AAAA", 100, DateTimeOffset.FromUnixTimeMilliseconds(1_000), DateTimeOffset.FromUnixTimeMilliseconds(3_000))],
            await console.CoinCodesAsync(true, 10));
        Assert.Equal(["CCCC", "BBBB"], (await console.CoinCodesAsync(false, 10)).Select(c => c.Code));
        Assert.Equal((0L, 3L, 1L), ((await console.FiguresAsync()).Players, (await console.FiguresAsync()).CodesMinted, (await console.FiguresAsync()).CodesRedeemed));

        await store.RecordPingAsync("p", "a", 10 * Day + 5, 0);
        await store.RecordPingAsync("p", "a", 10 * Day + 6, 0);
        await store.RecordPingAsync("q", "b", 10 * Day + 7, 0);
        await store.RecordPingAsync("p", "a", 12 * Day, 0);
        await store.RecordPingAsync("p", "a", 3 * Day, 0);
        // Day 3 lies before the first day asked for and drops out. Day 10 adds up both properties
        // and counts the repeated ping of the same client: 2 + 1 = 3.
        Assert.Equal(new Dictionary<long, long> { [10] = 3, [12] = 1 }, await console.PingsPerDayAsync(4));

        var banners = (await store.BannersAsync()).Select(b => b.Name).ToList();
        Assert.True(await console.SetBannerAsync(banners[0], "https://studio.example/last", 5));
        Assert.False(await console.SetBannerAsync("none.png", "https://studio.example/", 5));
        // The new sort order moves the changed banner to the end while the others keep their
        // sequence. The unknown name above has added no row.
        Assert.Equal([.. banners.Skip(1), banners[0]], (await store.BannersAsync()).Select(b => b.Name));
        Assert.Equal("https://studio.example/last", (await store.BannersAsync())[^1].Link);
        var ads = (await store.HouseAdsAsync(null)).Select(a => a.Id).ToList();
        Assert.True(await console.SetHouseAdAsync(ads[^1], "/first", -1));
        Assert.Equal([ads[^1], .. ads.SkipLast(1)], (await store.HouseAdsAsync(null)).Select(a => a.Id));
        Assert.Equal(-1, (await console.SortOrdersAsync()).HouseAds[ads[^1]]);

        await console.SetMetaAsync("console.key.a", "one");
        await console.SetMetaAsync("console.key.a", "two");
        await console.SetMetaAsync("console.key%b", "not a key");
        await console.SetMetaAsync("console.key.c", "three");
        // The second write to a key replaces the first, so "one" is gone. "console.key%b" lacks
        // the dot and does not share the prefix.
        Assert.Equal(["two", "three"], await console.MetaStartingWithAsync("console.key."));
        Assert.Null(await console.MetaAsync("console.none"));

        await console.AuditAsync("192.0.2.1", "first", 1_000);
        await console.AuditAsync("2001:db8::1", "second", 2_000);
        Assert.Equal([new AuditEntry(DateTimeOffset.FromUnixTimeMilliseconds(2_000), "2001:db8::1", "second")], await console.AuditLogAsync(1));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task WrongPasswordsSentSideBySideEachCountTowardsTheLockout(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        var console = (IConsoleStore)service.Store;
        await ConsolePassword.SetAsync(console, "correct horse battery");
        const int Failures = 24;
        // The per-minute limit is set far above the number of attempts, so that the lockout alone
        // can turn one away.
        using var guard = new SignInGuard(new ConsoleSettings { SignInsPerMinute = 1_000, LockoutFailures = Failures }, console, new ManualClock());

        // One short of the lockout, all at once, from many addresses as an attacker would.
        var answers = await Task.WhenAll(Enumerable.Range(0, Failures - 1).Select(i => Task.Run(() => guard.TryAsync("192.0.2." + i, "wrong " + i, CancellationToken.None))));
        Assert.All(answers, a => Assert.Equal(SignInGuard.Outcome.WrongPassword, a.Outcome));
        // A counter that was read and then written back without protection would lose some of the
        // 23 parallel failures and show less here.
        Assert.Equal((Failures - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), await console.MetaAsync("console.signin-failures"));

        // The 24th failure reaches the limit but is itself still answered as a wrong password.
        // Only the next attempt is locked out, even with the right password and from a new
        // address.
        Assert.Equal(SignInGuard.Outcome.WrongPassword, (await guard.TryAsync("198.51.100.1", "one more", CancellationToken.None)).Outcome);
        Assert.Equal(SignInGuard.Outcome.LockedOut, (await guard.TryAsync("198.51.100.2", "correct horse battery", CancellationToken.None)).Outcome);
    }
}

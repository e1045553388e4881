using System.Globalization;
using System.Threading.RateLimiting;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.StudioConsole;

/// <summary>
/// Guards the console's sign-in: attempts per client address are limited by the framework's rate
/// limiter (a fixed window a minute), and wrong passwords in a row lock the console for a while,
/// whoever tries. The count and the lockout live in the store, so every instance sees them.
/// </summary>
public sealed class SignInGuard(ConsoleSettings settings, IConsoleStore store, TimeProvider clock) : IDisposable
{
    private const string FailuresKey = "console.signin-failures";
    private const string LockedUntilKey = "console.locked-until";

    private readonly PartitionedRateLimiter<string> attempts = PartitionedRateLimiter.Create<string, string>(address =>
        RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, settings.SignInsPerMinute),
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public enum Outcome { SignedIn, WrongPassword, Throttled, LockedOut }

    public sealed record Answer(Outcome Outcome, TimeSpan? Wait = null);

    public async Task<Answer> TryAsync(string addressKey, string password, CancellationToken cancel)
    {
        using var lease = attempts.AttemptAcquire(addressKey);
        if (!lease.IsAcquired)
        {
            return new Answer(Outcome.Throttled, lease.TryGetMetadata(MetadataName.RetryAfter, out var retry) ? retry : TimeSpan.FromMinutes(1));
        }

        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (long.TryParse(await store.MetaAsync(LockedUntilKey, cancel), CultureInfo.InvariantCulture, out var lockedUntil) && lockedUntil > now)
        {
            return new Answer(Outcome.LockedOut, TimeSpan.FromMilliseconds(lockedUntil - now));
        }

        // Once the password is checked the count is kept whatever the client does: a request it
        // drops at that moment still counts.
        if (await ConsolePassword.VerifyAsync(store, password, cancel))
        {
            await store.SetMetaAsync(FailuresKey, "0", CancellationToken.None);
            return new Answer(Outcome.SignedIn);
        }

        // Counted in one statement: wrong passwords sent side by side each count.
        if (await store.IncrementMetaAsync(FailuresKey, CancellationToken.None) >= settings.LockoutFailures)
        {
            await store.SetMetaAsync(LockedUntilKey, (now + (long)settings.LockoutTime.TotalMilliseconds).ToString(CultureInfo.InvariantCulture), CancellationToken.None);
            await store.SetMetaAsync(FailuresKey, "0", CancellationToken.None);
        }

        return new Answer(Outcome.WrongPassword);
    }

    public void Dispose() => attempts.Dispose();
}

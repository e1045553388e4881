using Microsoft.AspNetCore.Identity;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.StudioConsole;

/// <summary>
/// The console's one password: kept only as the framework's salted hash (PBKDF2, see
/// <see cref="PasswordHasher{TUser}"/>) in the store's meta table. Without one the console is off.
/// </summary>
public static class ConsolePassword
{
    public const string MetaKey = "console.password";
    public const int MinLength = 12;
    public const int MaxLength = 1024;

    /// <summary>The one operator the hasher is asked about; it carries nothing.</summary>
    public sealed class Operator;

    private static readonly PasswordHasher<Operator> Hasher = new();
    private static readonly Operator TheOperator = new();

    /// <summary>Why a password cannot be used, or null when it can.</summary>
    public static string? Problem(string password) => password.Length switch
    {
        < MinLength => $"the console password needs at least {MinLength} characters",
        > MaxLength => $"the console password has at most {MaxLength} characters",
        _ => string.IsNullOrWhiteSpace(password) ? "the console password cannot be only spaces" : null,
    };

    public static async Task SetAsync(IConsoleStore store, string password, CancellationToken cancel = default)
    {
        if (Problem(password) is { } problem)
        {
            throw new ArgumentException(problem);
        }

        await store.SetMetaAsync(MetaKey, Hasher.HashPassword(TheOperator, password), cancel);
    }

    /// <summary>Whether a password has been set, i.e. whether the console is on.</summary>
    public static async Task<bool> IsSetAsync(IConsoleStore store, CancellationToken cancel = default) =>
        await store.MetaAsync(MetaKey, cancel) is { Length: > 0 };

    /// <summary>Whether <paramref name="password"/> is the console's password (false when none is set).</summary>
    public static async Task<bool> VerifyAsync(IConsoleStore store, string password, CancellationToken cancel = default)
    {
        if (await store.MetaAsync(MetaKey, cancel) is not { Length: > 0 } hash || password.Length > MaxLength)
        {
            return false;
        }

        return Hasher.VerifyHashedPassword(TheOperator, hash, password) is not PasswordVerificationResult.Failed;
    }
}

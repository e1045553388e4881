using System.Collections;

namespace Vantrolen.Platform;

/// <summary>
/// A load of preference keys whose read may fail (<see cref="PreferenceState.Unreadable"/>): a
/// component that must not take a failed read for a missing value, and so must not write its
/// defaults while the store keeps the real value, runs its load in <see cref="Routine"/>, which
/// tries it at once (a routine runs to its first wait as it starts) and, while a read fails, tries again every <see cref="RetrySeconds"/> real seconds.
/// </summary>
public static class PreferenceReadRetry
{
    /// <summary>Real seconds between tries of a load whose read failed.</summary>
    public const float RetrySeconds = 2f;

    /// <param name="tryLoad">Loads, given the try's number (1 for the first); false when a read failed
    /// and nothing was changed.</param>
    /// <param name="ready">Whether a try can run now, checked before each; null: always.</param>
    public static IEnumerator Routine(Func<int, bool> tryLoad, Func<bool>? ready = null)
    {
        for (var attempt = 1; ; attempt++)
        {
            while (ready is not null && !ready())
            {
                yield return null;
            }

            if (tryLoad(attempt))
            {
                yield break;
            }

            yield return new WaitForSecondsRealtime(RetrySeconds);
        }
    }
}

/*
 * Collects the failures of all checks in one list instead of stopping at the first, so that one
 * run reports them together. Numbers go through AtLeast, the proxy list is split by List, and the
 * metrics allow-list is tried out with its own parser. An empty list at the end means success.
 */
using System.Net;
using Microsoft.Extensions.Options;

namespace Vantrolen.Services;

/// <summary>The rules of the service's options, checked once at start: each failure names the option and the value.</summary>
public sealed class ServiceOptionsValidator : IValidateOptions<ServiceOptions>
{
    public ValidateOptionsResult Validate(string? name, ServiceOptions options)
    {
        var failures = new List<string>();
        AtLeast(failures, nameof(ServiceOptions.RateLimit), options.RateLimit, 0);
        AtLeast(failures, nameof(ServiceOptions.RateBurst), options.RateBurst, 1);
        AtLeast(failures, nameof(ServiceOptions.MaxBodyBytes), options.MaxBodyBytes, 256);
        AtLeast(failures, nameof(ServiceOptions.ListCacheMilliseconds), options.ListCacheMilliseconds, 0);
        // Null skips the check and is accepted; only a value that is set must reach 1.
        if (options.SqliteCacheKilobytes is { } cache)
        {
            AtLeast(failures, nameof(ServiceOptions.SqliteCacheKilobytes), cache, 1);
        }

        foreach (var proxy in List(options.KnownProxies))
        {
            if (!IPAddress.TryParse(proxy, out _))
            {
                failures.Add($"{Describe(nameof(ServiceOptions.KnownProxies))}: '{proxy}' is not an IP address");
            }
        }

        try
        {
            // Called only for its exception: the result is dropped, and the message of an
            // ArgumentException becomes the failure as it stands, without Describe.
            Monitoring.ServiceMonitoring.ParseAllowed(options.MetricsAllow);
        }
        catch (ArgumentException ex)
        {
            failures.Add(ex.Message);
        }

        // A blank value passes; a relative one fails at TryCreate, an absolute ftp one on its
        // scheme.
        if (!string.IsNullOrWhiteSpace(options.PublicUrl)
            && !(Uri.TryCreate(options.PublicUrl, UriKind.Absolute, out var url) && url.Scheme is "http" or "https"))
        {
            failures.Add($"{Describe(nameof(ServiceOptions.PublicUrl))} must be an absolute http or https address, not '{options.PublicUrl}'");
        }

        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }

    private static void AtLeast(List<string> failures, string property, long value, long min)
    {
        if (value < min)
        {
            failures.Add($"{Describe(property)} must be a whole number of at least {min}, not '{value}'");
        }
    }

    /// <summary>
    /// Null or blank text yields no entries, and "a, ,b" yields "a" and "b".
    /// </summary>
    private static IEnumerable<string> List(string? text) =>
        (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static string Describe(string property) => ServiceConfiguration.Describe(ServiceConfiguration.Key(property));
}

using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using OpenTelemetry.Metrics;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Monitoring;

/// <summary>
/// The stand-alone service's metrics and health (option Monitoring): OpenTelemetry metrics in
/// Prometheus' text format at "/metrics", answered only to the addresses allowed (loopback by
/// default), and the framework's health checks at "/health/live" (the process answers) and
/// "/health/ready" (the database answers and its schema is this service's). Neither counts against
/// a client's rate limit. A game that embeds the service leaves all of it out, so it never loads
/// the exporter.
/// </summary>
public static class ServiceMonitoring
{
    public const string MetricsPath = "/metrics";
    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";

    /// <summary>The meters exported: the framework's request durations per route (one route per
    /// protocol) with their status, Kestrel's connections, the rate limiter's answers, the store's
    /// database time, commit groups and pools, and Npgsql's own connection pool.</summary>
    private static readonly string[] Meters =
    [
        "Microsoft.AspNetCore.Hosting",
        "Microsoft.AspNetCore.Server.Kestrel",
        "Microsoft.AspNetCore.RateLimiting",
        StoreMetrics.MeterName,
        "Npgsql",
    ];

    public static void AddServices(WebApplicationBuilder builder, IServiceStore store)
    {
        builder.Services.AddMetrics();
        builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics.AddMeter(Meters).AddPrometheusExporter());
        builder.Services.AddHealthChecks().AddCheck("database", new DatabaseHealthCheck(store), tags: ["ready"]);
    }

    /// <summary>Maps the endpoints; call before the rate limiter is used, so that a scrape is never limited.</summary>
    public static void UseEndpoints(WebApplication app, IReadOnlyList<IPNetwork> metricsAllowed)
    {
        app.Use(async (context, next) =>
        {
            if (context.Request.Path.Equals(MetricsPath, StringComparison.Ordinal) && !MayScrape(context, metricsAllowed))
            {
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync("metrics are answered only to the addresses allowed by --metrics-allow");
                return;
            }

            await next(context);
        });
        app.UseOpenTelemetryPrometheusScrapingEndpoint(MetricsPath);
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false }).DisableRateLimiting();
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = check => check.Tags.Contains("ready") }).DisableRateLimiting();
    }

    /// <summary>Parses a comma-separated list of addresses and networks ("127.0.0.1", "10.0.0.0/8").</summary>
    public static IReadOnlyList<IPNetwork> ParseAllowed(string list)
    {
        var networks = new List<IPNetwork>();
        foreach (var item in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (IPNetwork.TryParse(item, out var network))
            {
                networks.Add(network);
            }
            else if (IPAddress.TryParse(item, out var address))
            {
                networks.Add(new IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            }
            else
            {
                throw new ArgumentException($"--metrics-allow: '{item}' is neither an address nor a network such as 10.0.0.0/8");
            }
        }

        return networks;
    }

    /// <summary>The peer's address is allowed. A request that still carries X-Forwarded-For came
    /// through a proxy that is not among the known ones (the forwarded-headers middleware takes the
    /// header of a known proxy), so its peer address says nothing about the client: refused.</summary>
    private static bool MayScrape(HttpContext context, IReadOnlyList<IPNetwork> allowed)
    {
        if (context.Request.Headers.ContainsKey("X-Forwarded-For") || context.Connection.RemoteIpAddress is not { } peer)
        {
            return false;
        }

        if (peer.IsIPv4MappedToIPv6)
        {
            peer = peer.MapToIPv4();
        }

        return allowed.Any(n => n.Contains(peer));
    }

    /// <summary>Ready when the database answers within a few seconds and holds this service's schema version.</summary>
    private sealed class DatabaseHealthCheck(IServiceStore store) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel = default)
        {
            using var patience = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            patience.CancelAfter(TimeSpan.FromSeconds(5));
            try
            {
                var stored = await store.StoredSchemaVersionAsync(patience.Token);
                return stored == store.SchemaVersion
                    ? HealthCheckResult.Healthy($"{store.Description}, schema version {stored}")
                    : HealthCheckResult.Unhealthy($"the database has schema version {stored}, this service writes {store.SchemaVersion}");
            }
            catch (Exception ex) when (ex is System.Data.Common.DbException or OperationCanceledException or TimeoutException or IOException)
            {
                return HealthCheckResult.Unhealthy("the database does not answer", ex);
            }
        }
    }
}

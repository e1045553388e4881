using System.Net;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;
using Vantrolen.Services.Monitoring;
using Vantrolen.Services.Protocols;
using Vantrolen.Services.Seed;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services;

/// <summary>How a host runs the service: where it listens, its clock and where its log goes.</summary>
public sealed record ServiceHostSetup
{
    /// <summary>Addresses to listen on, ";"-separated; port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5180";

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Extra logging set-up; by default the service logs warnings and errors to the console.</summary>
    public Action<ILoggingBuilder>? Logging { get; init; }

    /// <summary>The studio console at "/console" and its guards; null (the embedded service) has none.</summary>
    public StudioConsole.ConsoleSettings? WebConsole { get; init; }

    /// <summary>The presence key, presence hashes and picture tags; null: the framework's (<see cref="FrameworkHashing"/>).</summary>
    public IServiceHashing? Hashing { get; init; }

    /// <summary>Called once a new database has received its first-run content (the painted posters,
    /// garbage by then), before the service starts listening; null: nothing.</summary>
    public Action? AfterSeeding { get; init; }
}

/// <summary>
/// The running service: the store opened and migrated, the first-run content added, Kestrel
/// listening. Used by the stand-alone program, the desktop game's embedded mode and the tests.
/// </summary>
public sealed class ServiceHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private ServiceHost(WebApplication app, IServiceStore store, IReadOnlyList<string> addresses)
    {
        this.app = app;
        Store = store;
        Addresses = addresses;
    }

    public IServiceStore Store { get; }

    /// <summary>The addresses the service listens on, with the ports actually bound.</summary>
    public IReadOnlyList<string> Addresses { get; }

    /// <summary>The first address, ending in "/".</summary>
    public string BaseAddress => Addresses[0].TrimEnd('/') + "/";

    public static async Task<ServiceHost> StartAsync(ServiceOptions options, ServiceHostSetup? setup = null, CancellationToken cancel = default)
    {
        setup ??= new ServiceHostSetup();
        var store = options.OpenStore();
        try
        {
            await store.MigrateAsync(cancel);
            if (options.Seed && await FirstRunContent.AddIfNewAsync(store, setup.Clock, cancel))
            {
                setup.AfterSeeding?.Invoke();
            }

            var hashing = setup.Hashing ?? FrameworkHashing.Instance;
            var hasher = await AddressHasher.LoadAsync(store, hashing, cancel);
            var app = Build(options, setup, store, hashing, hasher);
            await app.StartAsync(cancel);
            var addresses = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.ToList();
            return new ServiceHost(app, store, addresses);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    private static WebApplication Build(ServiceOptions options, ServiceHostSetup setup, IServiceStore store, IServiceHashing hashing, AddressHasher hasher)
    {
        // Configuration comes from the options alone: an embedding game must not pick up
        // appsettings files or ASPNETCORE_ variables meant for something else.
        // The empty builder adds nothing on its own (no configuration sources, logging providers,
        // HTTPS or file watching): a game that embeds the service pays only for what it uses.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // A failed start is thrown to the caller, which says it in one line: the host's own report
        // of it would add a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        (setup.Logging ?? LogToConsole)(builder.Logging);

        builder.WebHost.UseUrls(setup.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueCountLimit = 16;
            form.KeyLengthLimit = 64;
            form.ValueLengthLimit = (int)Math.Min(options.MaxBodyBytes, int.MaxValue);
            form.BufferBodyLengthLimit = options.MaxBodyBytes;
        });
        builder.Services.AddSingleton(Options.Create(options));
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(setup.Clock);
        builder.Services.AddSingleton(hashing);
        builder.Services.AddSingleton(hasher);
        builder.Services.AddSingleton(new TopPlayersCache(store, TimeSpan.FromMilliseconds(options.ListCacheMilliseconds)));
        builder.Services.AddSingleton(new RankLadder(store, TimeSpan.FromMilliseconds(options.ListCacheMilliseconds)));
        if (options.Monitoring)
        {
            ServiceMonitoring.AddServices(builder, store);
        }

        builder.Services.AddSingleton<PresenceForgetting>();
        var allowedHosts = AllowedHosts.For(options, setup.Urls);
        builder.Services.AddHostFiltering(filter =>
        {
            filter.AllowedHosts = [.. allowedHosts];
            filter.IncludeFailureMessage = false; // HostRefusal says it in one line
        });
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = async (rejected, cancel) =>
            {
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
                {
                    rejected.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                }

                rejected.HttpContext.Response.ContentType = "text/plain; charset=utf-8";
                await rejected.HttpContext.Response.WriteAsync("too many requests from this address: slow down", cancel);
            };
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                options.RateLimit <= 0
                    ? RateLimitPartition.GetNoLimiter("all")
                    : RateLimitPartition.GetTokenBucketLimiter(ClientInfo.AddressKey(context), _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = Math.Max(1, options.RateBurst),
                        TokensPerPeriod = options.RateLimit,
                        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    }));
        });

        if (setup.WebConsole is { } console)
        {
            StudioConsole.ConsoleSite.AddServices(builder, options, console, store);
        }

        var app = builder.Build();
        app.Use(NoSniffing);
        if (!string.IsNullOrWhiteSpace(options.KnownProxies))
        {
            BelieveProxies(app, options.KnownProxies, allowedHosts);
        }

        if (options.Monitoring)
        {
            // Before the rate limiter: a scrape or a health probe never takes a client's tokens.
            ServiceMonitoring.UseEndpoints(app, ServiceMonitoring.ParseAllowed(options.MetricsAllow));
        }

        app.Use(HostRefusal);
        app.UseHostFiltering();

        app.UseRateLimiter();
        app.Use(OneLineErrors);
        LeaderboardEndpoints.Map(app);
        PresenceEndpoints.Map(app);
        HouseAdEndpoints.Map(app);
        BannerEndpoints.Map(app);
        AccountEndpoints.Map(app);
        Web.LeaderboardPage.Map(app);
        Web.FlagPictures.Map(app);
        if (setup.WebConsole is not null)
        {
            StudioConsole.ConsoleSite.Map(app);
        }

        return app;
    }

    // The console logger and the proxy headers have methods of their own: precompiled code loads
    // the libraries a method names before it first runs, and an embedding game uses neither.
    private static void LogToConsole(ILoggingBuilder logging) => logging.AddSimpleConsole(o => o.SingleLine = true);

    private static void BelieveProxies(WebApplication app, string knownProxies, IReadOnlyList<string> allowedHosts)
    {
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto | ForwardedHeaders.XForwardedHost };
        foreach (var host in allowedHosts)
        {
            forwarded.AllowedHosts.Add(host);
        }

        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in knownProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
        }

        app.UseForwardedHeaders(forwarded);
    }

    /// <summary>Every answer, refusals included, is of the type it says: no browser guesses a picture or a text to be a page.</summary>
    private static Task NoSniffing(HttpContext context, RequestDelegate next)
    {
        context.Response.Headers.XContentTypeOptions = "nosniff";
        return next(context);
    }

    /// <summary>Gives the host filter's bare 400 its one-line reason.</summary>
    private static async Task HostRefusal(HttpContext context, RequestDelegate next)
    {
        await next(context);
        if (context.Response.StatusCode == StatusCodes.Status400BadRequest && !context.Response.HasStarted && context.Response.ContentType is null)
        {
            await Refuse(context, StatusCodes.Status400BadRequest, "the Host header names no host of this service");
        }
    }

    /// <summary>Turns refusals into a status with a one-line reason; anything unexpected is
    /// logged and answered 500 without details.</summary>
    private static async Task OneLineErrors(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (BadRequestException ex) when (!context.Response.HasStarted)
        {
            await Refuse(context, StatusCodes.Status400BadRequest, ex.Message);
        }
        catch (BadHttpRequestException ex) when (!context.Response.HasStarted)
        {
            await Refuse(context, ex.StatusCode, FormFields.OneLine(ex.Message));
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away.
        }
        catch (Exception ex) when (!context.Response.HasStarted)
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Vantrolen.Services")
                .LogError(ex, "{Method} {Path} failed", context.Request.Method, context.Request.Path);
            await Refuse(context, StatusCodes.Status500InternalServerError, "the server failed to answer this request");
        }
    }

    private static async Task Refuse(HttpContext context, int status, string reason)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(reason.Replace('\r', ' ').Replace('\n', ' '), Encoding.UTF8);
    }

    /// <summary>Waits until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancel = default) => app.WaitForShutdownAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await app.StopAsync(patience.Token);
        }
        finally
        {
            await app.DisposeAsync();
            await Store.DisposeAsync();
        }
    }
}

using System.Text;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc.ApplicationParts;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Options;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.StudioConsole;

/// <summary>
/// The studio console under "/console": Razor Pages rendered on the server, behind the framework's
/// cookie authentication, with antiforgery tokens on every form. Only the stand-alone service adds
/// it: the Razor machinery is named only in this class's methods, so a game that embeds the service
/// never loads it. Until a password is set (verb set-console-password) every console address answers 404.
/// </summary>
public static class ConsoleSite
{
    public const string PathBase = "/console";
    public const string Scheme = "console";

    public static void AddServices(WebApplicationBuilder builder, ServiceOptions options, ConsoleSettings settings, IServiceStore store)
    {
        var consoleStore = store as IConsoleStore ?? throw new InvalidOperationException("the store does not keep the console's data");
        // The cookies go only over https where the public address is https (behind a proxy that
        // ends TLS the request itself may be plain http).
        var secure = options.PublicUrl?.StartsWith("https://", StringComparison.OrdinalIgnoreCase) == true
            ? CookieSecurePolicy.Always
            : CookieSecurePolicy.SameAsRequest;

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(new ConsoleTransport(secure == CookieSecurePolicy.Always));
        builder.Services.AddSingleton(consoleStore);
        builder.Services.AddSingleton<SignInGuard>();
        builder.Services.AddDataProtection().SetApplicationName("Vantrolen.Services.Console");
        builder.Services.Configure<Microsoft.AspNetCore.DataProtection.KeyManagement.KeyManagementOptions>(keys =>
            keys.XmlRepository = new StoreKeyRepository(consoleStore));
        builder.Services.AddRazorPages(pages =>
        {
            pages.RootDirectory = "/StudioConsole/Pages";
            pages.Conventions.AuthorizeFolder("/");
            pages.Conventions.AllowAnonymousToPage("/SignIn");
        }).ConfigureApplicationPartManager(parts =>
        {
            // The pages are in this assembly, whichever program hosts it (a test runner too).
            var self = typeof(ConsoleSite).Assembly;
            parts.ApplicationParts.Clear();
            foreach (var part in ApplicationPartFactory.GetApplicationPartFactory(self).GetApplicationParts(self))
            {
                parts.ApplicationParts.Add(part);
            }
        });
        builder.Services.Configure<RouteOptions>(routes => routes.LowercaseUrls = true);
        // The message carried over a redirect travels in a cookie of the console's own, like the others.
        builder.Services.Configure<Microsoft.AspNetCore.Mvc.CookieTempDataProviderOptions>(tempData =>
        {
            tempData.Cookie.Name = "vantrolen-console-message";
            tempData.Cookie.Path = PathBase;
            tempData.Cookie.SameSite = SameSiteMode.Strict;
            tempData.Cookie.SecurePolicy = secure;
        });
        builder.Services.AddAntiforgery(antiforgery =>
        {
            antiforgery.Cookie.Name = "vantrolen-console-af";
            antiforgery.Cookie.Path = PathBase;
            antiforgery.Cookie.SameSite = SameSiteMode.Strict;
            antiforgery.Cookie.SecurePolicy = secure;
        });
        builder.Services.AddAuthentication(Scheme).AddCookie(Scheme, cookie =>
        {
            cookie.Cookie.Name = "vantrolen-console";
            cookie.Cookie.Path = PathBase;
            cookie.Cookie.HttpOnly = true;
            cookie.Cookie.SameSite = SameSiteMode.Strict;
            cookie.Cookie.SecurePolicy = secure;
            cookie.LoginPath = PathBase + "/sign-in";
            cookie.LogoutPath = PathBase + "/sign-in";
            cookie.AccessDeniedPath = PathBase + "/sign-in";
            cookie.ExpireTimeSpan = settings.SessionTime;
            cookie.SlidingExpiration = true;
        });
        builder.Services.AddAuthorization();
    }

    public static void Map(WebApplication app)
    {
        app.UseWhen(context => context.Request.Path.StartsWithSegments(PathBase), console =>
        {
            console.Use(OffUntilAPasswordIsSet);
            console.Use(Headers);
            console.UseAuthentication();
            console.UseAuthorization();
        });
        app.MapRazorPages();
    }

    private static async Task OffUntilAPasswordIsSet(HttpContext context, RequestDelegate next)
    {
        if (!await ConsolePassword.IsSetAsync(context.RequestServices.GetRequiredService<IConsoleStore>(), context.RequestAborted))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync("the console is off: set its password with the verb set-console-password", Encoding.UTF8);
            return;
        }

        await next(context);
    }

    /// <summary>Whether the console is served over https only (its public address is https).</summary>
    private sealed record ConsoleTransport(bool HttpsOnly);

    // The console's pages are never framed, cached or guessed at by type, and load nothing from elsewhere.
    private static Task Headers(HttpContext context, RequestDelegate next)
    {
        if (context.RequestServices.GetRequiredService<ConsoleTransport>().HttpsOnly && !context.Request.IsHttps)
        {
            // Its cookies would not come back over plain http: say so instead of failing later.
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            context.Response.ContentType = "text/plain; charset=utf-8";
            return context.Response.WriteAsync("the console is served over https only: open it at the service's public https address", Encoding.UTF8);
        }

        var headers = context.Response.Headers;
        headers.XFrameOptions = "DENY";
        headers.XContentTypeOptions = "nosniff";
        headers.CacheControl = "no-store";
        headers.ContentSecurityPolicy = "default-src 'self'; img-src 'self' data:; style-src 'self' 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        headers["Referrer-Policy"] = "same-origin";
        return next(context);
    }
}

using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.Options;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.StudioConsole;

/// <summary>What every console page has: the stores, the clock, the page's message and the audit.</summary>
public abstract class ConsolePage : PageModel
{
    private IServiceStore? store;
    private IConsoleStore? console;
    private TimeProvider? clock;

    protected IServiceStore Store => store ??= HttpContext.RequestServices.GetRequiredService<IServiceStore>();

    protected IConsoleStore ConsoleStore => console ??= HttpContext.RequestServices.GetRequiredService<IConsoleStore>();

    protected TimeProvider Clock => clock ??= HttpContext.RequestServices.GetRequiredService<TimeProvider>();

    protected ServiceOptions Options => HttpContext.RequestServices.GetRequiredService<IOptions<ServiceOptions>>().Value;

    protected long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A line shown at the top of the page after a change (carried over the redirect).</summary>
    [TempData]
    public string? Message { get; set; }

    /// <summary>A refusal shown at the top of the page in place of the change.</summary>
    public string? Problem { get; set; }

    /// <summary>The address a change came from: the client's, as the proxies it believes report it.</summary>
    protected string Address => HttpContext.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>Writes the change to the audit table and keeps the message for the next page.</summary>
    protected async Task AuditAsync(string action)
    {
        await ConsoleStore.AuditAsync(Address, action, NowMs, HttpContext.RequestAborted);
        Message = action;
    }

    /// <summary>The same page again, answered with its problem and status 400.</summary>
    protected IActionResult Refuse(string problem)
    {
        Problem = problem;
        var page = Page();
        page.StatusCode = StatusCodes.Status400BadRequest;
        return page;
    }

    /// <summary>A whole number with its thousands grouped, whatever the server's culture.</summary>
    public static string N(long value) => value.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture);

    public static string When(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) + " UTC";
}

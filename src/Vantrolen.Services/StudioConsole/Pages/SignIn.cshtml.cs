/*
 * Signs the operator in and out of the console. A POST hands the client's address key and the
 * password to SignInGuard, whose outcome decides the answer: three kinds of refusal return the
 * page with a problem text, and anything else goes on to issue the cookie. Sign-ins, sign-outs,
 * wrong passwords and lockout refusals are audited, but throttled attempts are not.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Vantrolen.Services.Protocols;

namespace Vantrolen.Services.StudioConsole.Pages;

/// <summary>Signing in with the console's password, guarded by <see cref="SignInGuard"/>; signing out.</summary>
public sealed class SignInModel : ConsolePage
{
    /// <summary>
    /// Bound on GET too, since the cookie scheme's redirect to this page passes the wanted address
    /// in the query. It comes from the client, so OnPostAsync checks it before following it.
    /// </summary>
    [BindProperty(SupportsGet = true)]
    public string? ReturnUrl { get; set; }

    public void OnGet()
    {
    }

    public async Task<IActionResult> OnPostAsync(string? password, [FromServices] SignInGuard guard)
    {
        var answer = await guard.TryAsync(ClientInfo.AddressKey(HttpContext), password ?? "", HttpContext.RequestAborted);
        switch (answer.Outcome)
        {
            case SignInGuard.Outcome.Throttled:
                // Retry-After takes whole seconds, so the wait is rounded up and is at least 1:
                // 42.1 seconds gives 43, and 0 gives 1.
                Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(answer.Wait!.Value.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                Problem = "Too many sign-in attempts from this address. Wait a minute, then try again.";
                var throttled = Page();
                throttled.StatusCode = StatusCodes.Status429TooManyRequests;
                return throttled;
            case SignInGuard.Outcome.LockedOut:
                // The request's abort token is not passed here, so a client that hangs up does not
                // cancel the record through it.
                await ConsoleStore.AuditAsync(Address, "sign-in refused: the console is locked", NowMs);
                Problem = $"The console is locked after repeated wrong passwords. Try again after {When(Clock.GetUtcNow() + answer.Wait!.Value)}.";
                var locked = Page();
                locked.StatusCode = StatusCodes.Status403Forbidden;
                return locked;
            case SignInGuard.Outcome.WrongPassword:
                await ConsoleStore.AuditAsync(Address, "sign-in refused: wrong password", NowMs);
                return Refuse("Wrong password.");
        }

        // There is one password and no user accounts, so the name is fixed. Passing the scheme as
        // authentication type is what makes the identity count as authenticated.
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, "studio")], ConsoleSite.Scheme);
        await HttpContext.SignInAsync(ConsoleSite.Scheme, new ClaimsPrincipal(identity));
        await AuditAsync("signed in");
        Message = null;
        // Only a path of the console itself: a link to elsewhere would make this page an open redirect.
        return LocalRedirect(ReturnUrl is { } back && back.StartsWith(ConsoleSite.PathBase + "/", StringComparison.Ordinal) && !back.StartsWith("//", StringComparison.Ordinal)
            ? back
            : ConsoleSite.PathBase);
    }

    public async Task<IActionResult> OnPostOutAsync()
    {
        // This page also admits anonymous requests, so a sign-out without a session is not
        // audited, though the cookie is still cleared.
        if (User.Identity?.IsAuthenticated == true)
        {
            await ConsoleStore.AuditAsync(Address, "signed out", NowMs);
        }

        await HttpContext.SignOutAsync(ConsoleSite.Scheme);
        return RedirectToPage();
    }
}

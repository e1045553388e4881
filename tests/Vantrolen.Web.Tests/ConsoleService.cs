/*
 * Starts the real service with its web console for browser tests and signs pages in to it.
 * StartAsync creates a SQLite database, starts the host on a free port with a manual clock and,
 * unless told otherwise, sets the console password through SetConsolePassword. SignInAsync then
 * takes a Playwright page through the form. The instance owns its database, host and client, and
 * disposing it ends all three.
 */
using System.Net;
using Microsoft.Playwright;
using Vantrolen.Services;
using Vantrolen.Services.Admin;
using Vantrolen.Services.StudioConsole;
using Vantrolen.Services.Tests;

namespace Vantrolen.Web.Tests;

/// <summary>The stand-alone service with its console on 127.0.0.1, over a fresh database, with the
/// console's password set through the verb, and a way to sign a browser page in.</summary>
public sealed class ConsoleService : IAsyncDisposable
{
    public const string Password = "correct horse battery";

    private ConsoleService(TestDatabase database, ServiceHost host, ManualClock clock)
    {
        Database = database;
        Host = host;
        Clock = clock;
        // This client does not follow redirects, so a test sees the redirect answer itself.
        Client = TestService.ClientFrom(IPAddress.Loopback);
        Client.BaseAddress = new Uri(host.BaseAddress);
    }

    public TestDatabase Database { get; }
    public ServiceHost Host { get; }
    public ManualClock Clock { get; }
    public HttpClient Client { get; }
    public string BaseAddress => Host.BaseAddress;

    /// <summary>
    /// BaseAddress ends in a slash, so a leading one is dropped: "console" and "/console" give the
    /// same address.
    /// </summary>
    public string Url(string path) => BaseAddress + path.TrimStart('/');

    public static async Task<ConsoleService> StartAsync(ConsoleSettings? settings = null, bool setPassword = true, Action<ServiceOptions>? configure = null)
    {
        var database = await TestDatabase.CreateAsync(Backends.Sqlite);
        var options = new ServiceOptions { Db = database.Db, RateLimit = 0, ListCacheMilliseconds = 0 };
        // Runs after the defaults and before the start, so a test can override any of them.
        configure?.Invoke(options);
        var clock = new ManualClock();
        var host = await ServiceHost.StartAsync(options, new ServiceHostSetup
        {
            Urls = "http://127.0.0.1:0",
            Clock = clock,
            WebConsole = settings ?? new ConsoleSettings(),
        });
        if (setPassword)
        {
            // The password is read as one line of input and goes straight into the running host's
            // store; 0 is the success code.
            Assert.Equal(0, await SetConsolePassword.RunAsync(new StringReader(Password + "\n"), host.Store, TextWriter.Null));
        }

        return new ConsoleService(database, host, clock);
    }

    /// <summary>Signs the page in through the sign-in form and waits for the overview.</summary>
    public async Task SignInAsync(IPage page, string password = Password)
    {
        await page.GotoAsync(Url("console"));
        // A page without a session is sent to the form, with the path it asked for escaped in
        // ReturnUrl.
        Assert.EndsWith("/console/sign-in?ReturnUrl=%2Fconsole", page.Url);
        await page.GetByLabel("Password").FillAsync(password);
        var answer = await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickToLoadAsync();
        // Only an accepted password leads back to the console's address. Otherwise the failure
        // quotes the page's alert, or its whole text when there is none.
        if (page.Url != Url("console"))
        {
            var alert = page.GetByRole(AriaRole.Alert);
            Assert.Fail($"signing in answered {answer.Status} at {page.Url}: {(await alert.CountAsync() > 0 ? await alert.InnerTextAsync() : await page.Locator("body").InnerTextAsync())}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The host stops before the database goes, since it holds the SQLite file that the
        // folder's deletion removes.
        Client.Dispose();
        await Host.DisposeAsync();
        await Database.DisposeAsync();
    }
}

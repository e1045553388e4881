using Microsoft.Playwright;

namespace Vantrolen.Web.Tests;

/// <summary>
/// One headless Chromium for the browser tests: Debian's (or the one named in VANTROLEN_CHROMIUM),
/// driven by Playwright through its executable path, since no browser of Playwright's own is
/// downloaded. Without one the tests are skipped, except in CI, where .ci/run installs it.
/// </summary>
public sealed class Browser : IAsyncLifetime
{
    private IPlaywright? playwright;

    public IBrowser Chromium { get; private set; } = null!;

    /// <summary>Where screenshots of the pages go, for a person to look at (VANTROLEN_SCREENSHOTS, or a temp folder).</summary>
    public static string ScreenshotFolder { get; } =
        Environment.GetEnvironmentVariable("VANTROLEN_SCREENSHOTS") is { Length: > 0 } dir ? dir : Path.Combine(Path.GetTempPath(), "vantrolen-web-screenshots");

    public static string? ExecutablePath =>
        new[] { Environment.GetEnvironmentVariable("VANTROLEN_CHROMIUM"), "/usr/bin/chromium", "/usr/bin/chromium-browser" }
            .FirstOrDefault(p => !string.IsNullOrEmpty(p) && File.Exists(p));

    public async Task InitializeAsync()
    {
        if (ExecutablePath is not { } path)
        {
            return;
        }

        playwright = await Playwright.CreateAsync();
        Chromium = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = path,
            Headless = true,
            // Tests run as root in CI, where Chromium's sandbox cannot start.
            Args = ["--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage"],
        });
    }

    /// <summary>A fresh page (its own cookies) of the given width.</summary>
    public async Task<IPage> NewPageAsync(int width = 1280, int height = 900)
    {
        var context = await Chromium.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = width, Height = height } });
        return await context.NewPageAsync();
    }

    public static async Task ScreenshotAsync(IPage page, string name)
    {
        Directory.CreateDirectory(ScreenshotFolder);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ScreenshotFolder, name + ".png"), FullPage = true });
    }

    public async Task DisposeAsync()
    {
        if (playwright is not null)
        {
            await Chromium.DisposeAsync();
            playwright.Dispose();
        }
    }
}

/// <summary>Page steps that wait for what they start.</summary>
public static class PageSteps
{
    /// <summary>
    /// Clicks what leads to another page (a link, a form's button) and waits until that page has
    /// loaded. A click does not wait for the navigation it starts, so without this the next read
    /// can see the page before (the same heading, the last refusal) and the next click can land on
    /// a page that is about to go, sending a second form while the first is still being answered.
    /// </summary>
    public static async Task<IResponse> ClickToLoadAsync(this ILocator target)
    {
        var page = target.Page;
        var loaded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        IResponse? answer = null;
        void OnResponse(object? sender, IResponse response)
        {
            if (response.Request.IsNavigationRequest && response.Frame == page.MainFrame)
            {
                answer = response;
            }
        }

        void OnLoad(object? sender, IPage p) => loaded.TrySetResult();
        page.Response += OnResponse;
        page.Load += OnLoad;
        try
        {
            await target.ClickAsync();
            await loaded.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            page.Response -= OnResponse;
            page.Load -= OnLoad;
        }

        return answer ?? throw new InvalidOperationException("the click loaded a page the server did not answer");
    }
}

[CollectionDefinition(Name)]
public sealed class BrowserCollection : ICollectionFixture<Browser>
{
    public const string Name = "browser";
}

/// <summary>A browser test: skipped, with the reason, where no Chromium is installed outside CI.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (Browser.ExecutablePath is null && Environment.GetEnvironmentVariable("VANTROLEN_CI") != "1")
        {
            Skip = "browser tests skipped: install Debian's chromium (apt-get install chromium) or set VANTROLEN_CHROMIUM";
        }
    }
}

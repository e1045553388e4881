using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Vantrolen.Platform;

/// <summary>A screen resolution in pixels and whether it fills the whole screen.</summary>
public readonly record struct ScreenResolution(int Width, int Height, bool FullScreen)
{
    public override string ToString() => $"{Width}×{Height}{(FullScreen ? ", full screen" : ", windowed")}";
}

/// <summary>
/// Application services: version, platform, native display size, screen resolution, opening URLs
/// in the system browser, quitting. The desktop host reports the display size and listens to
/// <see cref="ResolutionChanged"/>; headless runs keep the defaults (a 1920×1080 display).
/// </summary>
public sealed class AppServices
{
    /// <summary>Native display size assumed until the host reports the real one.</summary>
    public const int DefaultNativeWidth = 1920;
    public const int DefaultNativeHeight = 1080;

    private static readonly Lazy<string> AssemblyVersion = new(ReadEntryAssemblyVersion);

    private readonly Engine engine;
    private readonly List<string> openedUrls = new();
    private bool resolutionRequested;

    internal AppServices(Engine engine)
    {
        this.engine = engine;
        Resolution = new ScreenResolution(NativeWidth, NativeHeight, FullScreen: true);
    }

    /// <summary>The application's version: the setting "app.version" when present, otherwise the
    /// entry assembly's informational version without build metadata.</summary>
    public string Version => engine.Settings["app.version"] ?? AssemblyVersion.Value;

    /// <summary>The running operating system: "Linux", "macOS", "Windows", "Android", "iOS" or the OS description.</summary>
    public string PlatformName { get; } = DetectPlatformName();

    /// <summary>Always false: the game never runs inside an editor.</summary>
    public bool IsEditor => false;

    public int NativeWidth { get; private set; } = DefaultNativeWidth;

    public int NativeHeight { get; private set; } = DefaultNativeHeight;

    /// <summary>The resolution last requested (initially the native size, full screen).</summary>
    public ScreenResolution Resolution { get; private set; }

    /// <summary>Raised on every accepted <see cref="SetResolution"/>; the host applies what it can and logs what it did.</summary>
    public event Action<ScreenResolution>? ResolutionChanged;

    public bool QuitRequested { get; private set; }

    /// <summary>Opens a checked absolute http(s) URL outside the game. Replace it in tests and
    /// headless runs so that no browser starts; <see cref="OpenUrlWithSystemBrowser"/> is the default.</summary>
    public Action<string> UrlOpener { get; set; } = OpenUrlWithSystemBrowser;

    /// <summary>Every URL handed to <see cref="UrlOpener"/>, oldest first.</summary>
    public IReadOnlyList<string> OpenedUrls => openedUrls;

    /// <summary>Called by the host with the main display's size in pixels. Until a resolution has
    /// been requested, the current resolution follows the native size.</summary>
    public void SetNativeDisplaySize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            engine.Log.Error($"Native display size {width}×{height} ignored: both sides must be positive");
            return;
        }

        NativeWidth = width;
        NativeHeight = height;
        if (!resolutionRequested)
        {
            Resolution = Resolution with { Width = width, Height = height };
        }
    }

    /// <summary>Requests a screen resolution. Sizes that are not positive are refused with an error in the log.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            engine.Log.Error($"Screen resolution {width}×{height} refused: both sides must be positive");
            return;
        }

        resolutionRequested = true;
        Resolution = new ScreenResolution(width, height, fullScreen);
        engine.Log.Info($"Screen resolution requested: {Resolution}");
        ResolutionChanged?.Invoke(Resolution);
    }

    public void Quit()
    {
        engine.Log.Info("Quit requested");
        QuitRequested = true;
    }

    /// <summary>
    /// Opens an absolute http or https URL in the system browser and returns true. Anything else
    /// (a relative address, another scheme such as file: or javascript:, no host) is refused with an
    /// error in the log and returns false. The URL reaches the opener in its escaped form, so it
    /// stays one argument and cannot carry spaces or line breaks.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!TryCheckUrl(url, out var checkedUrl))
        {
            engine.Log.Error($"Refused to open URL '{url}': only absolute http and https addresses are opened");
            return false;
        }

        engine.Log.Info("Opening URL: " + checkedUrl);
        openedUrls.Add(checkedUrl);
        try
        {
            UrlOpener(checkedUrl);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            engine.Log.Error($"Could not open URL {checkedUrl}: {ex.Message}");
            return false;
        }
    }

    /// <summary>True for an absolute http or https URL with a host; gives its escaped form.</summary>
    public static bool TryCheckUrl(string? url, out string checkedUrl)
    {
        checkedUrl = "";
        if (string.IsNullOrWhiteSpace(url)
            || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            return false;
        }

        checkedUrl = uri.AbsoluteUri;
        return true;
    }

    /// <summary>Starts the OS's URL opener with the URL as its only argument, without a shell.</summary>
    public static void OpenUrlWithSystemBrowser(string url)
    {
        using var process = Process.Start(OpenerStartInfo(url));
    }

    /// <summary>How the URL opener is started: <paramref name="opener"/> (by default "xdg-open",
    /// "open" on macOS, "explorer" on Windows) with the URL as one argument, no shell.</summary>
    public static ProcessStartInfo OpenerStartInfo(string url, string? opener = null)
    {
        opener ??= OperatingSystem.IsWindows() ? "explorer"
            : OperatingSystem.IsMacOS() ? "open"
            : "xdg-open";
        var start = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(url);
        return start;
    }

    private static string DetectPlatformName()
    {
        if (OperatingSystem.IsAndroid())
        {
            return "Android";
        }

        if (OperatingSystem.IsIOS())
        {
            return "iOS";
        }

        if (OperatingSystem.IsLinux())
        {
            return "Linux";
        }

        if (OperatingSystem.IsMacOS())
        {
            return "macOS";
        }

        if (OperatingSystem.IsWindows())
        {
            return "Windows";
        }

        if (OperatingSystem.IsFreeBSD())
        {
            return "FreeBSD";
        }

        return RuntimeInformation.OSDescription;
    }

    private static string ReadEntryAssemblyVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+');
            return plus > 0 ? informational[..plus] : informational;
        }

        return assembly?.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}

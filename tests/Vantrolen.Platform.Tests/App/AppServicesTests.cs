/*
 * Exercises the engine's App services: opening URLs, screen resolution, version and platform
 * information, and quitting. Most tests work on a HeadlessRunner, swap in a recording delegate
 * where needed, act, then compare return values, recorded state and log lines. The system opener
 * test is the exception: it needs no engine and starts a real process running a small script it
 * writes itself.
 */
using System.Diagnostics;
using Xunit;

namespace Vantrolen.Platform.Tests.App;

public class AppServicesTests
{
    /// <summary>
    /// Pairs of input and the form handed to the opener: outer blanks are trimmed, an inner space
    /// becomes %20, and scheme and host are lowercased while the path keeps its case.
    /// </summary>
    public static TheoryData<string, string> AcceptedUrls => new()
    {
        { "https://morvi.example/account?lang=id", "https://morvi.example/account?lang=id" },
        { "http://127.0.0.1:8080/myownbannerads/index.php?clickad=a.png", "http://127.0.0.1:8080/myownbannerads/index.php?clickad=a.png" },
        { "  https://example.org/x  ", "https://example.org/x" },
        { "https://example.org/a file.png", "https://example.org/a%20file.png" },
        { "HTTPS://Example.ORG/Path", "https://example.org/Path" },
    };

    [Theory]
    [MemberData(nameof(AcceptedUrls))]
    public void HttpUrlIsOpenedAsOneCheckedArgument(string url, string opened)
    {
        using var run = new HeadlessRunner();
        var calls = new List<string>();
        // Replacing the opener with a list's Add captures the exact string it would receive.
        run.Engine.App.UrlOpener = calls.Add;

        Assert.True(run.Engine.App.OpenUrl(url));

        Assert.Equal([opened], calls);
        Assert.Equal([opened], run.Engine.App.OpenedUrls);
        Assert.True(run.Log.Contains("Opening URL: " + opened, LogLevel.Info));
    }

    /// <summary>
    /// The rows cover missing text, relative forms, schemes other than http and https, an
    /// option-like string and a scheme without a host. On Unix, .NET parses a rooted path as an
    /// absolute file URI, so testing for an absolute URI alone would let "/relative/page" through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("example.org")]
    [InlineData("/relative/page")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("-a /bin/sh")]
    [InlineData("https://")]
    public void AnythingElseIsRefusedWithAnError(string? url)
    {
        using var run = new HeadlessRunner();
        var calls = new List<string>();
        run.Engine.App.UrlOpener = calls.Add;

        Assert.False(run.Engine.App.OpenUrl(url));

        Assert.Empty(calls);
        Assert.True(run.Log.Contains("Refused to open URL", LogLevel.Error));
        // A refused URL must not leave the "Opening URL" line either, so the check has to come
        // before that log call.
        Assert.False(run.Log.Contains("Opening URL"));
    }

    [Fact]
    public void HeadlessRunnerNeverStartsABrowser()
    {
        using var run = new HeadlessRunner();

        // Checked before OpenUrl is called, so that a wrong default fails the test here instead of
        // launching a browser.
        Assert.NotEqual<Action<string>>(AppServices.OpenUrlWithSystemBrowser, run.Engine.App.UrlOpener);
        Assert.True(run.Engine.App.OpenUrl("https://example.org/"));
        Assert.Equal(["https://example.org/"], run.Engine.App.OpenedUrls);
    }

    [Fact]
    public void OpenerFailureIsLoggedNotThrown()
    {
        using var run = new HeadlessRunner();
        // Process.Start throws this exception type when the program can't be started, so the
        // delegate imitates a machine without an opener.
        run.Engine.App.UrlOpener = _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory");

        Assert.False(run.Engine.App.OpenUrl("https://example.org/"));
        Assert.True(run.Log.Contains("Could not open URL https://example.org/", LogLevel.Error));
    }

    [Fact]
    public void SystemOpenerGetsTheUrlAsItsOnlyArgumentWithoutAShell()
    {
        // The script below needs /bin/sh and Unix permission bits, so the test ends early on
        // Windows.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var dir = Directory.CreateTempSubdirectory("vantrolen-opener-");
        try
        {
            var argsFile = Path.Combine(dir.FullName, "args");
            var marker = Path.Combine(dir.FullName, "pwned");
            var script = Path.Combine(dir.FullName, "fake-opener");
            // The script writes its argument count and then each argument on its own line, which
            // makes both the number and the content of the arguments visible to the test.
            File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{argsFile}'\n");
            // Without the execute bit the script couldn't be started directly as a program.
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The query holds shell syntax that would create the marker file if a shell evaluated
            // it. The checked form in url, not the raw text, is what the script must receive.
            Assert.True(AppServices.TryCheckUrl($"https://example.org/?q=$(touch {marker});x=`touch {marker}`&y=1|2", out var url));

            var start = AppServices.OpenerStartInfo(url, script);
            using (var process = Process.Start(start)!)
            {
                // The arguments file is read below, so the script has to finish first; the limit
                // of ten seconds keeps a stuck process from blocking the run.
                process.WaitForExit(10_000);
            }

            Assert.False(start.UseShellExecute);
            Assert.Equal(["1", url], File.ReadAllLines(argsFile));
            Assert.False(File.Exists(marker));
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", AppServices.OpenerStartInfo(url).FileName);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void ResolutionRequestIsRecordedLoggedAndAnnounced()
    {
        using var run = new HeadlessRunner();
        var app = run.Engine.App;
        var announced = new List<ScreenResolution>();
        app.ResolutionChanged += announced.Add;

        // These are the values of a headless engine before any report or request.
        Assert.Equal((1920, 1080), (app.NativeWidth, app.NativeHeight));
        Assert.Equal(new ScreenResolution(1920, 1080, true), app.Resolution);

        app.SetNativeDisplaySize(1081, 2340); // the host reports the display before any request
        Assert.Equal(new ScreenResolution(1081, 2340, true), app.Resolution);

        // Integer division gives 1081 / 4 = 270 and 2340 / 4 = 585.
        app.SetResolution(1081 / 4, 2340 / 4, fullScreen: true);
        // A zero width is refused with an error and leaves the earlier request in force.
        app.SetResolution(0, 100, fullScreen: true);
        app.SetNativeDisplaySize(3000, 2000); // a later report keeps the requested resolution

        var expected = new ScreenResolution(270, 585, true);
        Assert.Equal(expected, app.Resolution);
        // The single entry shows that neither the display reports nor the refused request raises
        // ResolutionChanged.
        Assert.Equal([expected], announced);
        Assert.True(run.Log.Contains("Screen resolution requested: 270×585, full screen", LogLevel.Info));
        Assert.True(run.Log.Contains("Screen resolution 0×100 refused", LogLevel.Error));
    }

    [Fact]
    public void VersionPlatformAndEditorFlag()
    {
        using var run = new HeadlessRunner();
        var app = run.Engine.App;

        Assert.False(app.IsEditor);
        Assert.False(string.IsNullOrWhiteSpace(app.Version));
        // In semantic versioning a plus sign starts build metadata, which must not appear in the
        // reported version.
        Assert.DoesNotContain('+', app.Version);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("Linux", app.PlatformName);
        }

        // Version was already read above, so the setting takes effect only if the property looks
        // it up again on access.
        run.Engine.Settings["app.version"] = "1.4.2";
        Assert.Equal("1.4.2", app.Version);
    }

    [Fact]
    public void QuitIsRequested()
    {
        using var run = new HeadlessRunner();

        // Quitting is a request: it sets a flag and logs, and the process carries on to the
        // assertions.
        run.Engine.App.Quit();

        Assert.True(run.Engine.App.QuitRequested);
        Assert.True(run.Log.Contains("Quit requested"));
    }
}

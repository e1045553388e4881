/*
 * Checks that screenshots taken close together are kept apart, first by name and then in the
 * running game. The name tests ask ScreenshotNames.Next for paths in a temporary folder at times
 * they choose, so no clock is involved. The window test presses the key twice in a real game, then
 * compares what the log reports with the files in the data directory.
 */
using System.Globalization;

namespace Vantrolen.Desktop.Tests;

public sealed class ScreenshotNameTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vantrolen-shots-").FullName;
    /// <summary>
    /// The calendar test changes the current culture, so Dispose puts this one back before it
    /// deletes the folder.
    /// </summary>
    private readonly CultureInfo savedCulture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = savedCulture;
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void ShotsWithinOneSecondAndWithinOneMillisecondEachGetTheirOwnName()
    {
        var at = new DateTime(2027, 1, 2, 21, 5, 9, 250, DateTimeKind.Local);
        var names = new List<string>();
        foreach (var when in new[] { at, at.AddMilliseconds(400), at, at })
        {
            var path = ScreenshotNames.Next(dir, when);
            // Each name is taken on disk before the next is asked for. The third and fourth calls
            // repeat the first time, 250 ms, and must get -2 and -3.
            File.WriteAllText(path, "");
            names.Add(Path.GetFileName(path));
        }

        Assert.Equal(["screenshot-20270102-210509-250.png", "screenshot-20270102-210509-650.png", "screenshot-20270102-210509-250-2.png", "screenshot-20270102-210509-250-3.png"], names);
    }

    [Fact]
    public void TheNameIsInTheGregorianCalendarWhateverTheCulture()
    {
        // The Thai culture counts years in the Buddhist calendar, where 2027 is 2570; a name
        // formatted by the current culture would start with that year.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("th-TH");
        var path = ScreenshotNames.Next(dir, new DateTime(2027, 1, 2, 9, 0, 0, 7));
        Assert.Equal("screenshot-20270102-090000-007.png", Path.GetFileName(path));
    }
}

/// <summary>F12 pressed twice in quick succession, in a real window.</summary>
public sealed class ScreenshotWindowTests : IDisposable
{
    private readonly HostProcess host = new();

    public void Dispose() => host.Dispose();

    [WindowInputFact]
    public void TwoQuickF12PressesKeepTwoScreenshots()
    {
        // The block closes the game before the log and folder are read below.
        using (var game = new WindowedGame(host, "--scene", "Dev", "--width", "480", "--height", "270", "--quit-after", "60", "--set", "debug.probe=true"))
        {
            game.WaitForProbe(p => p.Scene == "Dev", "a drawn frame of the Dev scene");
            game.Screenshot();
            game.Screenshot();
        }

        var saved = host.LogText.Split('\n').Where(l => l.Contains("Screenshot saved: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, saved.Length);
        var files = Directory.GetFiles(host.DataDirectory, "screenshot-*.png");
        Assert.Equal(2, files.Length);
        Assert.All(files, f => Assert.True(new FileInfo(f).Length > 1000, f));
    }
}

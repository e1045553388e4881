using System.Globalization;

namespace Vantrolen.Desktop;

/// <summary>Names of the F12 screenshots: by local time to the millisecond (in the Gregorian
/// calendar whatever the player's culture), and never the name of a file already there, so quick
/// presses each keep their picture.</summary>
internal static class ScreenshotNames
{
    public static string Next(string directory, DateTime now)
    {
        var stem = "screenshot-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(directory, stem + ".png");
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(directory, $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}.png");
        }

        return path;
    }
}

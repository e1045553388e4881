using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vantrolen.Desktop.Tests;

/// <summary>
/// Without an X display every window test is skipped, each with its reason; so that a plain
/// <c>dotnet test</c> says so once, with the count and how to run them, this notes both in
/// <see cref="NoticeFile"/> beside the test assembly when it is loaded, and the project's build
/// prints that note as a warning after the run.
/// </summary>
internal static class SkippedWindowTests
{
    public const string NoticeFile = "skipped-window-tests.txt";

    [ModuleInitializer]
    internal static void NoteWhenThereIsNoDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        try
        {
            File.WriteAllText(Path.Combine(AppContext.BaseDirectory, NoticeFile), Notice(Count(typeof(SkippedWindowTests).Assembly)));
        }
        catch (IOException)
        {
            // Only a note: the tests themselves still say why they are skipped.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The test methods that need a window (a skipped theory is one skipped test).</summary>
    public static int Count(Assembly assembly) => assembly.GetTypes()
        .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Count(m => m.IsDefined(typeof(WindowFactAttribute)) || m.IsDefined(typeof(WindowInputFactAttribute)) || m.IsDefined(typeof(WindowTheoryAttribute)));

    public static string Notice(int count) =>
        $"No X display (DISPLAY is not set): {count} window tests of Vantrolen.Desktop.Tests were skipped. " +
        "Run them under a virtual X server: xvfb-run -a dotnet test";
}

/*
 * Guards the notice about skipped window tests at both ends: the count and text that
 * SkippedWindowTests produces, and the targets in the project file that delete the old note before
 * a test run and print the new one after it. The project is read as XML from the source tree, not
 * built, so renaming a target's attributes or the note file breaks this test.
 */
using System.Reflection;

namespace Vantrolen.Desktop.Tests;

public class SuiteLayoutTests
{
    [Fact]
    public void WithoutADisplayTheRunSaysOnceHowManyWindowTestsWereSkippedAndHowToRunThem()
    {
        var count = SkippedWindowTests.Count(typeof(SuiteLayoutTests).Assembly);
        // A floor rather than an exact count, so adding tests needs no change here, while a count
        // that misses the window attributes fails.
        Assert.True(count >= 40, $"only {count} window tests counted");
        var notice = SkippedWindowTests.Notice(count);
        Assert.Contains($"{count} window tests", notice, StringComparison.Ordinal);
        Assert.Contains("xvfb-run -a dotnet test", notice, StringComparison.Ordinal);

        // The test project's build prints the note after the run, as a warning, once.
        var project = System.Xml.Linq.XDocument.Load(Path.Combine(RepositoryRoot(), "tests", "Vantrolen.Desktop.Tests", "Vantrolen.Desktop.Tests.csproj"));
        // Single throws unless exactly one target runs after VSTest, so a second such target fails
        // the test too.
        var say = project.Descendants("Target").Single(t => (string?)t.Attribute("AfterTargets") == "VSTest");
        Assert.Contains(SkippedWindowTests.NoticeFile, (string?)say.Element("ReadLinesFromFile")?.Attribute("File") ?? "", StringComparison.Ordinal);
        Assert.Single(say.Elements("Warning"));
        var forget = project.Descendants("Target").Single(t => (string?)t.Attribute("BeforeTargets") == "VSTest");
        Assert.Contains(SkippedWindowTests.NoticeFile, (string?)forget.Element("Delete")?.Attribute("Files") ?? "", StringComparison.Ordinal);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vantrolen.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}

/*
 * Checks how HostSetup turns the host's options into engine options and picks the first scene.
 * xUnit makes a new instance for each test case, so the constructor creates a fresh temporary
 * directory and Dispose deletes it with its contents. A malformed line in the settings file is
 * only reported as a problem, while a named file that is missing gives an error and null options.
 */
using Vantrolen.Desktop;

namespace Vantrolen.Desktop.Tests;

public sealed class HostSetupTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vantrolen-hostsetup-" + Guid.NewGuid().ToString("N"));

    public HostSetupTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void CommandLineSettingsOverrideTheSettingsFile()
    {
        var file = Path.Combine(dir, "settings.ini");
        File.WriteAllText(file, "# hosts\nleaderboard.host = 127.0.0.1:1\npresence.host = 127.0.0.1:2\nbroken line\n");
        var host = new HostOptions
        {
            DataDirectory = dir,
            SettingsFile = file,
            SettingOverrides = [new("leaderboard.host", "127.0.0.1:9")],
        };

        var (options, problems, error) = HostSetup.EngineOptionsFor(host);

        Assert.Null(error);
        // The override's port 9 beats the file's port 1; presence.host has no override and keeps
        // the file's value.
        Assert.Equal("127.0.0.1:9", options!.Settings["leaderboard.host"]);
        Assert.Equal("127.0.0.1:2", options.Settings["presence.host"]);
        Assert.Contains(problems, p => p.Contains("line 4", StringComparison.Ordinal));
        Assert.Equal(Path.Combine(dir, HostSetup.LogFileName), options.LogFile);
        Assert.Equal(dir, options.DataDirectory);
    }

    [Fact]
    public void AMissingSettingsFileNamedOnTheCommandLineIsAnError()
    {
        var (options, _, error) = HostSetup.EngineOptionsFor(new HostOptions { DataDirectory = dir, SettingsFile = Path.Combine(dir, "nope.ini") });
        Assert.Null(options);
        Assert.Contains("does not exist", error);
    }

    [Theory]
    [InlineData(null, true, "Intro")]
    [InlineData(null, false, "Dev")]
    [InlineData("Welmora", true, "Welmora")]
    public void TheStartSceneIsTheOneAskedForElseIntroElseDev(string? asked, bool introExists, string expected) =>
        Assert.Equal(expected, HostSetup.StartScene(new HostOptions { Scene = asked }, name => introExists && name == "Intro"));
}

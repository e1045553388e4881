using Vantrolen.Game;
using Vantrolen.Platform;

namespace Vantrolen.Desktop;

/// <summary>Turns the command line into engine options: the data directory, the log file and the
/// settings merged from the settings file and the overrides.</summary>
public static class HostSetup
{
    public const string LogFileName = "vantrolen.log";

    /// <summary>Engine options for these host options, or an error message for the user.</summary>
    public static (EngineOptions? Options, List<string> SettingsProblems, string? Error) EngineOptionsFor(HostOptions host)
    {
        var dataDir = Path.GetFullPath(host.DataDirectory ?? EngineOptions.DefaultDataDirectory());
        var settings = new Settings();
        var problems = new List<string>();
        var settingsPath = host.SettingsFile ?? Settings.DefaultSettingsPath();
        if (Directory.Exists(settingsPath))
        {
            return (null, problems, $"the settings file '{settingsPath}' is a directory, not a file");
        }

        if (File.Exists(settingsPath))
        {
            try
            {
                foreach (var p in settings.LoadText(File.ReadAllText(settingsPath)))
                {
                    problems.Add($"{settingsPath}: {p}");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return (null, problems, $"cannot read the settings file '{settingsPath}': {ex.Message}");
            }
        }
        else if (host.SettingsFile is not null)
        {
            return (null, problems, $"the settings file '{host.SettingsFile}' does not exist");
        }

        foreach (var (key, value) in host.SettingOverrides)
        {
            settings[key] = value;
        }

        var options = GameAssembly.Options(dataDir);
        options.Settings = settings;
        options.ConsoleShowsInfo = host.Verbose;
        options.LogFile = host.LogFile is null ? Path.Combine(dataDir, LogFileName) : Path.GetFullPath(host.LogFile);
        return (options, problems, null);
    }

    /// <summary>The message for a start scene that does not exist, listing the scenes that do.</summary>
    public static string UnknownSceneMessage(string scene, IEnumerable<string> sceneNames) =>
        $"there is no scene named '{scene}'; the scenes are: {string.Join(", ", sceneNames)}";

    /// <summary>The scene to start in: the one asked for, else "Intro" when it exists, else "Dev".</summary>
    public static string StartScene(HostOptions host, Func<string, bool> sceneExists) =>
        host.Scene ?? (sceneExists("Intro") ? "Intro" : "Dev");
}

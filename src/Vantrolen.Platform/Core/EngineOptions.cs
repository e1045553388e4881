namespace Vantrolen.Platform;

/// <summary>How an engine is set up: where saves and content live, the random seed and the log.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder of the preference store, the log file and screenshots. Defaults to the user data directory.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>Folder with Scenes/, Templates/ and Pictures/. Defaults to Content/ beside the program.</summary>
    public string ContentDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "Content");

    public int? Seed { get; set; }

    /// <summary>Log file path; null writes no file.</summary>
    public string? LogFile { get; set; }

    public bool EchoLogToConsole { get; set; } = true;

    /// <summary>Whether the console shows information lines too; off, it shows warnings, errors and banners only.</summary>
    public bool ConsoleShowsInfo { get; set; } = true;

    /// <summary>Per-installation settings (server hosts, timeouts), already merged from the settings file and the command line.</summary>
    public Settings Settings { get; set; } = new();

    /// <summary>The posters the stand-in ad networks' test ads show, in turn (the game's own games);
    /// none given, <see cref="AdPoster.Plain"/>.</summary>
    public IReadOnlyList<AdPoster> AdPosters { get; set; } = [];

    /// <summary>The words under a full-screen test ad that say whose game it advertises; null for none.</summary>
    public string? AdStudioLine { get; set; }

    /// <summary>The clips an <see cref="AudioSource"/> can play (the game's sounds); none given, every source is silent.</summary>
    public SoundCatalogue Sounds { get; set; } = SoundCatalogue.Empty;

    /// <summary>Assemblies whose component types content files may name, besides the platform's own.</summary>
    public List<System.Reflection.Assembly> ComponentAssemblies { get; } = new();

    public static string DefaultDataDirectory()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
        {
            baseDir = Path.Combine(Path.GetTempPath(), "vantrolen-user");
        }

        return Path.Combine(baseDir, "Vantrolen");
    }
}

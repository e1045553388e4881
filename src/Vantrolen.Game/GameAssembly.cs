namespace Vantrolen.Game;

/// <summary>Entry points for hosts and tests that run the game on an engine.</summary>
public static class GameAssembly
{
    /// <summary>Engine options with the game's components registered and its sounds and test-ad posters given.</summary>
    public static Platform.EngineOptions Options(string? dataDirectory = null)
    {
        var options = new Platform.EngineOptions();
        if (dataDirectory is not null)
        {
            options.DataDirectory = dataDirectory;
        }

        options.ComponentAssemblies.Add(typeof(GameAssembly).Assembly);
        options.Sounds = GameSounds.Catalogue;
        options.AdPosters = StudioGames.Posters;
        options.AdStudioLine = StudioGames.Line;
        return options;
    }
}

using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Diagnostic: logs the translation of a text that has no dictionary entry every frame.</summary>
public sealed class Test : Component
{
    protected override void Update()
    {
        if (GameLanguage.gl is { } language)
        {
            Log.Info(language.Say("Some word."));
        }
    }
}

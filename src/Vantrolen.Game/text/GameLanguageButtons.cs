using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Language choice for buttons: each passes its language code.</summary>
public sealed class GameLanguageButtons : Component
{
    public void SetLang(string lang) => GameLanguage.gl?.Setlanguage(lang);
}

using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Shows one of two language-specific objects, as <see cref="Switcher"/> does, but follows every
/// language change at once: for texts in the world (a painted sign) that stay on screen while the
/// player switches language. <see cref="idel"/> shows when the language is "id", <see cref="enel"/> otherwise.
/// </summary>
public sealed class LanguageSwitcher : Component
{
    public GameObject? idel;
    public GameObject? enel;

    private string? shown;

    protected override void Awake() => Show();

    protected override void Update()
    {
        if (shown != Current)
        {
            Show();
        }
    }

    private static string Current => GameLanguage.gl?.currentLanguage == "id" ? "id" : "en";

    private void Show()
    {
        shown = Current;
        idel?.SetActive(shown == "id");
        enel?.SetActive(shown != "id");
    }
}

using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>A label that shows its English <see cref="defaultText"/> in the current language,
/// refreshed every frame so that a language change shows at once.</summary>
public sealed class Say : Component
{
    public string defaultText = "Default Text";

    private Label? currentText;

    protected override void Awake() => currentText = GetComponent<Label>();

    protected override void Update()
    {
        if (currentText is null)
        {
            return;
        }

        // Without a language manager the English text is the best there is.
        currentText.text = GameLanguage.gl is { } language ? language.Say(defaultText) : defaultText;
    }
}

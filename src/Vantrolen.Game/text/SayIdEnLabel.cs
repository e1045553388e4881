using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>A label whose text is not in the dictionary: it shows <see cref="entext"/> in English
/// and <see cref="idtext"/> otherwise, refreshed every frame like <see cref="Say"/>.</summary>
public sealed class SayIdEnLabel : Component
{
    public string entext = "";
    public string idtext = "";

    private Label? label;

    protected override void Awake() => label = GetComponent<Label>();

    protected override void Update()
    {
        if (label is not null)
        {
            label.text = GameLanguage.gl is { } language ? language.SayIdEn(idtext, entext) : entext;
        }
    }
}

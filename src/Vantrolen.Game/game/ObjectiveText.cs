using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Shows a story action's line (what the player should do next) in the label named
/// <see cref="labelName"/>, usually the one on the player's screen.</summary>
public sealed class ObjectiveText : Component
{
    public const string DefaultLabel = "ObjectiveLabel";

    public string text = "";

    /// <summary>The line in Indonesian, shown when the language is not English; empty shows <see cref="text"/>.</summary>
    public string textId = "";
    public string labelName = DefaultLabel;

    protected override void Start()
    {
        var label = Engine.Find(labelName)?.GetComponent<Label>();
        if (label is null)
        {
            Log.Error($"ObjectiveText on '{Name}': no active label named '{labelName}'");
            return;
        }

        label.text = textId.Length > 0 && GameLanguage.gl is { } language ? language.SayIdEn(textId, text) : text;
    }
}

using System.Globalization;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The label of the first network's ad button: its text in the player's language while the button is
/// offered, and the seconds left while it rests ("Next ad in 23 s"), so a press then is not a surprise.
/// </summary>
public sealed class AdRestLabel : Component
{
    public const string RestText = "Next ad in {0} s";

    public CoinButtons? shop;
    public string defaultText = "";

    private Label? label;

    protected override void Awake() => label = GetComponent<Label>();

    protected override void Update()
    {
        if (label is null)
        {
            return;
        }

        var left = shop?.AdRestSecondsLeft ?? 0f;
        label.text = left > 0
            ? string.Format(CultureInfo.CurrentCulture, Say(RestText), (int)MathF.Ceiling(left))
            : Say(defaultText);
    }

    private static string Say(string text) => GameLanguage.gl?.Say(text) ?? text;
}

using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Shows on a language button whether its language is the current one: the button's image
/// takes <see cref="activeColor"/> then and <see cref="idleColor"/> otherwise, refreshed every frame
/// so that a change made anywhere shows at once.</summary>
public sealed class ActiveLanguageMark : Component
{
    public string language = "en";
    public Color activeColor = new(0.55f, 0.11f, 0.11f, 1f);
    public Color idleColor = new(0.165f, 0.086f, 0.078f, 1f);

    private Image? image;

    /// <summary>True while this button's language is the current one.</summary>
    public bool IsActive => (GameLanguage.gl?.currentLanguage ?? "en") == language;

    protected override void Awake() => image = GetComponent<Image>();

    protected override void Update()
    {
        if (image is not null)
        {
            image.color = IsActive ? activeColor : idleColor;
        }
    }
}

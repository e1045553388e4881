using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Fades its object's label out after <see cref="delay"/> seconds of play (game time, so a
/// pause does not count), over <see cref="duration"/> seconds, then hides the object.</summary>
public sealed class FadeOutLater : Component
{
    public float delay = 60f;
    public float duration = 4f;

    private Label? label;
    private float startAlpha;
    private float age;

    protected override void Awake()
    {
        label = GetComponent<Label>();
        startAlpha = label?.color.A ?? 1f;
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (age < delay)
        {
            return;
        }

        var fade = duration > 0 ? Math.Clamp((age - delay) / duration, 0f, 1f) : 1f;
        if (label is not null)
        {
            label.color = label.color.WithAlpha(startAlpha * (1f - fade));
        }

        if (fade >= 1f)
        {
            GameObject.SetActive(false);
        }
    }
}

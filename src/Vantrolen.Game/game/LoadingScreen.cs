using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Shows the progress of the oldest scene load in progress: a bar that fills from the left
/// and a percentage with its caption in the player's language. Before a load starts (the short wait after a button) the bar stays empty.</summary>
public sealed class LoadingScreen : Component
{
    public RectTransform? bar;
    public Label? percent;
    public string caption = "Loading";

    /// <summary>The caption when the game speaks Indonesian.</summary>
    public string captionId = "Memuat";

    public float Progress { get; private set; }

    protected override void Start() => Show();

    protected override void Update() => Show();

    private void Show()
    {
        var pending = Engine.Scenes.Pending;
        Progress = pending.Count > 0 ? Math.Clamp(pending[0].Progress, 0f, 1f) : 0f;
        if (bar is not null)
        {
            bar.anchorMax = new System.Numerics.Vector2(Progress, bar.anchorMax.Y);
        }

        if (percent is not null)
        {
            var shown = GameLanguage.gl?.SayIdEn(captionId, caption) ?? caption;
            percent.text = $"{shown} {(int)MathF.Round(Progress * 100)}%";
        }
    }
}

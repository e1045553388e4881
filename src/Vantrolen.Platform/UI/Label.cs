namespace Vantrolen.Platform;

/// <summary>A text label drawn inside its rectangle.</summary>
public sealed class Label : Component
{
    public string text = "";

    /// <summary>Font size in canvas units; on screen it is multiplied by the canvas scale.</summary>
    public float fontSize = 32f;
    public Color color = Color.White;
    public TextAlignment alignment = TextAlignment.MiddleCenter;
    public bool wrap = true;

    /// <summary>When set, the label takes pointer events (and blocks elements below it).</summary>
    public bool raycastTarget;
}

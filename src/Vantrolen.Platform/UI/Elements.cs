using System.Numerics;
using System.Reflection;

namespace Vantrolen.Platform;

/// <summary>Root of a UI tree in screen space, laid out at a reference resolution and scaled to the screen.
/// (Stub: filled in by the UI work.)</summary>
public sealed class Canvas : Component
{
    public float referenceWidth = 1920f;
    public float referenceHeight = 1080f;

    /// <summary>0 scales with the screen's width, 1 with its height, in between a blend.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Canvases draw in ascending order; later ones on top and first to get pointer events.</summary>
    public int sortingOrder;
}

/// <summary>The rectangle of a UI element relative to its parent's rectangle.</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 anchoredPosition;
}

/// <summary>A text label.</summary>
public sealed class Label : Component
{
    public string text = "";
    public float fontSize = 32f;
    public Color color = Color.White;
    public TextAlignment alignment = TextAlignment.MiddleCenter;
    public bool wrap = true;
    public bool raycastTarget;
}

/// <summary>A picture or a plain colour filling its rectangle.</summary>
public sealed class Image : Component
{
    public Picture? picture;
    public Color color = Color.White;
    public bool preserveAspect;
    public bool raycastTarget = true;
}

/// <summary>An operation bound from content: the target component, the operation's name and its argument.</summary>
public sealed class ButtonBinding
{
    public Component? target;
    public string method = "";
    public object? argument;
}

public sealed class Button : Component
{
    public bool interactable = true;
    public List<ButtonBinding> onClick = new();
}

public sealed class Slider : Component
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public float value;
}

public sealed class InputField : Component
{
    public string text = "";
    public string placeholder = "";
    public int characterLimit;
    public List<ButtonBinding> onSubmit = new();
}

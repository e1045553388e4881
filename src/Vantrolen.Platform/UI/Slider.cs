namespace Vantrolen.Platform;

/// <summary>
/// A horizontal slider: pressing or dragging along its rectangle's width sets the value between
/// <see cref="minValue"/> (left edge) and <see cref="maxValue"/> (right edge). Drawn as a track,
/// a fill up to the value and a handle.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;

    /// <summary>The value as last set. Code and content may write it directly; <see cref="Value"/>
    /// reads it clamped to the range (and rounded for whole numbers).</summary>
    public float value;

    public bool interactable = true;

    /// <summary>Called with the new value when the player (or <see cref="Value"/>) changes it.</summary>
    public List<ButtonBinding> onValueChanged = new();

    public Color trackColor = new(0.2f, 0.2f, 0.2f, 0.9f);
    public Color fillColor = new(0.75f, 0.75f, 0.75f);
    public Color handleColor = Color.White;

    /// <summary>Listeners added from code, called after the content bindings.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The value within the range; setting it clamps, rounds and notifies on a change.</summary>
    public float Value
    {
        get => Normalize(value);
        set => SetValue(value);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get
        {
            var (lo, hi) = Range;
            return hi > lo ? (Value - lo) / (hi - lo) : 0f;
        }
    }

    private (float Lo, float Hi) Range
    {
        get
        {
            var lo = float.IsFinite(minValue) ? minValue : 0f;
            var hi = float.IsFinite(maxValue) ? maxValue : lo;
            return lo <= hi ? (lo, hi) : (hi, lo);
        }
    }

    /// <summary>Clamps and rounds <paramref name="v"/>, stores it and notifies when it changed.</summary>
    public void SetValue(float v)
    {
        var next = Normalize(v);
        var before = value;
        value = next;
        if (before.Equals(next))
        {
            return;
        }

        foreach (var binding in onValueChanged.ToArray())
        {
            binding.Invoke(Log, next);
        }

        try
        {
            ValueChanged?.Invoke(next);
        }
        catch (Exception ex)
        {
            Log.Error($"{this}: value listener failed: {ex}");
        }
    }

    public void OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData);

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    private float Normalize(float v)
    {
        var (lo, hi) = Range;
        if (float.IsNaN(v))
        {
            v = lo;
        }

        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? Math.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), lo, hi) : v;
    }

    private void SetFromPointer(PointerEventData eventData)
    {
        if (!interactable || !UiLayout.TryResolve(GameObject, Engine.Ui.ScreenWidth, Engine.Ui.ScreenHeight, out var layout, out _)
            || !layout.TryToLocal(eventData.position, out var local) || !(layout.Local.Width > 0))
        {
            return;
        }

        var t = Math.Clamp((local.X - layout.Local.X) / layout.Local.Width, 0f, 1f);
        var (lo, hi) = Range;
        SetValue(lo + (hi - lo) * t);
    }
}

using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// A vertical scrolling list. Its active children are rows laid out from the top down, each as
/// wide as the list and <see cref="rowHeight"/> high (or its own height when that is 0), with
/// <see cref="spacing"/> between rows. Dragging and the mouse wheel scroll it; rows are clipped to
/// the list's rectangle. The list writes its rows' RectTransform fields (adding one where a row has
/// none) whenever it is drawn, hit or measured.
/// </summary>
public sealed class ScrollList : Component, IDragHandler, IScrollHandler
{
    /// <summary>Height of every row in canvas units; 0 keeps each row's own height.</summary>
    public float rowHeight = 100f;
    public float spacing;

    /// <summary>Space above the first row and below the last, in canvas units.</summary>
    public float padding;

    /// <summary>Canvas units scrolled per step of the mouse wheel.</summary>
    public float wheelStep = 60f;

    public bool draggable = true;

    private float scrollOffset;
    private float viewHeight;

    /// <summary>How far the rows are scrolled up, in canvas units: 0 shows the first row at the top.</summary>
    public float ScrollOffset
    {
        get => scrollOffset;
        set => scrollOffset = ClampOffset(value);
    }

    /// <summary>Height of all rows with spacing and padding, as of the last arrangement.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>The largest scroll offset: how far the rows reach below the list.</summary>
    public float MaxScrollOffset => MathF.Max(0f, ContentHeight - viewHeight);

    /// <summary>Places the rows now (the list does so by itself before it is drawn or hit).</summary>
    public void Arrange()
    {
        if (UiLayout.TryResolve(GameObject, Engine.Ui.ScreenWidth, Engine.Ui.ScreenHeight, out var layout, out _))
        {
            Arrange(layout.Local.Height);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (draggable && TryGetLayout(out var layout) && layout.PixelScale.Y != 0)
        {
            ScrollOffset = scrollOffset + eventData.delta.Y / layout.PixelScale.Y;
        }
    }

    public void OnScroll(PointerEventData eventData) => ScrollOffset = scrollOffset - eventData.scrollDelta.Y * wheelStep;

    internal void ArrangeIfEnabled()
    {
        if (Enabled && !IsDestroyed)
        {
            Arrange();
        }
    }

    internal void Arrange(float height)
    {
        viewHeight = MathF.Max(0f, height);
        var children = Transform.Children;
        var total = 0f;
        var rows = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var row = children[i].GameObject;
            if (!row.ActiveSelf)
            {
                continue;
            }

            var rt = row.GetComponent<RectTransform>() ?? row.AddComponent<RectTransform>();
            var h = rowHeight > 0 ? rowHeight : rt.sizeDelta.Y;
            total += (rows > 0 ? spacing : 0f) + h;
            rows++;
        }

        ContentHeight = rows > 0 ? total + 2 * padding : 0f;
        scrollOffset = ClampOffset(scrollOffset);

        var y = padding;
        rows = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var row = children[i].GameObject;
            if (!row.ActiveSelf)
            {
                continue;
            }

            var rt = row.GetComponent<RectTransform>()!;
            var h = rowHeight > 0 ? rowHeight : rt.sizeDelta.Y;
            y += rows > 0 ? spacing : 0f;
            rt.anchorMin = new Vector2(0f, 1f);
            rt.anchorMax = new Vector2(1f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.sizeDelta = new Vector2(0f, h);
            rt.anchoredPosition = new Vector2(0f, -(y - scrollOffset));
            y += h;
            rows++;
        }
    }

    private bool TryGetLayout(out UiLayout layout) =>
        UiLayout.TryResolve(GameObject, Engine.Ui.ScreenWidth, Engine.Ui.ScreenHeight, out layout, out _);

    private float ClampOffset(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, MaxScrollOffset) : 0f;
}

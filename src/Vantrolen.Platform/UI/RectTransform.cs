using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// The rectangle of a UI element relative to its parent's rectangle, in canvas units. The anchors
/// are fractions of the parent's rectangle (equal anchors pin a point, different ones stretch);
/// the size is the anchors' span plus <see cref="sizeDelta"/>; <see cref="anchoredPosition"/> is
/// the position of the pivot relative to the anchor reference point (the anchors' span
/// interpolated by the pivot). The transform's X and Y scale scale the element about its pivot;
/// the transform's position is not used. An object under a canvas without a RectTransform fills
/// its parent's rectangle.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 anchoredPosition;

    /// <summary>The rectangle relative to the pivot in canvas units: with the pivot at the lower-right
    /// corner x runs from −width to 0 and y from 0 to height. Outside a canvas only
    /// <see cref="sizeDelta"/> gives the size.</summary>
    public Rect Rect => TryGetLayout(out var layout)
        ? layout.Local
        : new Rect(-pivot.X * sizeDelta.X, -pivot.Y * sizeDelta.Y, sizeDelta.X, sizeDelta.Y);

    /// <summary>The rectangle in the parent's local units, relative to the parent's pivot.</summary>
    public Rect RectInParent
    {
        get
        {
            var parent = Transform.Parent;
            if (parent is null || !TryResolve(parent.GameObject, out var parentLayout))
            {
                return Rect;
            }

            UiLayout.Place(parentLayout.Local, this, out var pivotInParent, out var local);
            return local with { X = local.X + pivotInParent.X, Y = local.Y + pivotInParent.Y };
        }
    }

    /// <summary>The rectangle in screen pixels, lower-left origin, Y up; empty outside a canvas.</summary>
    public Rect ScreenRect => TryGetLayout(out var layout) ? layout.ScreenRect : default;

    /// <summary>The canvas this element is laid out in (the nearest one above it), or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is Canvas c)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>Sets the width and height (canvas units) by changing <see cref="sizeDelta"/>, keeping the anchors.</summary>
    public void SetSize(float width, float height)
    {
        var parentSize = Vector2.Zero;
        if (Transform.Parent is { } parent && TryResolve(parent.GameObject, out var parentLayout))
        {
            parentSize = parentLayout.Local.Size;
        }

        sizeDelta = new Vector2(width, height) - (anchorMax - anchorMin) * parentSize;
    }

    internal bool TryGetLayout(out UiLayout layout) => TryResolve(GameObject, out layout);

    private bool TryResolve(GameObject obj, out UiLayout layout) =>
        UiLayout.TryResolve(obj, Engine.Ui.ScreenWidth, Engine.Ui.ScreenHeight, out layout, out _);
}

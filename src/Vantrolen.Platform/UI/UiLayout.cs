using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// Where one UI object lies on the screen: the screen position of its pivot (pixels, lower-left
/// origin, Y up), how many pixels one of its local units covers on each axis, and its rectangle
/// relative to the pivot in local units.
/// </summary>
internal readonly struct UiLayout
{
    public UiLayout(Vector2 pivotScreen, Vector2 pixelScale, Rect local)
    {
        PivotScreen = pivotScreen;
        PixelScale = pixelScale;
        Local = local;
    }

    public Vector2 PivotScreen { get; }

    public Vector2 PixelScale { get; }

    public Rect Local { get; }

    /// <summary>The rectangle in screen pixels, lower-left origin.</summary>
    public Rect ScreenRect
    {
        get
        {
            var a = PivotScreen + Local.Position * PixelScale;
            var b = PivotScreen + new Vector2(Local.XMax, Local.YMax) * PixelScale;
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>The layout of a canvas: the whole screen, pivot at its centre.</summary>
    public static UiLayout ForCanvas(float scale, float screenWidth, float screenHeight)
    {
        var size = scale > 0 ? new Vector2(screenWidth / scale, screenHeight / scale) : Vector2.Zero;
        return new UiLayout(new Vector2(screenWidth * 0.5f, screenHeight * 0.5f), new Vector2(scale), new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y));
    }

    /// <summary>Places a rectangle inside its parent's local rectangle: the pivot's position in the
    /// parent's units (relative to the parent's pivot) and the rectangle relative to its own pivot.</summary>
    public static void Place(Rect parent, RectTransform rt, out Vector2 pivotInParent, out Rect local)
    {
        var anchorMin = parent.Position + rt.anchorMin * parent.Size;
        var anchorMax = parent.Position + rt.anchorMax * parent.Size;
        var size = anchorMax - anchorMin + rt.sizeDelta;
        pivotInParent = anchorMin + (anchorMax - anchorMin) * rt.pivot + rt.anchoredPosition;
        local = new Rect(-rt.pivot.X * size.X, -rt.pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The layout of a child object: placed by its RectTransform, or filling this one
    /// when it has none; its transform's X and Y scale scale it about its pivot.</summary>
    public UiLayout Child(RectTransform? rt, Vector3 localScale)
    {
        var scale = PixelScale * new Vector2(localScale.X, localScale.Y);
        if (rt is null)
        {
            return new UiLayout(PivotScreen, scale, Local);
        }

        Place(Local, rt, out var pivotInParent, out var local);
        return new UiLayout(PivotScreen + pivotInParent * PixelScale, scale, local);
    }

    /// <summary>A screen point in this object's local units relative to its pivot; false when the
    /// point or the scale makes that impossible.</summary>
    public bool TryToLocal(Vector2 screenPoint, out Vector2 local)
    {
        local = Vector2.Zero;
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)
            || !float.IsFinite(PixelScale.X) || !float.IsFinite(PixelScale.Y)
            || PixelScale.X == 0 || PixelScale.Y == 0)
        {
            return false;
        }

        local = (screenPoint - PivotScreen) / PixelScale;
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>The layout of any object under a canvas, found by walking up to the nearest canvas.
    /// False when no canvas is above the object.</summary>
    public static bool TryResolve(GameObject obj, float screenWidth, float screenHeight, out UiLayout layout, out Canvas? canvas)
    {
        canvas = obj.GetComponent<Canvas>();
        if (canvas is not null)
        {
            layout = ForCanvas(canvas.ComputeScale(screenWidth, screenHeight), screenWidth, screenHeight);
            return true;
        }

        var parent = obj.Transform.Parent;
        if (parent is null || !TryResolve(parent.GameObject, screenWidth, screenHeight, out var parentLayout, out canvas))
        {
            layout = default;
            return false;
        }

        parent.GameObject.GetComponent<ScrollList>()?.ArrangeIfEnabled();
        layout = parentLayout.Child(obj.GetComponent<RectTransform>(), obj.Transform.LocalScale);
        return true;
    }
}

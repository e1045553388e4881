using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>Conversions between screen points and UI rectangles.</summary>
public static class UiUtility
{
    /// <summary>
    /// Converts a screen point (pixels, lower-left origin) into a point of the rectangle's local
    /// space, relative to its pivot, in canvas units. False when the point cannot be mapped: no
    /// rectangle or no canvas above it, an empty screen or a zero scale, or a point that is not a
    /// number. Canvases are in screen space, so <paramref name="camera"/> (the press camera of a
    /// pointer event, null for them) does not change the result.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform? rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        _ = camera;
        localPoint = Vector2.Zero;
        if (rect is null || rect.IsDestroyed || !rect.TryGetLayout(out var layout))
        {
            return false;
        }

        return layout.TryToLocal(screenPoint, out localPoint);
    }

    /// <summary>True when the screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform? rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect!.Rect.Contains(local);
}

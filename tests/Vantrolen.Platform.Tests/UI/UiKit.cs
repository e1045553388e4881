/*
 * Builds canvases and rectangles in code for UI tests and plays pointer input against them. The
 * pointer helpers write a position, and where needed a button state, into the engine's input and
 * then step the runner, so the step sees the new state. That state stays in the engine between
 * calls, so a press lasts until a release. Probe components added to the built elements record the
 * callbacks they get, and a test reads the record after the steps.
 */
using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Platform.Tests.UI;

/// <summary>Builds UI trees in code and drives the pointer through the engine's input.</summary>
internal static class UiKit
{
    public static Canvas Canvas(Engine engine, string name = "Canvas", int sortingOrder = 0, float referenceWidth = 1920, float referenceHeight = 1080)
    {
        var canvas = engine.CreateObject(name).AddComponent<Canvas>();
        canvas.referenceWidth = referenceWidth;
        canvas.referenceHeight = referenceHeight;
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An element pinned at a point of its parent (both anchors at <paramref name="anchor"/>).</summary>
    public static RectTransform Element(Component parent, string name, Vector2 size, Vector2 anchor, Vector2 pivot, Vector2 position) =>
        Element(parent, name, anchor, anchor, pivot, size, position);

    /// <summary>
    /// The parent supplies both the engine and the transform to hang the new object under. The
    /// pinned overload comes here with one anchor as minimum and maximum, and its size as
    /// sizeDelta.
    /// </summary>
    public static RectTransform Element(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 position)
    {
        var obj = parent.Engine.CreateObject(name, parent.Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = sizeDelta;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>An element whose lower-left corner sits at (x, y) of its parent's lower-left corner.</summary>
    public static RectTransform Box(Component parent, string name, float x, float y, float width, float height) =>
        Element(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, height), new Vector2(x, y));

    /// <summary>
    /// Leaves the button held after the step, so a later MoveTo moves with the button down until
    /// Release is called.
    /// </summary>
    public static void Press(HeadlessRunner run, Vector2 at)
    {
        run.Engine.Input.MousePosition = at;
        run.Engine.Input.MouseButtonHeld = true;
        run.Step();
    }

    /// <summary>
    /// Does not touch the button: after Press this is a drag, otherwise a plain move.
    /// </summary>
    public static void MoveTo(HeadlessRunner run, Vector2 at)
    {
        run.Engine.Input.MousePosition = at;
        run.Step();
    }

    /// <summary>
    /// The new position and the button going up reach the engine in the same step.
    /// </summary>
    public static void Release(HeadlessRunner run, Vector2 at)
    {
        run.Engine.Input.MousePosition = at;
        run.Engine.Input.MouseButtonHeld = false;
        run.Step();
    }

    /// <summary>
    /// Takes two steps, so the engine sees the button down in one and up in the next.
    /// </summary>
    public static void Tap(HeadlessRunner run, Vector2 at)
    {
        Press(run, at);
        Release(run, at);
    }

    /// <summary>
    /// The comparison is strict: a distance of exactly eps fails, and so does NaN.
    /// </summary>
    public static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Xunit.Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    public static void Near(Rect expected, Rect actual, float eps = 1e-3f) =>
        Xunit.Assert.True(
            MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");
}

/// <summary>Records every pointer event it gets, as "name:kind".</summary>
public class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerClickHandler
{
    /// <summary>
    /// Holds the bare kind, such as "down" or "click", in order of arrival. Entry i belongs to
    /// Data[i].
    /// </summary>
    public List<string> Events { get; } = new();

    public List<PointerEventData> Data { get; } = new();

    public bool throwOnDown;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // Recorded before the throw, so a test still finds the event when the handler fails.
        Record("down", eventData);
        if (throwOnDown)
        {
            throw new InvalidOperationException("probe failure");
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData) => Record("up", eventData);

    public virtual void OnDrag(PointerEventData eventData) => Record("drag", eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Record("click", eventData);

    private void Record(string kind, PointerEventData e)
    {
        Events.Add(kind);
        // Stores a new object, so later changes to the sender's event data do not alter the
        // record.
        Data.Add(new PointerEventData { pointerId = e.pointerId, position = e.position, pressPosition = e.pressPosition, delta = e.delta, pressEventCamera = e.pressEventCamera });
    }
}

/// <summary>Takes pointer downs only (no drag handler, so moving never cancels its click).</summary>
public sealed class DownOnlyProbe : Component, IPointerDownHandler
{
    public int downs;

    public void OnPointerDown(PointerEventData eventData) => downs++;
}

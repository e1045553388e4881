using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// Turns touches and the mouse into pointer events. A press goes to the topmost element under the
/// pointer that takes pointer input; for each kind of event the handler is the nearest object, from
/// the hit object up to its canvas, with an active component implementing that kind. Drags and the
/// release go to the handlers found at the press, wherever the pointer is then; a click goes to the
/// press's click handler when the release is over that same handler and the press was not a drag.
/// </summary>
internal sealed class PointerRouter
{
    private readonly UiSystem ui;
    private readonly Engine engine;
    private readonly Dictionary<int, PointerState> pointers = new();
    private readonly Stack<PointerState> spare = new();
    private readonly List<int> gone = new();
    private readonly PointerEventData scrollEvent = new();

    public PointerRouter(UiSystem ui, Engine engine)
    {
        this.ui = ui;
        this.engine = engine;
    }

    public void Process(InputState input)
    {
        if (input.TouchCount > 0)
        {
            // Fingers take over from the mouse.
            if (pointers.TryGetValue(UiSystem.MousePointerId, out var mouse))
            {
                Release(mouse, mouse.Data.position);
            }

            var touches = input.Touches;
            for (var i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.Id == UiSystem.MousePointerId)
                {
                    continue;
                }

                if (pointers.TryGetValue(t.Id, out var state))
                {
                    state.Seen = true;
                    Move(state, t.Position);
                }
                else
                {
                    Press(t.Id, t.Position).Seen = true;
                }
            }

            ReleaseUnseenTouches();
        }
        else
        {
            ReleaseUnseenTouches();

            // Presses and releases in the order they happened, so a tap whose press and release
            // fall between two frames still clicks; then the pointer follows the mouse.
            foreach (var e in input.MouseButtonEvents)
            {
                var isDown = pointers.TryGetValue(UiSystem.MousePointerId, out var mouse);
                if (e.IsPress && !isDown)
                {
                    Press(UiSystem.MousePointerId, e.Position);
                }
                else if (!e.IsPress && isDown)
                {
                    Release(mouse!, e.Position);
                }
            }

            if (pointers.TryGetValue(UiSystem.MousePointerId, out var held))
            {
                if (input.MouseButtonHeld)
                {
                    Move(held, input.MousePosition);
                }
                else
                {
                    Release(held, input.MousePosition);
                }
            }
        }

        if (input.MouseWheel != 0 && float.IsFinite(input.MouseWheel))
        {
            Scroll(input.MousePosition, input.MouseWheel);
        }
    }

    private void ReleaseUnseenTouches()
    {
        gone.Clear();
        foreach (var (id, state) in pointers)
        {
            if (id != UiSystem.MousePointerId && !state.Seen)
            {
                gone.Add(id);
            }

            state.Seen = false;
        }

        foreach (var id in gone)
        {
            var state = pointers[id];
            Release(state, state.Data.position);
        }
    }

    private PointerState Press(int id, Vector2 position)
    {
        var state = spare.Count > 0 ? spare.Pop() : new PointerState();
        var hit = ui.Raycast(position);
        state.Reset(id, position, hit);
        pointers[id] = state;

        // A press outside the focused text field ends its edit.
        if (ui.FocusedField is { } field && (hit is null || !IsSelfOrBelow(hit, field.GameObject)))
        {
            ui.SetFocus(null);
        }

        if (IsGuarded(hit))
        {
            // An ad that has just appeared: this press was not meant for it.
            return state;
        }

        state.Down = FindHandler<IPointerDownHandler>(hit);
        state.Up = FindHandler<IPointerUpHandler>(hit);
        state.Drag = FindHandler<IDragHandler>(hit);
        state.Click = FindHandler<IPointerClickHandler>(hit);
        Send<IPointerDownHandler>(state.Down, state.Data, static (h, e) => h.OnPointerDown(e));
        return state;
    }

    private void Move(PointerState state, Vector2 position)
    {
        var data = state.Data;
        if (position == data.position || !float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            return;
        }

        data.delta = position - data.position;
        data.position = position;
        if (state.Drag is null)
        {
            return;
        }

        if (Vector2.Distance(position, data.pressPosition) > ui.ClickDragThreshold)
        {
            state.EligibleForClick = false;
        }

        Send<IDragHandler>(state.Drag, data, static (h, e) => h.OnDrag(e));
    }

    private void Release(PointerState state, Vector2 position)
    {
        Move(state, position);
        pointers.Remove(state.Data.pointerId);
        var data = state.Data;
        data.delta = Vector2.Zero;
        Send<IPointerUpHandler>(state.Up, data, static (h, e) => h.OnPointerUp(e));
        if (state.EligibleForClick && state.Click is not null && FindHandler<IPointerClickHandler>(ui.Raycast(data.position)) == state.Click)
        {
            Send<IPointerClickHandler>(state.Click, data, static (h, e) => h.OnPointerClick(e));
        }

        state.Clear();
        spare.Push(state);
    }

    private void Scroll(Vector2 position, float wheel)
    {
        var target = FindHandler<IScrollHandler>(ui.Raycast(position));
        if (target is null)
        {
            return;
        }

        scrollEvent.pointerId = UiSystem.MousePointerId;
        scrollEvent.position = position;
        scrollEvent.pressPosition = position;
        scrollEvent.delta = Vector2.Zero;
        scrollEvent.scrollDelta = new Vector2(0, wheel);
        scrollEvent.pressObject = null;
        Send<IScrollHandler>(target, scrollEvent, static (h, e) => h.OnScroll(e));
    }

    /// <summary>The nearest object from <paramref name="hit"/> up to its canvas with an active handler of this kind.</summary>
    private static GameObject? FindHandler<T>(GameObject? hit) where T : class
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var obj = t.GameObject;
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return obj;
                }
            }

            if (obj.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        return null;
    }

    /// <summary>Calls the handler on every active component of this kind on the object; a failing
    /// handler is logged and the others still run.</summary>
    private void Send<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target is null || !target.ActiveInHierarchy)
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T handler && c.IsActiveAndEnabled)
            {
                try
                {
                    call(handler, data);
                }
                catch (Exception ex)
                {
                    engine.Log.Error($"{c}: pointer handler failed: {ex}");
                }
            }
        }
    }

    /// <summary>Whether the object lies in a menu whose press guard still holds.</summary>
    private static bool IsGuarded(GameObject? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<MenuNavigation>() is { IsActiveAndEnabled: true } menu)
            {
                return menu.Guarded;
            }
        }

        return false;
    }

    private static bool IsSelfOrBelow(GameObject obj, GameObject ancestor)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private sealed class PointerState
    {
        public PointerEventData Data { get; } = new();

        public GameObject? Down { get; set; }

        public GameObject? Up { get; set; }

        public GameObject? Drag { get; set; }

        public GameObject? Click { get; set; }

        public bool EligibleForClick { get; set; }

        public bool Seen { get; set; }

        public void Reset(int id, Vector2 position, GameObject? hit)
        {
            Data.pointerId = id;
            Data.position = position;
            Data.pressPosition = position;
            Data.delta = Vector2.Zero;
            Data.scrollDelta = Vector2.Zero;
            Data.pressEventCamera = null;
            Data.pressObject = hit;
            EligibleForClick = true;
            Seen = false;
        }

        public void Clear()
        {
            Down = Up = Drag = Click = null;
            Data.pressObject = null;
        }
    }
}

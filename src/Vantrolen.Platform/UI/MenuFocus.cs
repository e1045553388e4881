using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// The keyboard and game pad focus of the topmost open <see cref="MenuNavigation"/>: its buttons,
/// sliders and text fields (Enter on a field starts typing into it). Runs after the
/// pointers were routed; every key it acts on is consumed, so the game does not act on it again in
/// the same frame (Escape closing a panel does not also pause). The arrows move the focus by
/// <see cref="FocusMove"/>; Tab and Shift+Tab step through the controls in their order. The focus
/// is drawn whenever a menu comes on top or a key is used, and hidden by a pointer press until then.
/// While a menu that <see cref="MenuNavigation.holdsMovement"/> has the keys, the game gets no
/// movement axes; while an ad's <see cref="MenuNavigation.Guarded"/> holds, its keys do nothing.
/// </summary>
internal sealed class MenuFocus
{
    private const float SliderSteps = 20f;

    private readonly List<MenuNavigation> menus = new();
    private readonly List<Component> elements = new();
    private readonly List<Rect> candidateRects = new();
    private readonly List<GameObject> candidateObjects = new();
    private MenuNavigation? current;
    private long menuSequence;

    /// <summary>The focused element's object, or null.</summary>
    public GameObject? Focused { get; private set; }

    /// <summary>Whether the focus is shown (the keys have been used since the last pointer press).</summary>
    public bool Visible { get; private set; } = true;

    public void Add(MenuNavigation menu)
    {
        menu.enableSequence = ++menuSequence;
        if (menu == current)
        {
            // Opened again: it starts afresh, not where the focus was when it closed.
            current = null;
        }

        if (!menus.Contains(menu))
        {
            menus.Add(menu);
        }
    }

    public void Remove(MenuNavigation menu) => menus.Remove(menu);

    /// <summary>Real time of the last key or pointer press that reached an open menu.</summary>
    public double LastUse { get; private set; } = double.NegativeInfinity;

    public void Process(InputState input, UiSystem ui, double now)
    {
        if (input.MouseButtonPressed || input.TouchCount > 0)
        {
            Visible = false;
        }

        var menu = TopMenu();
        if (menu is not null && (input.MouseButtonPressed || input.TouchCount > 0 || AnyMenuKey(input)))
        {
            LastUse = now;
        }

        if (menu != current)
        {
            // A menu that comes back on top (its dialog closed) has the focus where it left it.
            if (current is not null)
            {
                current.lastFocused = Focused;
            }

            current = menu;
            Focused = menu?.lastFocused;
            Visible = true;
        }

        if (menu is null)
        {
            return;
        }

        if (menu.holdsMovement)
        {
            input.HoldMovement();
        }

        // A text field being edited keeps its keys; in this menu, it has the focus too.
        if (ui.FocusedField is { } field)
        {
            for (var t = field.Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject == menu.GameObject)
                {
                    Focused = field.GameObject;
                    break;
                }
            }

            return;
        }

        CollectElements(menu);
        if (elements.Count == 0)
        {
            Focused = null;
            return;
        }

        if (Focused is null || !elements.Any(e => e.GameObject == Focused))
        {
            Focused = menu.firstSelected is { ActiveInHierarchy: true } first && elements.Any(e => e.GameObject == first)
                ? first
                : elements.FirstOrDefault()?.GameObject;
        }

        if (menu.Guarded)
        {
            // An ad that has just appeared: the keys the player was already pressing do nothing on it.
            Direction(input);
            TakeTab(input);
            Take(input, Key.Enter, PadButton.South);
            Take(input, Key.Escape, PadButton.East);
            return;
        }

        if (TakeTab(input) is { } tab)
        {
            Visible = true;
            var at = elements.FindIndex(e => e.GameObject == Focused);
            Focused = elements[((at < 0 ? 0 : at + tab) % elements.Count + elements.Count) % elements.Count].GameObject;
        }

        if (Direction(input) is { } direction)
        {
            Visible = true;
            if (Focused?.GetComponent<Slider>() is { IsActiveAndEnabled: true, interactable: true } slider && direction.Y == 0)
            {
                var step = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) / SliderSteps;
                slider.Value += direction.X * step;
            }
            else if (Nearest(direction) is { } next)
            {
                Focused = next;
            }
        }

        if (Take(input, Key.Enter, PadButton.South))
        {
            Visible = true;
            if (Focused?.GetComponent<Button>() is { } button)
            {
                button.Click();
            }
            else
            {
                // A text field takes the keys from here on; Enter or Escape ends the edit.
                Focused?.GetComponent<InputField>()?.Focus();
            }
        }

        if (menu.cancelButton is { IsActiveAndEnabled: true } cancel && Take(input, Key.Escape, PadButton.East))
        {
            Visible = true;
            cancel.Click();
        }
    }

    /// <summary>The open menu that has the keys: the one on the topmost canvas, the latest opened of equals.</summary>
    public MenuNavigation? TopMenu()
    {
        MenuNavigation? top = null;
        Canvas? topCanvas = null;
        foreach (var menu in menus)
        {
            if (!menu.IsActiveAndEnabled || menu.GameObject.IsDestroyPending)
            {
                continue;
            }

            var canvas = CanvasOf(menu.GameObject);
            if (top is null || Above(canvas, menu, topCanvas, top))
            {
                top = menu;
                topCanvas = canvas;
            }
        }

        return top;

        static bool Above(Canvas? a, MenuNavigation menuA, Canvas? b, MenuNavigation menuB)
        {
            var orderA = a?.sortingOrder ?? 0;
            var orderB = b?.sortingOrder ?? 0;
            return orderA != orderB ? orderA > orderB : menuA.enableSequence > menuB.enableSequence;
        }
    }

    private static Canvas? CanvasOf(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }

        return null;
    }

    private void CollectElements(MenuNavigation menu)
    {
        elements.Clear();
        Collect(menu.GameObject);

        void Collect(GameObject obj)
        {
            if (!obj.ActiveInHierarchy)
            {
                return;
            }

            if (obj.GetComponent<Button>() is { IsActiveAndEnabled: true, interactable: true } button)
            {
                elements.Add(button);
            }
            else if (obj.GetComponent<Slider>() is { IsActiveAndEnabled: true, interactable: true } slider)
            {
                elements.Add(slider);
            }
            else if (obj.GetComponent<InputField>() is { IsActiveAndEnabled: true, interactable: true } field)
            {
                elements.Add(field);
            }

            foreach (var child in obj.Transform.Children)
            {
                Collect(child.GameObject);
            }
        }
    }

    /// <summary>The control the focus moves to from the focused one in <paramref name="direction"/>
    /// (screen axes, Y up), by <see cref="FocusMove"/>; null leaves the focus where it is.</summary>
    private GameObject? Nearest(Vector2 direction)
    {
        if (Focused?.GetComponent<RectTransform>() is not { } from)
        {
            return elements.FirstOrDefault()?.GameObject;
        }

        candidateRects.Clear();
        candidateObjects.Clear();
        foreach (var element in elements)
        {
            if (element.GameObject != Focused && element.GetComponent<RectTransform>() is { } rect)
            {
                candidateRects.Add(rect.ScreenRect);
                candidateObjects.Add(element.GameObject);
            }
        }

        var next = FocusMove.Next(from.ScreenRect, candidateRects, direction);
        return next < 0 ? null : candidateObjects[next];
    }

    private static bool AnyMenuKey(InputState input) =>
        input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right)
        || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Tab)
        || input.GetPadButtonDown(PadButton.DPadUp) || input.GetPadButtonDown(PadButton.DPadDown)
        || input.GetPadButtonDown(PadButton.DPadLeft) || input.GetPadButtonDown(PadButton.DPadRight)
        || input.GetPadButtonDown(PadButton.South) || input.GetPadButtonDown(PadButton.East);

    /// <summary>+1 for Tab, -1 for Shift+Tab (consumed), null when Tab was not pressed.</summary>
    private static int? TakeTab(InputState input)
    {
        if (!input.GetKeyDown(Key.Tab))
        {
            return null;
        }

        input.ConsumeKeyDown(Key.Tab);
        return input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1;
    }

    private static Vector2? Direction(InputState input)
    {
        if (Take(input, Key.Up, PadButton.DPadUp))
        {
            return Vector2.UnitY;
        }

        if (Take(input, Key.Down, PadButton.DPadDown))
        {
            return -Vector2.UnitY;
        }

        if (Take(input, Key.Left, PadButton.DPadLeft))
        {
            return -Vector2.UnitX;
        }

        if (Take(input, Key.Right, PadButton.DPadRight))
        {
            return Vector2.UnitX;
        }

        return null;
    }

    /// <summary>True (and consumed) when the key or the pad button went down this frame.</summary>
    private static bool Take(InputState input, Key key, PadButton button)
    {
        if (!input.GetKeyDown(key) && !input.GetPadButtonDown(button))
        {
            return false;
        }

        input.ConsumeKeyDown(key);
        input.ConsumePadButtonDown(button);
        return true;
    }
}

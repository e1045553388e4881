using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// The keyboard and game pad focus of the topmost open <see cref="MenuNavigation"/>: its buttons,
/// sliders and text fields (Enter on a field starts typing into it). Runs after the
/// pointers were routed; every key it acts on is consumed, so the game does not act on it again in
/// the same frame (Escape closing a panel does not also pause). The focus is drawn once a key moved
/// or pressed it, and hidden again by the next pointer press.
/// </summary>
internal sealed class MenuFocus
{
    private const float SliderSteps = 20f;

    private readonly List<MenuNavigation> menus = new();
    private readonly List<Component> elements = new();
    private MenuNavigation? current;
    private long menuSequence;

    /// <summary>The focused element's object, or null.</summary>
    public GameObject? Focused { get; private set; }

    /// <summary>Whether the focus is shown (the keys have been used since the last pointer press).</summary>
    public bool Visible { get; private set; }

    public void Add(MenuNavigation menu)
    {
        menu.enableSequence = ++menuSequence;
        if (!menus.Contains(menu))
        {
            menus.Add(menu);
        }
    }

    public void Remove(MenuNavigation menu) => menus.Remove(menu);

    public void Process(InputState input, UiSystem ui)
    {
        var menu = TopMenu();
        if (menu != current)
        {
            // A menu that comes back on top (its dialog closed) has the focus where it left it.
            if (current is not null)
            {
                current.lastFocused = Focused;
            }

            current = menu;
            Focused = menu?.lastFocused;
        }

        if (menu is null)
        {
            return;
        }

        if (input.MouseButtonPressed || input.TouchCount > 0)
        {
            Visible = false;
        }

        // A text field being edited keeps its keys.
        if (ui.FocusedField is not null)
        {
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

        if (menu.cancelButton is { } cancel && Take(input, Key.Escape, PadButton.East))
        {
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

    /// <summary>The element nearest to the focused one in <paramref name="direction"/> (screen axes, Y up):
    /// distance along the direction counts once, distance across it twice.</summary>
    private GameObject? Nearest(Vector2 direction)
    {
        if (Focused?.GetComponent<RectTransform>() is not { } from)
        {
            return elements.FirstOrDefault()?.GameObject;
        }

        var origin = from.ScreenRect.Center;
        GameObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var element in elements)
        {
            if (element.GameObject == Focused || element.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }

            var offset = rect.ScreenRect.Center - origin;
            var along = Vector2.Dot(offset, direction);
            if (along <= 1f)
            {
                continue;
            }

            var across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = element.GameObject;
            }
        }

        return best;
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

using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// The UI of all active canvases: routes pointer input to the elements and lists what to draw.
/// Each frame, after input was sampled, <see cref="ProcessInput"/> turns touches (each touch its
/// own pointer) or, when no finger is down, the mouse into pointer down, drag, up and click events
/// for the topmost element under the pointer, sends wheel movement to the element under the mouse
/// and feeds the keyboard to the focused text field. Canvases with a higher sorting order are on
/// top; within a canvas later siblings and children are on top of earlier ones and of their parent.
/// </summary>
public sealed class UiSystem
{
    /// <summary>The pointer id of the mouse; touches use their own ids.</summary>
    public const int MousePointerId = -1;

    /// <summary>The colour of the frame around the control with the menu focus.</summary>
    public static readonly Color FocusFrameColor = new(1f, 0.92f, 0.75f, 0.95f);

    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();
    private readonly PointerRouter router;
    private readonly UiDrawListBuilder drawList;
    private readonly MenuFocus menuFocus = new();
    private long canvasSequence;

    internal UiSystem(Engine engine)
    {
        this.engine = engine;
        router = new PointerRouter(this, engine);
        drawList = new UiDrawListBuilder(this, engine);
    }

    /// <summary>The screen (window) size in pixels; the host sets it every frame.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>A press that moves farther than this many pixels over an element that takes drags
    /// is a drag, not a click.</summary>
    public float ClickDragThreshold { get; set; } = 12f;

    /// <summary>The width in pixels of a text at a font size in pixels, as the host draws it; used
    /// to place the caret of text fields. Without it, half the font size per character is assumed.</summary>
    public Func<string, float, float>? MeasureText { get; set; }

    /// <summary>The element of the topmost open menu that the keyboard or game pad has, or null.</summary>
    public GameObject? MenuFocused => menuFocus.Focused;

    /// <summary>The open menu that has the keyboard and game pad (the one on the topmost canvas), or null.</summary>
    public MenuNavigation? TopMenu => menuFocus.TopMenu();

    /// <summary>Whether the menu focus is drawn (the keys were used since the last pointer press).</summary>
    public bool MenuFocusVisible => menuFocus.Visible && menuFocus.Focused is not null;

    /// <summary>Seconds of real time since a key or pointer press last reached an open menu: while this
    /// is short the player is driving a menu, and an ad waits rather than come up under their keys.</summary>
    public double SecondsSinceMenuUse => engine.Time.RealTime - menuFocus.LastUse;

    /// <summary>The text field that has the keyboard, or null.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>The active canvases from back to front.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return canvases;
        }
    }

    /// <summary>The topmost object under a screen point (pixels, lower-left origin) that takes
    /// pointer input, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y))
        {
            return null;
        }

        SortCanvases();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            var scale = canvas.ComputeScale(ScreenWidth, ScreenHeight);
            if (!(scale > 0))
            {
                continue;
            }

            var hit = RaycastObject(canvas.GameObject, UiLayout.ForCanvas(scale, ScreenWidth, ScreenHeight), screenPoint, null);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Appends the draw commands of every active canvas, back to front.</summary>
    public void BuildDrawList(List<UiDrawCommand> into)
    {
        SortCanvases();
        drawList.Build(canvases, into);
    }

    internal void ProcessInput()
    {
        SortCanvases();
        router.Process(engine.Input);
        menuFocus.Process(engine.Input, this, engine.Time.RealTime);

        if (FocusedField is { } field)
        {
            if (field.IsActiveAndEnabled && field.interactable)
            {
                field.HandleKeyboard(engine.Input);
                if (FocusedField == field)
                {
                    // The field keeps its keys; the game does not also act on them.
                    engine.Input.WithholdKeys();
                }
            }
            else
            {
                SetFocus(null, notify: false);
            }
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        canvas.enableSequence = ++canvasSequence;
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal void AddMenu(MenuNavigation menu) => menuFocus.Add(menu);

    internal void RemoveMenu(MenuNavigation menu) => menuFocus.Remove(menu);

    /// <summary>Moves the keyboard focus; the field that loses it reports the end of its edit.</summary>
    internal void SetFocus(InputField? field, bool notify = true)
    {
        var previous = FocusedField;
        if (previous == field)
        {
            return;
        }

        FocusedField = field;
        if (notify && previous is not null && !previous.IsDestroyed)
        {
            previous.OnFocusLost();
        }
    }

    /// <summary>The hit test of one object and its subtree: children first (they are drawn on top), last child first.</summary>
    private GameObject? RaycastObject(GameObject obj, in UiLayout layout, Vector2 point, Rect? clip)
    {
        if (clip is Rect c && !c.Contains(point))
        {
            return null;
        }

        var childClip = clip;
        if (obj.GetComponent<ScrollList>() is { } list && list.IsActiveAndEnabled)
        {
            list.Arrange(layout.Local.Height);
            var area = layout.ScreenRect;
            childClip = clip is Rect outer ? outer.Intersect(area) : area;
        }

        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].GameObject;
            if (!child.ActiveInHierarchy || child.GetComponent<Canvas>() is not null)
            {
                continue;
            }

            var childLayout = layout.Child(child.GetComponent<RectTransform>(), child.Transform.LocalScale);
            var hit = RaycastObject(child, childLayout, point, childClip);
            if (hit is not null)
            {
                return hit;
            }
        }

        return TakesPointer(obj) && layout.ScreenRect.Contains(point) ? obj : null;
    }

    private static bool TakesPointer(GameObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            if (c is Image { raycastTarget: true } or Label { raycastTarget: true }
                or IPointerDownHandler or IPointerUpHandler or IDragHandler or IPointerClickHandler or IScrollHandler)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Stable sort by sorting order, then by activation order, without allocating.</summary>
    private void SortCanvases()
    {
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = c;
        }

        static bool Before(Canvas a, Canvas b) =>
            a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.enableSequence < b.enableSequence);
    }
}

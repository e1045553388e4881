using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The on-screen joystick: a background image with the knob image as its first child. Touching
/// or dragging inside the background sets a value in the unit circle and moves the knob; letting
/// go returns both to rest. <see cref="Horizontal"/> and <see cref="Vertical"/> fall back to the
/// named input axes while the joystick rests on that axis, so keyboards and game pads work too.
/// </summary>
public class MyJoystick : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    private Image? bgImage;
    private Image? joystickImage;
    private Vector3 inputVector;

    /// <summary>The joystick's own value: x right, z forward (up on the screen), y always 0.</summary>
    public Vector3 InputVector => inputVector;

    protected override void Awake()
    {
        bgImage = GetComponent<Image>();
        joystickImage = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<Image>() : null;
    }

    public virtual void OnPointerDown(PointerEventData eventData) => OnDrag(eventData);

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        inputVector = Vector3.Zero;
        var knob = KnobRect;
        if (knob is not null)
        {
            knob.anchoredPosition = Vector2.Zero;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        var bg = bgImage?.GetComponent<RectTransform>();
        if (bg is null || !UiUtility.ScreenPointToLocalPointInRectangle(bg, eventData.position, eventData.pressEventCamera, out var local))
        {
            return;
        }

        var w = bg.sizeDelta.X;
        var h = bg.sizeDelta.Y;
        if (!(w > 0 && h > 0))
        {
            // A value divided by a zero size would reach the player's body as NaN.
            if (!reportedBadSize)
            {
                Log.Error($"MyJoystick: the background '{bg.GameObject.Name}' has size {w}×{h}; the joystick ignores touches until both sides are positive");
                reportedBadSize = true;
            }

            return;
        }

        var px = local.X / w;
        var py = local.Y / h;
        inputVector = new Vector3(2 * px + 1, 0, 2 * py - 1);
        if (inputVector.Length() > 1f)
        {
            inputVector = Vector3.Normalize(inputVector);
        }

        var knob = KnobRect;
        if (knob is not null)
        {
            knob.anchoredPosition = new Vector2(inputVector.X * w * 0.5f, inputVector.Z * h * 0.5f);
        }
    }

    public float Horizontal() => inputVector.X != 0 ? inputVector.X : Engine.Input.GetAxis("Horizontal");

    public float Vertical() => inputVector.Z != 0 ? inputVector.Z : Engine.Input.GetAxis("Vertical");

    private bool reportedBadSize;

    private RectTransform? KnobRect => joystickImage?.GetComponent<RectTransform>();
}

using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Turns the view with finger or mouse movement while switched on: the yaw rig about its own Y
/// axis by the horizontal movement, the pitch rig about its own X axis by the vertical movement,
/// with the pitch rig's rotation held between two limits.
/// </summary>
public sealed class MyTouchpad : Component
{
    /// <summary>Divides the limit parameters into bounds on the pitch quaternion's x component.</summary>
    public const float LimitDivisor = 128.5f;

    public GameObject? playerBody;
    public GameObject? cameraVRig;
    public GameObject? cameraHRig;
    public float mspeed = 0.05f;

    /// <summary>The control kit's pad of the look area: its axis speeds (the saved sensitivity)
    /// scale the turn per axis. Without one the view turns at <see cref="mspeed"/>.</summary>
    public TouchPad? kitTouchPad;
    public int maxTopAngle = 45;
    public int maxBottomAngle = 10;
    public bool joystickFirst;

    /// <summary>How far the game pad's right stick held fully over turns the view per second, in the
    /// same units as a drag's pixels.</summary>
    public float padLookSpeed = 700f;
    private Vector2 currentMousePosition;
    private Vector2 mouseDeltaPosition;
    private Vector2 lastMousePosition;
    private MyJoystick? jst;
    public bool istouchpadactive;

    public static MyTouchpad? instance;

    public Vector2 MouseDeltaPosition => mouseDeltaPosition;

    protected override void Awake()
    {
        instance = this;
        ResetMousePosition();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ResetMousePosition()
    {
        jst = Engine.Find("MyJoystick")?.GetComponent<MyJoystick>();
        if (jst is not null)
        {
            joystickFirst = jst.Horizontal() != 0 || jst.Vertical() != 0;
        }

        var input = Engine.Input;
        var sample = input.TouchCount == 1 ? input.GetTouchPosition(0) : input.MousePosition;
        currentMousePosition = lastMousePosition = sample;
        mouseDeltaPosition = Vector2.Zero;
    }

    public void ActivateTouchpad()
    {
        ResetMousePosition();
        istouchpadactive = true;
    }

    public void DeactivateTouchpad() => istouchpadactive = false;

    protected override void LateUpdate()
    {
        var input = Engine.Input;
        if (!istouchpadactive)
        {
            var stick = new Vector2(input.GetAxis("LookX"), input.GetAxis("LookY"));
            if (stick != Vector2.Zero && Time.TimeScale > 0)
            {
                Turn(stick * padLookSpeed * Time.UnscaledDeltaTime);
            }

            return;
        }

        var useTouch = input.TouchCount == 1 || (!joystickFirst && input.TouchCount >= 1);
        var sample = useTouch ? input.GetTouchPosition(0) : input.MousePosition;
        currentMousePosition = sample;
        mouseDeltaPosition = sample - lastMousePosition;

        Turn(mouseDeltaPosition);
        lastMousePosition = currentMousePosition;
    }

    /// <summary>Turns the view by a movement in drag pixels: yaw by its X, pitch by its Y, pitch held in its limits.</summary>
    private void Turn(Vector2 delta)
    {
        if (playerBody is not null)
        {
            var yawSpeed = mspeed * (kitTouchPad?.HorizontalFactor ?? 1f);
            var pitchSpeed = mspeed * (kitTouchPad?.VerticalFactor ?? 1f);
            cameraVRig?.Transform.Rotate(new Vector3(0, delta.X * yawSpeed, 0));
            cameraHRig?.Transform.Rotate(new Vector3(-(delta.Y * pitchSpeed), 0, 0));
        }

        ClampPitch();
    }

    /// <summary>Holds the pitch rig's rotation quaternion's x component between the two bounds
    /// (the lower bound applied last); the other components are left as they are.</summary>
    private void ClampPitch()
    {
        if (cameraHRig is null)
        {
            return;
        }

        var q = cameraHRig.Transform.LocalRotation;
        var top = maxTopAngle / LimitDivisor;
        var bottom = maxBottomAngle / -LimitDivisor;
        var x = q.X;
        if (x > top)
        {
            x = top;
        }

        if (!(x >= bottom))
        {
            x = bottom;
        }

        cameraHRig.Transform.LocalRotation = new Quaternion(x, q.Y, q.Z, q.W);
    }
}

using System.Collections;
using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The player character: walks (or runs) from the joystick relative to the view direction, shows
/// the first- or third-person camera rig for the saved view mode, and handles the story triggers
/// and deadly jumpscares that the body walks into.
/// </summary>
public sealed class MyPlayer : Component
{
    public const string TriggerTag = "Trigger";
    public const string PlayerTag = "Player";

    public bool isRunning;
    public bool isFps = true;
    public GameObject? fpsCamera;
    public GameObject? tpsCamera;

    /// <summary>Walking and running speed, units per second.</summary>
    public float speed = 3.5f;
    public float runningSpeed = 7f;

    /// <summary>How quickly the body reaches the asked-for velocity and turns, per second.</summary>
    public float damping = 10f;
    public float orientationGuideDist = 5f;

    public Rigidbody? rb;
    public MyJoystick? joystick;

    /// <summary>The yaw rig whose forward axis says where "forward" on the joystick goes.</summary>
    public Transform? directionParent;

    /// <summary>The visible model, turned to face the walking direction.</summary>
    public Transform? orientationGuide;

    private readonly HashSet<Component> holds = new();
    private CharacterMotor? motor;
    private Vector3 velocity;

    /// <summary>True while something holds the body still (a choice panel waiting for an answer).</summary>
    public bool IsHeld => holds.Count > 0;

    /// <summary>Keeps the body from walking until <paramref name="by"/> releases it (or is destroyed).</summary>
    public void Hold(Component by) => holds.Add(by);

    /// <summary>Ends the hold of <paramref name="by"/>; the body walks again once no hold is left.</summary>
    public void Release(Component by) => holds.Remove(by);

    protected override void Awake()
    {
        isRunning = false;
        motor = GetComponent<CharacterMotor>();
        rb ??= GetComponent<Rigidbody>();
        var manager = GameManager.instance;
        if (manager is null)
        {
            Log.Error("MyPlayer: no GameManager is active; the view starts in first person");
        }
        else
        {
            isFps = manager.isFps;
        }

        ShowViewRig();
    }

    public void CharIsRunning(bool running) => isRunning = running;

    public void SwitchCamera()
    {
        var toggled = !isFps;
        isFps = toggled;
        var manager = GameManager.instance;
        if (manager is not null)
        {
            manager.isFps = toggled;
            manager.SaveData();
        }

        ShowViewRig();
    }

    /// <summary>Waits <paramref name="seconds"/> seconds of game time, then loads the saved scene.</summary>
    public IEnumerator OpenSceneInSeconds(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Engine.Scenes.LoadAsync(GameManager.instance?.currentScene ?? GameManager.FirstScene);
    }

    /// <summary>The walking velocity that the controls ask for, in world axes.</summary>
    public Vector3 DesiredVelocity()
    {
        if (IsHeld)
        {
            holds.RemoveWhere(h => h.GameObject.IsDestroyed);
            if (IsHeld)
            {
                return Vector3.Zero;
            }
        }

        var h = joystick?.Horizontal() ?? Engine.Input.GetAxis("Horizontal");
        var v = joystick?.Vertical() ?? Engine.Input.GetAxis("Vertical");
        var input = new Vector2(h, v);
        if (input.LengthSquared() > 1f)
        {
            input = Vector2.Normalize(input);
        }

        var basis = directionParent ?? Transform;
        var forward = Flatten(basis.Forward);
        var right = Flatten(basis.Right);
        return (right * input.X + forward * input.Y) * (isRunning ? runningSpeed : speed);
    }

    protected override void FixedUpdate()
    {
        motor ??= GetComponent<CharacterMotor>();
        var desired = DesiredVelocity();
        var t = MathUtil.Clamp01(damping * Time.DeltaTime);
        velocity += (desired - velocity) * t;
        if (velocity.LengthSquared() < 1e-6f && desired == Vector3.Zero)
        {
            velocity = Vector3.Zero;
        }

        if (motor is not null)
        {
            motor.MoveVelocity = velocity;
        }
        else if (rb is not null && !rb.isKinematic)
        {
            rb.Velocity = new Vector3(velocity.X, rb.Velocity.Y, velocity.Z);
        }
        else
        {
            Transform.TranslateWorld(velocity * Time.DeltaTime);
        }

        TurnModel(desired, t);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.GameObject;
        if (o.CompareTag(TriggerTag))
        {
            HandleStoryTrigger(o);
        }

        if (o.CompareTag(JumpscareDetector.DeathTag))
        {
            StoryFlow.FindCurrentActionCopy(Engine)?.Destroy();
            Spawn(StoryFlow.GameOverTemplate);
        }
    }

    private void HandleStoryTrigger(GameObject trigger)
    {
        var name = TriggerName.Parse(trigger.Name);
        Log.Info("Length: " + name.FieldCount);
        if (name.IsSceneTrigger)
        {
            Log.Info("Scene Trigger");
            Spawn(StoryFlow.LoadingTemplate);
            GameManager.instance?.SetCurrentAction(name.Action, name.Scene ?? "");
            StartRoutine(OpenSceneInSeconds(0.5f));
            return;
        }

        Log.Info("Non Scene Trigger");
        if (StoryFlow.AdvanceTo(Engine, trigger.Name))
        {
            trigger.Destroy();
        }
    }

    /// <summary>Shows the first-person rig in first person and the third-person rig otherwise.</summary>
    private void ShowViewRig()
    {
        fpsCamera?.SetActive(isFps);
        tpsCamera?.SetActive(!isFps);
    }

    private void TurnModel(Vector3 desired, float t)
    {
        if (orientationGuide is null)
        {
            return;
        }

        // In first person the body faces the view; in third person it faces where it walks.
        var facing = isFps && directionParent is not null ? Flatten(directionParent.Forward) : Flatten(desired);
        if (facing == Vector3.Zero)
        {
            return;
        }

        var target = MathUtil.LookRotation(facing);
        orientationGuide.Rotation = Quaternion.Normalize(Quaternion.Slerp(orientationGuide.Rotation, target, t));
    }

    private static Vector3 Flatten(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(v);
    }
}

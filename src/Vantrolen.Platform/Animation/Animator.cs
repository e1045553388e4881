using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>A named boolean parameter of an <see cref="Animator"/> with its starting value.</summary>
public sealed class AnimatorParameter
{
    public string name = "";
    public bool value;
}

/// <summary>
/// Animation controller of a character: holds named boolean parameters that behaviours set, and
/// poses the character's parts procedurally from them every frame. While the character moves its
/// body bobs and its arms and legs swing in a walk cycle; while the chase parameter is on the body
/// hunches forward, the arms reach out and the cycle runs faster. The parts are optional child
/// transforms; their poses at activation are the rest poses that the animation is added to.
/// Optional lower joints (forearms, shins) bend at elbow and knee with the stride; an optional head
/// twitches now and then, sharply, whether the character moves or not; while the lunge parameter
/// is on the body throws itself forward with both arms out. With <see cref="glide"/> the legs stay
/// still and the body drifts without a bob (a thing that does not walk).
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Parameters known from the start, with their initial values.</summary>
    public List<AnimatorParameter> parameters = new();

    /// <summary>The model that bobs and leans (usually the first child of the character).</summary>
    public Transform? body;
    public Transform? leftArm;
    public Transform? rightArm;
    public Transform? leftLeg;
    public Transform? rightLeg;
    public Transform? leftForearm;
    public Transform? rightForearm;
    public Transform? leftShin;
    public Transform? rightShin;
    public Transform? head;

    /// <summary>Knee bend in degrees at the back of the stride.</summary>
    public float kneeBend = 35f;

    /// <summary>Elbow bend in degrees, standing; the chase adds as much again.</summary>
    public float elbowBend = 15f;

    /// <summary>Largest turn of a head twitch, in degrees.</summary>
    public float twitchAngle = 0f;

    /// <summary>Mean seconds between two twitches.</summary>
    public float twitchInterval = 2.5f;

    /// <summary>The parameter that throws the body into a lunge.</summary>
    public string lungeParameter = "isLunging";

    /// <summary>Forward throw of the body while lunging, in degrees.</summary>
    public float lungeLean = 40f;

    /// <summary>The legs do not step; the body drifts.</summary>
    public bool glide;

    /// <summary>Seconds of one full stride at walking pace.</summary>
    public float walkCycle = 1f;

    /// <summary>Height of the body's bob at each step.</summary>
    public float bobHeight = 0.06f;

    /// <summary>Swing of arms and legs in degrees either way.</summary>
    public float swingAngle = 25f;

    /// <summary>The parameter that switches to the chasing pose.</summary>
    public string chaseParameter = "isChasing";

    /// <summary>How much faster the stride runs while chasing.</summary>
    public float chaseCycleFactor = 2.2f;

    /// <summary>Forward lean of the body while chasing, in degrees.</summary>
    public float chaseLean = 28f;

    /// <summary>How far the arms reach forward while chasing, in degrees from hanging.</summary>
    public float chaseArmAngle = 75f;

    /// <summary>Speed in units per second below which the character stands still.</summary>
    public float moveThreshold = 0.05f;

    /// <summary>How quickly poses blend into each other, as a fraction per second.</summary>
    public float blendSpeed = 6f;

    private readonly Dictionary<string, bool> values = new(StringComparer.Ordinal);
    private readonly Dictionary<Transform, (Vector3 Position, Quaternion Rotation)> rest = new();
    private Vector3 lastPosition;
    private bool hasLastPosition;
    private float phase;
    private float clock;
    private float nextTwitch = 1.3f;
    private int twitchCount;
    private float lastTwitch = float.NegativeInfinity;

    /// <summary>0 standing, 1 in full stride.</summary>
    public float WalkWeight { get; private set; }

    /// <summary>0 upright, 1 fully in the chasing pose.</summary>
    public float ChaseWeight { get; private set; }

    /// <summary>0 upright, 1 fully thrown into the lunge.</summary>
    public float LungeWeight { get; private set; }

    /// <summary>0 at rest, 1 at the height of a head twitch.</summary>
    public float TwitchWeight { get; private set; }

    /// <summary>Whether the character moved faster than <see cref="moveThreshold"/> in the last frame.</summary>
    public bool IsMoving { get; private set; }

    public bool GetBool(string name) => values.TryGetValue(name, out var v) && v;

    /// <summary>Sets a parameter; a name not declared yet is added.</summary>
    public void SetBool(string name, bool value) => values[name] = value;

    public bool HasParameter(string name) => values.ContainsKey(name);

    protected internal override void Awake()
    {
        foreach (var p in parameters)
        {
            values[p.name] = p.value;
        }

        foreach (var part in Parts())
        {
            rest[part] = (part.LocalPosition, part.LocalRotation);
        }
    }

    protected internal override void OnEnable() => hasLastPosition = false;

    protected internal override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        var position = Transform.Position;
        var speed = hasLastPosition && dt > 0 ? Vector3.Distance(position, lastPosition) / dt : 0f;
        lastPosition = position;
        hasLastPosition = true;

        var chasing = GetBool(chaseParameter);
        IsMoving = speed > moveThreshold;
        var blend = MathUtil.Clamp01(blendSpeed * dt);
        WalkWeight += ((IsMoving || chasing ? 1f : 0f) - WalkWeight) * blend;
        ChaseWeight += ((chasing ? 1f : 0f) - ChaseWeight) * blend;

        LungeWeight += ((GetBool(lungeParameter) ? 1f : 0f) - LungeWeight) * MathUtil.Clamp01(blendSpeed * 2.5f * dt);
        clock += dt;
        if (twitchAngle > 0 && clock >= nextTwitch)
        {
            // A fixed but uneven rhythm: a creature's tic is never quite regular.
            twitchCount++;
            lastTwitch = clock;
            nextTwitch = clock + twitchInterval * (0.45f + 1.1f * Hash01(twitchCount));
        }

        // Snaps over in 0.06 s, eases back over the next 0.14 s.
        var sinceTwitch = clock - lastTwitch;
        TwitchWeight = sinceTwitch < 0.06f ? sinceTwitch / 0.06f : MathF.Max(0f, 1f - (sinceTwitch - 0.06f) / 0.14f);

        var cycle = MathF.Max(walkCycle, 0.01f) / (1f + (chaseCycleFactor - 1f) * ChaseWeight);
        phase = (phase + dt / cycle * MathF.Tau) % MathF.Tau;
        Pose();
    }

    private void Pose()
    {
        var swing = MathF.Sin(phase) * swingAngle * WalkWeight;
        var legSwing = glide ? 0f : swing;
        if (body is not null && rest.TryGetValue(body, out var b))
        {
            var bob = glide ? 0.5f * bobHeight * MathF.Sin(clock * 1.7f) : MathF.Abs(MathF.Sin(phase)) * bobHeight * WalkWeight;
            body.LocalPosition = b.Position + new Vector3(0, bob, 0);

            // Positive pitch tips the body forward; a little sway follows the stride.
            var lean = chaseLean * ChaseWeight + lungeLean * LungeWeight;
            body.LocalRotation = b.Rotation * MathUtil.Euler(lean, 0, swing * 0.15f + (glide ? 4f * MathF.Sin(clock * 0.9f) : 0f));
        }

        // Arms swing against the legs; while chasing they rise towards the front (negative pitch),
        // and in a lunge they shoot out ahead.
        var armReach = -chaseArmAngle * ChaseWeight - (100f - chaseArmAngle * ChaseWeight) * LungeWeight;
        SwingPart(leftLeg, legSwing);
        SwingPart(rightLeg, -legSwing);
        SwingPart(leftArm, armReach - swing * (1f - 0.6f * ChaseWeight));
        SwingPart(rightArm, armReach + swing * (1f - 0.6f * ChaseWeight));

        // Knees fold as each leg swings back; elbows crook, more in the chase, and open in a lunge.
        var knee = glide ? 0f : kneeBend * WalkWeight;
        SwingPart(leftShin, knee * MathF.Max(0f, MathF.Sin(phase + 0.6f)));
        SwingPart(rightShin, knee * MathF.Max(0f, -MathF.Sin(phase + 0.6f)));
        var elbow = -elbowBend * (1f + ChaseWeight) * (1f - 0.8f * LungeWeight);
        SwingPart(leftForearm, elbow);
        SwingPart(rightForearm, elbow);

        if (head is not null && rest.TryGetValue(head, out var h))
        {
            // A jerk to one side and back, the side changing from twitch to twitch.
            var side = (twitchCount & 1) == 0 ? 1f : -1f;
            var t = TwitchWeight * twitchAngle;
            head.LocalRotation = h.Rotation * MathUtil.Euler(-0.3f * t - 15f * LungeWeight, side * 0.6f * t, side * t);
        }
    }

    private static float Hash01(int n)
    {
        var x = (uint)n * 2654435761u;
        x ^= x >> 15;
        x *= 2246822519u;
        x ^= x >> 13;
        return (x & 0xFFFF) / 65535f;
    }

    private void SwingPart(Transform? part, float pitchDegrees)
    {
        if (part is not null && rest.TryGetValue(part, out var r))
        {
            part.LocalRotation = r.Rotation * MathUtil.Euler(pitchDegrees, 0, 0);
        }
    }

    private IEnumerable<Transform> Parts()
    {
        foreach (var t in new[] { body, leftArm, rightArm, leftLeg, rightLeg, leftForearm, rightForearm, leftShin, rightShin, head })
        {
            if (t is not null)
            {
                yield return t;
            }
        }
    }
}

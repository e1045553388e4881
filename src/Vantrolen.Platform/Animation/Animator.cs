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

    /// <summary>0 standing, 1 in full stride.</summary>
    public float WalkWeight { get; private set; }

    /// <summary>0 upright, 1 fully in the chasing pose.</summary>
    public float ChaseWeight { get; private set; }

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

        var cycle = MathF.Max(walkCycle, 0.01f) / (1f + (chaseCycleFactor - 1f) * ChaseWeight);
        phase = (phase + dt / cycle * MathF.Tau) % MathF.Tau;
        Pose();
    }

    private void Pose()
    {
        var swing = MathF.Sin(phase) * swingAngle * WalkWeight;
        if (body is not null && rest.TryGetValue(body, out var b))
        {
            var bob = MathF.Abs(MathF.Sin(phase)) * bobHeight * WalkWeight;
            body.LocalPosition = b.Position + new Vector3(0, bob, 0);

            // Positive pitch tips the body forward; a little sway follows the stride.
            body.LocalRotation = b.Rotation * MathUtil.Euler(chaseLean * ChaseWeight, 0, swing * 0.15f);
        }

        // Arms swing against the legs; while chasing they rise towards the front (negative pitch).
        var armReach = -chaseArmAngle * ChaseWeight;
        SwingPart(leftLeg, swing);
        SwingPart(rightLeg, -swing);
        SwingPart(leftArm, armReach - swing * (1f - 0.6f * ChaseWeight));
        SwingPart(rightArm, armReach + swing * (1f - 0.6f * ChaseWeight));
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
        foreach (var t in new[] { body, leftArm, rightArm, leftLeg, rightLeg })
        {
            if (t is not null)
            {
                yield return t;
            }
        }
    }
}

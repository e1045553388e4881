using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// Plays its <see cref="clip"/> every <see cref="stepDistance"/> units that its object walks over
/// the ground, with a little pitch variation so that steps do not sound alike. Steps are not
/// counted while a <see cref="CharacterMotor"/> on the object is off the ground, nor for
/// movement slower than <see cref="minSpeed"/> (drift) or faster than <see cref="maxSpeed"/>
/// (a teleport).
/// </summary>
public sealed class Footsteps : Component
{
    /// <summary>The step's sound: a clip of the engine's sounds (<see cref="EngineOptions.Sounds"/>).</summary>
    public string clip = "";

    public float stepDistance = 1.7f;
    public float volume = 0.5f;
    public float minSpeed = 0.4f;
    public float maxSpeed = 20f;

    private AudioSource? source;
    private CharacterMotor? motor;
    private Vector3 last;
    private float travelled;

    /// <summary>Steps played since the object became active.</summary>
    public int StepCount { get; private set; }

    protected internal override void Awake()
    {
        motor = GetComponent<CharacterMotor>();
        source = GameObject.AddComponent<AudioSource>();
    }

    protected internal override void OnEnable()
    {
        last = Transform.Position;
        travelled = stepDistance * 0.5f;
    }

    protected internal override void Update()
    {
        var position = Transform.Position;
        var moved = position - last;
        last = position;
        var distance = new Vector2(moved.X, moved.Z).Length();
        var dt = Time.DeltaTime;
        if (dt <= 0 || source is null)
        {
            return;
        }

        var speed = distance / dt;
        if (speed < minSpeed || speed > maxSpeed || (motor is not null && !motor.IsGrounded))
        {
            return;
        }

        travelled += distance;
        if (travelled < Math.Max(0.1f, stepDistance))
        {
            return;
        }

        travelled = 0;
        source.clip = clip;
        source.volume = volume;
        source.pitch = Engine.Random.Range(0.88f, 1.12f);
        source.Play();
        StepCount++;
    }
}

using System.Runtime.CompilerServices;

namespace Vantrolen.Platform;

/// <summary>
/// Plays one of the engine's clips (<see cref="EngineOptions.Sounds"/>), by name. The host's audio
/// device follows its state; without a device the game runs silently and the state still reads
/// as it would with one.
/// </summary>
public sealed class AudioSource : Component
{
    public string clip = "";
    public bool loop;
    public float volume = 1f;

    /// <summary>Playback speed and pitch (1 is the clip as made).</summary>
    public float pitch = 1f;

    /// <summary>Starts playing each time the object becomes active.</summary>
    public bool playOnAwake;

    /// <summary>A sound of the danger (a heartbeat, a rumble, a creature): it holds still while
    /// game time stands still (the pause panel) and goes on where it was. Others (the wind, the
    /// interface) play on.</summary>
    public bool pausesWithGame;

    /// <summary>Heard from where its object is: quieter with distance (silent at
    /// <see cref="maxDistance"/>) and to the side it lies on (<see cref="SpatialMix"/>).</summary>
    public bool spatial;

    /// <summary>Reach of a <see cref="spatial"/> sound, in units.</summary>
    public float maxDistance = 20f;

    private bool playing;
    private double startedAt;
    private bool reportedUnknownClip;

    /// <summary>Held still now: a sound of the danger while game time stands still.</summary>
    public bool HeldByPause => pausesWithGame && Engine.Time.TimeScale == 0f;

    /// <summary>Changes with every <see cref="Play"/> and <see cref="Stop"/>, so the host sees each request once.</summary>
    public int PlayVersion { get; private set; }

    /// <summary>True from <see cref="Play"/> until the clip has ended (never for a looping clip) or <see cref="Stop"/>.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!playing)
            {
                return false;
            }

            if (loop)
            {
                return true;
            }

            var length = Engine.Options.Sounds.Length(clip) / Math.Max(0.01f, pitch);
            return Engine.Time.RealTime - startedAt < length;
        }
    }

    /// <summary>Starts the clip from its beginning (again, when it is already playing).</summary>
    public void Play()
    {
        if (!Engine.Options.Sounds.IsClip(clip))
        {
            if (!reportedUnknownClip)
            {
                reportedUnknownClip = true;
                Engine.Log.Error($"{this}: there is no built-in sound clip named '{clip}'");
            }

            return;
        }

        playing = true;
        startedAt = Engine.Time.RealTime;
        PlayVersion++;
    }

    public void Stop()
    {
        if (playing)
        {
            playing = false;
            PlayVersion++;
        }
    }

    protected internal override void OnEnable()
    {
        AudioRegistry.Of(Engine).Add(this);
        if (playOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioRegistry.Of(Engine).Remove(this);
    }
}

/// <summary>The active audio sources of one engine, for the host's audio device.</summary>
public sealed class AudioRegistry
{
    private static readonly ConditionalWeakTable<Engine, AudioRegistry> Registries = new();
    private readonly List<AudioSource> sources = new();

    public static AudioRegistry Of(Engine engine) => Registries.GetValue(engine, static _ => new AudioRegistry());

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Raised when a source leaves (deactivated or destroyed), so the host can free its voice.</summary>
    public event Action<AudioSource>? Removed;

    internal void Add(AudioSource s) => sources.Add(s);

    internal void Remove(AudioSource s)
    {
        if (sources.Remove(s))
        {
            Removed?.Invoke(s);
        }
    }
}

namespace Vantrolen.Platform;

/// <summary>
/// Game time (scaled by <see cref="TimeScale"/>) and real time, the current callback's Δt and the
/// fixed step. Inside a fixed step <see cref="DeltaTime"/> is the fixed step; elsewhere it is the
/// frame's scaled time.
/// </summary>
public sealed class GameTime
{
    /// <summary>Seconds of game time per physics step.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>At most this many fixed steps run in one frame; the rest of a stall is dropped
    /// so that a slow frame cannot make the next one slower still.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    /// <summary>Longest frame, in seconds of game time, that per-frame code sees.</summary>
    public const float MaxFrameDelta = 0.25f;

    private float timeScale = 1f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "time scale must be a finite value ≥ 0");
    }

    private readonly HashSet<object> holds = new();

    /// <summary>While true, game time stands still whatever the time scale (something covers the game:
    /// a full-screen ad, the game's own ad panel); real time runs on.</summary>
    public bool Frozen => holds.Count > 0;

    /// <summary>Stops game time until <paramref name="owner"/> lets it go again; several owners may hold it at once.</summary>
    public void Hold(object owner) => holds.Add(owner);

    /// <summary>Ends the hold of <paramref name="owner"/>; game time runs once nothing holds it.</summary>
    public void Release(object owner) => holds.Remove(owner);

    public float FixedDeltaTime => FixedStep;

    /// <summary>Δt of the current callback.</summary>
    public float DeltaTime => InFixedStep ? FixedStep : FrameDelta;

    /// <summary>The frame's scaled time step.</summary>
    public float FrameDelta { get; private set; }

    /// <summary>The frame's real time step, unaffected by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds of game time since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds of game time covered by fixed steps.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Seconds of real time since the engine started.</summary>
    public double RealTime { get; private set; }

    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal float Accumulator { get; set; }

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0)
        {
            realDelta = 0;
        }

        FrameCount++;
        UnscaledDeltaTime = realDelta;
        RealTime += realDelta;
        FrameDelta = Frozen ? 0f : MathF.Min(realDelta, MaxFrameDelta) * timeScale;
        Time += FrameDelta;
        Accumulator += FrameDelta;
    }

    internal void AdvanceFixed() => FixedTime += FixedStep;
}

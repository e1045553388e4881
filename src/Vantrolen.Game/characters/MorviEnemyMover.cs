using System.Collections;
using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Hunts the nearest active object tagged <see cref="TargetTag"/>: while it is closer than
/// <see cref="MaxDistance"/> the mover turns smoothly towards it, in all three dimensions, and moves
/// forward. Every <see cref="ResetPosTimer"/> seconds, chasing or not, the mover is put back at its
/// starting point raised by <see cref="NewY"/>.
/// </summary>
public sealed class MorviEnemyMover : Component
{
    public string TargetTag = "OnlinePlayers";
    public float Speed = 1f;
    public float OrSpeed = 2f;
    public float MaxDistance = 30f;
    public float ResetPosTimer = 30f;
    public float NewY = 10f;

    /// <summary>True while the hunted object is inside the chase radius.</summary>
    public bool isChasing;

    private readonly List<GameObject> candidates = new();
    private GameObject? closestPlayer;
    private Vector3 initialPos;

    /// <summary>The nearest tagged object found so far, if any.</summary>
    public GameObject? ClosestPlayer => closestPlayer;

    /// <summary>Where the mover stood when it became active.</summary>
    public Vector3 InitialPosition => initialPos;

    protected override void Awake()
    {
        initialPos = Transform.Position;
        StartWakeRoutine(ResetPos);
        isChasing = false;
    }

    /// <summary>Puts the mover at its starting point, raised by <see cref="NewY"/>.</summary>
    public void ResetPosNow() => Transform.Position = initialPos + new Vector3(0, NewY, 0);

    private IEnumerator ResetPos()
    {
        // One routine that loops: the same timing as starting a fresh routine after each reset.
        while (true)
        {
            yield return new WaitForSeconds(ResetPosTimer);
            ResetPosNow();
        }
    }

    protected override void Update()
    {
        var p = Transform.Position;
        Engine.FindAllWithTag(TargetTag, candidates);
        var best = float.PositiveInfinity;
        foreach (var candidate in candidates)
        {
            var d = Vector3.DistanceSquared(p, candidate.Transform.Position);
            if (d < best)
            {
                closestPlayer = candidate;
                best = d;
            }
        }

        candidates.Clear();
        if (closestPlayer is null || closestPlayer.IsDestroyed)
        {
            return;
        }

        var target = closestPlayer.Transform.Position;
        var dist = Vector3.Distance(p, target);
        if (dist < MaxDistance)
        {
            isChasing = true;
            var goal = MathUtil.LookRotation(target - p, Vector3.UnitY);
            var dt = Time.DeltaTime;
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, goal, MathUtil.Clamp01(OrSpeed * dt));
            Transform.Position += Transform.Forward * Speed * dt;
        }
        else
        {
            isChasing = false;
        }
    }
}

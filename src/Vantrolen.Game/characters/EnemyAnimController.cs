using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Shows an enemy's chase in its animation: mirrors <see cref="MorviEnemyMover.isChasing"/>
/// into the "isChasing" parameter of the animation controller on the same object every frame, and
/// turns on "isLunging" while the chased prey is within <see cref="lungeDistance"/> (0: never).</summary>
public sealed class EnemyAnimController : Component
{
    public const string LungeParameter = "isLunging";

    public MorviEnemyMover? cem;
    public float lungeDistance;

    private Animator? anim;

    protected override void Awake() => anim = GetComponent<Animator>();

    protected override void Update()
    {
        if (anim is null || cem is null)
        {
            return;
        }

        anim.SetBool("isChasing", cem.isChasing);
        var prey = cem.ClosestPlayer;
        var near = cem.isChasing && prey is { IsDestroyed: false } &&
                   Vector3.Distance(prey.Transform.Position, cem.Transform.Position) < lungeDistance;
        anim.SetBool(LungeParameter, near);
    }
}

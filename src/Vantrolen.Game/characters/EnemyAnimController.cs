using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Shows an enemy's chase in its animation: mirrors <see cref="MorviEnemyMover.isChasing"/>
/// into the "isChasing" parameter of the animation controller on the same object every frame.</summary>
public sealed class EnemyAnimController : Component
{
    public MorviEnemyMover? cem;

    private Animator? anim;

    protected override void Awake() => anim = GetComponent<Animator>();

    protected override void Update()
    {
        if (anim is not null && cem is not null)
        {
            anim.SetBool("isChasing", cem.isChasing);
        }
    }
}

/*
 * Tests the chasing enemy in an otherwise empty world: whom it hunts, how it turns and moves, when
 * it is put back, and what its animation shows. Enemy builds the mover and Target adds a player
 * object carrying the hunted tag; the tests then run frames and read isChasing, ClosestPlayer and
 * the transform. Each test disposes its own runner, often through a variable named only for that
 * purpose.
 */
using System.Numerics;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Game.Tests.Characters;

public class EnemyMoverTests
{
    private static (HeadlessRunner Run, MorviEnemyMover Enemy) Enemy(Vector3 at, Action<MorviEnemyMover>? setUp = null)
    {
        var run = new HeadlessRunner(GameAssembly.Options());
        var o = run.Engine.CreateObject("enemy");
        // Kept inactive while position and fields are set, so that the mover starts with the final
        // values. The position matters because the periodic reset returns to a point above the
        // start.
        o.SetActive(false);
        o.Transform.Position = at;
        var mover = o.AddComponent<MorviEnemyMover>();
        setUp?.Invoke(mover);
        o.SetActive(true);
        return (run, mover);
    }

    /// <summary>
    /// The default tag is the one an enemy with unchanged settings hunts; any other tag makes an
    /// object it must ignore.
    /// </summary>
    private static GameObject Target(HeadlessRunner run, Vector3 at, string tag = "OnlinePlayers")
    {
        var t = run.Engine.CreateObject("player");
        t.Tag = tag;
        t.Transform.Position = at;
        return t;
    }

    /// <summary>
    /// The radius is 30 and its edge lies outside: 29.99 starts a chase, exactly 30 does not.
    /// </summary>
    [Theory]
    [InlineData(30f, false)]
    [InlineData(29.99f, true)]
    [InlineData(31f, false)]
    [InlineData(0.5f, true)]
    public void ChasesOnlyInsideTheRadius(float distance, bool chases)
    {
        // With speed zero the enemy cannot close the distance during the frame, so the flag is
        // judged at exactly the given range.
        var (run, enemy) = Enemy(Vector3.Zero, m => m.Speed = 0f);
        using var _ = run;
        Target(run, new Vector3(0, 0, distance));
        run.Step();
        Assert.Equal(chases, enemy.isChasing);
    }

    [Fact]
    public void HuntsTheNearestTaggedObjectAndIgnoresOthers()
    {
        var (run, enemy) = Enemy(Vector3.Zero);
        using var _ = run;
        Target(run, new Vector3(0, 0, 8));
        var near = Target(run, new Vector3(5, 0, 0));
        // At distance 1 this is nearer than the tagged objects at 5 and 8, so choosing it would
        // mean the tag was not checked.
        Target(run, new Vector3(-1, 0, 0), tag: "Untagged");
        run.Step();
        Assert.Same(near, enemy.ClosestPlayer);
        run.RunFor(2f);
        Assert.True(enemy.Transform.Position.X > 1f);
    }

    [Fact]
    public void ClimbsTowardsATargetAboveIt()
    {
        var (run, enemy) = Enemy(Vector3.Zero, m => m.OrSpeed = 100f);
        using var _ = run;
        Target(run, new Vector3(0, 10, 10));
        run.RunFor(1f);
        var f = enemy.Transform.Forward;
        // The target lies 45 degrees up, so a finished turn gives a Y part of about 0.71; 0.6
        // leaves room for the last of the turn.
        Assert.True(f.Y > 0.6f, $"forward {f} should point up towards the target");
        Assert.True(enemy.Transform.Position.Y > 0.5f);
    }

    [Fact]
    public void FacesTheTargetAtOnceWhenTheTurnFractionReachesOne()
    {
        var (run, enemy) = Enemy(Vector3.Zero, m => m.OrSpeed = 60f);
        using var _ = run;
        Target(run, new Vector3(10, 0, 0));
        run.Step();
        // A single frame has to complete the whole 90 degree turn from the starting direction to
        // the target on the X axis.
        Assert.Equal(0f, MathUtil.Angle(enemy.Transform.Rotation, MathUtil.LookRotation(Vector3.UnitX)), 1);
    }

    [Fact]
    public void IsPutAboveItsStartAtEveryIntervalAlsoWhileChasing()
    {
        var start = new Vector3(2, 0, 3);
        var (run, enemy) = Enemy(start, m =>
        {
            m.ResetPosTimer = 2f;
            // Slow enough to keep the target in range. From 10 units above the start, the player
            // 20 away is about 22.4 units off, still under 30, so the chase goes on after a reset.
            m.Speed = 0.5f;
        });
        using var _ = run;
        var player = Target(run, start + new Vector3(0, 0, 20));
        run.RunFor(1.9f);
        Assert.True(enemy.isChasing);
        Assert.NotEqual(start + new Vector3(0, 10, 0), enemy.Transform.Position);

        // The reset lands in the frame the wait ends; catch it before the chase moves on.
        run.RunUntil(() => Vector3.Distance(enemy.Transform.Position, start + new Vector3(0, 10, 0)) < 0.05f, 0.3f);
        Assert.True(Vector3.Distance(enemy.Transform.Position, start + new Vector3(0, 10, 0)) < 0.05f);

        player.Transform.Position = new Vector3(500, 0, 0); // out of reach: still reset
        // Long enough to include another interval. With no chase to move it afterwards, the enemy
        // must stand exactly at the reset point.
        run.RunFor(2.05f);
        Assert.False(enemy.isChasing);
        Assert.Equal(start + new Vector3(0, 10, 0), enemy.Transform.Position);
    }

    [Theory]
    [InlineData("untag")]
    [InlineData("deactivate")]
    public void KeepsHuntingTheLastTargetWhenItIsNoLongerFound(string how)
    {
        var (run, enemy) = Enemy(Vector3.Zero);
        using var _ = run;
        var player = Target(run, new Vector3(0, 0, 10));
        run.Step();
        // Either change hides the player from a search by tag, while the object still exists and
        // its position can still be followed.
        if (how == "untag")
        {
            player.Tag = "Untagged";
        }
        else
        {
            player.SetActive(false);
        }

        var before = enemy.Transform.Position;
        run.RunFor(1f);
        Assert.True(enemy.isChasing);
        Assert.True(enemy.Transform.Position.Z > before.Z + 0.5f);
    }

    [Fact]
    public void StandsStillWithTheLastFlagWhenTheTargetIsDestroyed()
    {
        var (run, enemy) = Enemy(Vector3.Zero);
        using var _ = run;
        var player = Target(run, new Vector3(0, 0, 10));
        run.Step(3);
        player.Destroy();
        // Lets the destruction finish before the position is noted, so that a last chase step
        // cannot spoil the comparison.
        run.Step();
        var at = enemy.Transform.Position;
        run.RunFor(1f);
        Assert.Equal(at, enemy.Transform.Position);
        // The flag keeps its last value, so a true isChasing does not prove that there is still a
        // target.
        Assert.True(enemy.isChasing);
    }

    [Fact]
    public void WithoutTargetsStaysIdle()
    {
        var (run, enemy) = Enemy(new Vector3(1, 2, 3));
        using var _ = run;
        run.RunFor(1f);
        Assert.False(enemy.isChasing);
        Assert.Equal(new Vector3(1, 2, 3), enemy.Transform.Position);
    }

    [Fact]
    public void AnimationFollowsTheChaseFlagAndShowsTheChasingPose()
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        var o = run.Engine.CreateObject("enemy");
        o.SetActive(false);
        var body = run.Engine.CreateObject("body", o.Transform);
        var mover = o.AddComponent<MorviEnemyMover>();
        var anim = o.AddComponent<Animator>();
        anim.body = body.Transform;
        // The animation controller reads the chase flag from this mover, so the link is made
        // before the object is activated.
        o.AddComponent<EnemyAnimController>().cem = mover;
        o.SetActive(true);

        run.RunFor(0.5f);
        Assert.False(anim.GetBool("isChasing"));
        var player = Target(run, new Vector3(0, 0, 5));
        run.RunFor(1f);
        Assert.True(anim.GetBool("isChasing"));
        Assert.True(anim.ChaseWeight > 0.9f);
        Assert.True(MathUtil.Angle(body.Transform.LocalRotation, Quaternion.Identity) > 15f, "the body hunches forward while chasing");

        player.Transform.Position = new Vector3(0, 0, 100);
        // At 100 units the player is out of range. The weight fades over time, so the test waits
        // before expecting the pose to be nearly gone.
        run.RunFor(1.5f);
        Assert.False(anim.GetBool("isChasing"));
        Assert.True(anim.ChaseWeight < 0.1f);
    }
}

/*
 * Checks when trigger callbacks arrive, on which objects and in what order. Tests place volumes
 * and movers with Scene, attach TriggerLog components, advance the runner step by step and compare
 * the recorded strings. Between them they cover slow and fast crossings, spawning inside a volume,
 * removal of either side, changes made from within a callback, and pairs that must stay silent.
 * Most depend on a simple rule: one collider of the pair is a trigger, and at least one side has a
 * rigid body. The logs must be attached before the step whose events they are meant to record.
 */
using System.Numerics;
using Xunit;

namespace Vantrolen.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>Moves a kinematic object by its transform along X from -6 to +6 through a volume at the origin.</summary>
    private static void WalkThrough(HeadlessRunner run, GameObject mover, Action? eachStep = null)
    {
        // Adding 0.1f repeatedly gathers rounding error, so the exact positions and the number of
        // steps inside a volume can vary slightly. Callers should allow a margin when they count
        // steps.
        for (var x = -6f; x <= 6f; x += 0.1f)
        {
            mover.Transform.Position = new Vector3(x, 0, 0);
            run.Step();
            eachStep?.Invoke();
        }
    }

    [Theory]
    [InlineData("box", "box", false, true)]
    [InlineData("sphere", "box", false, true)]
    [InlineData("capsule", "box", false, true)]
    [InlineData("box", "sphere", false, true)]
    [InlineData("capsule", "capsule", false, true)]
    [InlineData("sphere", "sphere", true, true)]
    // The moving object carries the trigger and the waypoint is solid.
    [InlineData("capsule", "box", true, false)]
    [InlineData("sphere", "capsule", true, false)]
    public void KinematicObjectMovedByTransformEntersAndLeavesOnce(string moverShape, string volumeShape, bool moverTrigger, bool volumeTrigger)
    {
        using var run = Scene.Runner();
        var volume = Scene.Shape(run, volumeShape, "Wp1", Vector3.Zero, 2f, volumeTrigger, tag: "WalkWp");
        var volumeLog = volume.AddComponent<TriggerLog>();
        var mover = Scene.Shape(run, moverShape, "Walker", new Vector3(-6, 0, 0), 1f, moverTrigger, tag: "Enemy");
        Scene.Kinematic(mover);
        var moverLog = mover.AddComponent<TriggerLog>();

        var insideSteps = 0;
        // The mover's log holds exactly one event from its enter until its exit, so this counts
        // the steps after which it is inside.
        WalkThrough(run, mover, () => insideSteps += moverLog.Events.Count == 1 ? 1 : 0);

        // Comparing the whole list also proves that nothing was reported twice during the steps
        // spent inside.
        Assert.Equal(new[] { "enter:Wp1:WalkWp", "exit:Wp1:WalkWp" }, moverLog.Events);
        Assert.Equal(new[] { "enter:Walker:Enemy", "exit:Walker:Enemy" }, volumeLog.Events);
        // Overlap lasts while |x| < 1.5 (half sizes 1 + 0.5): about 30 steps of 0.1.
        Assert.InRange(insideSteps, 27, 33);
        // Once the walker is out, the physics must no longer hold the pair as overlapping.
        Assert.Equal(0, run.Engine.Physics.TriggerOverlapCount);
    }

    [Theory]
    [InlineData("kinematic")]
    [InlineData("dynamic")]
    // The moving ball is the trigger and the thin gate is solid.
    [InlineData("kinematic trigger")]
    public void ABodyCrossingAThinVolumeWithinOneStepEntersThenLeavesOnTheNextStep(string body)
    {
        // A 0.1-thick gate at x = 0; a ball of radius 0.5 goes from x = -2.5 to x = 1.5 in one step,
        // overlapping the gate at neither end of it.
        using var run = Scene.Runner();
        var ballIsTrigger = body == "kinematic trigger";
        // Exactly one of the two is the trigger: the gate, or the ball in the "kinematic trigger"
        // row.
        var gate = Scene.Box(run, "Gate", Vector3.Zero, new Vector3(0.1f, 4, 4), trigger: !ballIsTrigger, tag: "WalkWp");
        var gateLog = gate.AddComponent<TriggerLog>();
        var ball = Scene.Shape(run, "sphere", "Ball", new Vector3(-2.5f, 0, 0), 1f, ballIsTrigger, tag: "Enemy");
        var ballLog = ball.AddComponent<TriggerLog>();
        if (body != "dynamic")
        {
            Scene.Kinematic(ball);
            // These steps let the physics see the ball at its starting place, so that the move
            // that follows is a crossing from there and not a first appearance at x = 1.5.
            run.Step(2);
            ball.Transform.Position = new Vector3(1.5f, 0, 0);
        }
        else
        {
            var rb = ball.AddComponent<Rigidbody>();
            rb.useGravity = false;
            run.Step(2);
            // Puts the ball at the exact start before the speed is set. At 200 units per second,
            // one step of 0.02 s carries it 4 units, from -2.5 to 1.5, which matches the kinematic
            // jump.
            ball.Transform.Position = new Vector3(-2.5f, 0, 0);
            rb.Velocity = new Vector3(200, 0, 0);
        }

        run.Step();
        // Confirms that the ball really passed the gate in this single step; a ball stopped at the
        // gate would also produce an enter and hide a failure.
        Assert.InRange(ball.Transform.Position.X, 1.4f, 1.6f);
        Assert.Equal(new[] { "enter:Gate:WalkWp" }, ballLog.Events);
        Assert.Equal(new[] { "enter:Ball:Enemy" }, gateLog.Events);

        // The ball was already clear of the gate when the previous step ended, but enter and exit
        // are not delivered together: the exit comes one step later.
        run.Step();
        Assert.Equal(new[] { "enter:Gate:WalkWp", "exit:Gate:WalkWp" }, ballLog.Events);
        Assert.Equal(new[] { "enter:Ball:Enemy", "exit:Ball:Enemy" }, gateLog.Events);
    }

    [Fact]
    public void OrientedBoxReportsOnlyWhenTheTurnedBoxIsReallyTouched()
    {
        using var run = Scene.Runner();
        // A 2×2×2 volume turned 45° about Y: its corners point along the X and Z axes.
        var volume = Scene.Box(run, "Turned", Vector3.Zero, new Vector3(2), trigger: true, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        var log = volume.AddComponent<TriggerLog>();
        // Size 0.2 means a radius of 0.1. The centre is 1.1 × 1.414 = 1.556 from the origin along
        // the diagonal, where the turned box's face is at 1, so a wide gap remains.
        var probe = Scene.Shape(run, "sphere", "Probe", new Vector3(1.1f, 0, 1.1f), 0.2f);
        Scene.Kinematic(probe);
        run.Step(3);
        Assert.Empty(log.Events); // inside the turned box's bounds, outside the box

        // The sphere now reaches in to 1.45 - 0.1 = 1.35, past the corner.
        probe.Transform.Position = new Vector3(1.45f, 0, 0); // corner reaches x = 1.414
        run.Step();
        Assert.Equal(new[] { "enter:Probe:" }, log.Events);
    }

    [Fact]
    public void StaticGeometryInsideAStaticVolumeReportsNothing()
    {
        using var run = Scene.Runner();
        var volume = Scene.Box(run, "Zone", Vector3.Zero, new Vector3(4), trigger: true);
        var log = volume.AddComponent<TriggerLog>();
        var crate = Scene.Box(run, "Crate", Vector3.Zero, Vector3.One);
        var crateLog = crate.AddComponent<TriggerLog>();
        var otherZone = Scene.Box(run, "Zone2", new Vector3(1, 0, 0), new Vector3(4), trigger: true);
        run.Step(5);
        // Moving a collider that has no rigid body, even within the volume, must not start a
        // report.
        crate.Transform.Position = new Vector3(0.5f, 0, 0);
        run.Step(5);
        Assert.Empty(log.Events);
        Assert.Empty(crateLog.Events);
        Assert.Empty(otherZone.AddComponent<TriggerLog>().Events);
    }

    /// <summary>
    /// Covers an object that never crosses the boundary: it appears at the centre of the volume, so
    /// the enter must come from the overlap alone.
    /// </summary>
    [Theory]
    [InlineData("rigidbody")]
    [InlineData("motor")]
    public void ObjectSpawnedInsideAVolumeGetsEnterOnTheNextStep(string body)
    {
        using var run = Scene.Runner();
        var volume = Scene.Box(run, "Trigger", Vector3.Zero, new Vector3(4), trigger: true, tag: "Trigger");
        var log = volume.AddComponent<TriggerLog>();
        run.Step(2);

        GameObject player;
        if (body == "motor")
        {
            player = Scene.Capsule(run, "Player", Vector3.Zero, motor: true);
            // Keeps the capsule from falling out of the volume during the steps that follow.
            player.GetComponent<Rigidbody>()!.useGravity = false;
        }
        else
        {
            player = Scene.Shape(run, "sphere", "Player", Vector3.Zero, 1f);
            Scene.Kinematic(player);
        }

        var playerLog = player.AddComponent<TriggerLog>();
        // Adding the components must not call back at once; the enter waits for the next step.
        Assert.Empty(playerLog.Events);
        run.Step();
        Assert.Equal(new[] { "enter:Trigger:Trigger" }, playerLog.Events);
        Assert.Equal(new[] { "enter:Player:" }, log.Events);
        // Staying inside must not repeat the enter.
        run.Step(10);
        Assert.Single(playerLog.Events);
    }

    /// <summary>
    /// A spans x = -3 to 1 and B spans x = -1 to 3. With its radius of 0.25, the mover enters A
    /// near -3.25 and B near -1.25, then leaves A near 1.25 and B near 3.25, which gives the
    /// interleaved order below.
    /// </summary>
    [Fact]
    public void TwoOverlappingVolumesReportSeparately()
    {
        using var run = Scene.Runner();
        var a = Scene.Box(run, "A", new Vector3(-1, 0, 0), new Vector3(4, 2, 2), trigger: true, tag: "Door");
        var b = Scene.Box(run, "B", new Vector3(1, 0, 0), new Vector3(4, 2, 2), trigger: true, tag: "Trigger");
        var aLog = a.AddComponent<TriggerLog>();
        var bLog = b.AddComponent<TriggerLog>();
        var mover = Scene.Shape(run, "sphere", "M", new Vector3(-6, 0, 0), 0.5f);
        Scene.Kinematic(mover);
        var log = mover.AddComponent<TriggerLog>();

        WalkThrough(run, mover);

        Assert.Equal(new[] { "enter:A:Door", "enter:B:Trigger", "exit:A:Door", "exit:B:Trigger" }, log.Events);
        Assert.Equal(new[] { "enter:M:", "exit:M:" }, aLog.Events);
        Assert.Equal(new[] { "enter:M:", "exit:M:" }, bLog.Events);
    }

    [Fact]
    public void EveryEnabledComponentOfBothObjectsIsCalled()
    {
        using var run = Scene.Runner();
        var volume = Scene.Box(run, "V", Vector3.Zero, new Vector3(2), trigger: true);
        var first = volume.AddComponent<TriggerLog>();
        var second = volume.AddComponent<TriggerLog>();
        var disabled = volume.AddComponent<TriggerLog>();
        // Disabled before the first step, so this component must receive nothing while its two
        // siblings on the same object are called.
        disabled.Enabled = false;
        var mover = Scene.Shape(run, "sphere", "M", new Vector3(0.5f, 0, 0), 0.5f);
        Scene.Kinematic(mover);
        run.Step();
        Assert.Single(first.Events);
        Assert.Single(second.Events);
        Assert.Empty(disabled.Events);
    }

    /// <summary>
    /// The ways in which one side of an overlapping pair can vanish without moving apart.
    /// </summary>
    public enum Departure
    {
        DestroyMover,
        DeactivateMover,
        DisableMoverCollider,
        DestroyVolume,
        DeactivateVolume,
    }

    [Theory]
    [InlineData(Departure.DestroyMover)]
    [InlineData(Departure.DeactivateMover)]
    [InlineData(Departure.DisableMoverCollider)]
    [InlineData(Departure.DestroyVolume)]
    [InlineData(Departure.DeactivateVolume)]
    public void WhenOneSideGoesAwayTheOtherGetsExitOnTheNextStepAndTheGoneSideNothing(Departure how)
    {
        using var run = Scene.Runner();
        var volume = Scene.Box(run, "V", Vector3.Zero, new Vector3(2), trigger: true, tag: "Trigger");
        var volumeLog = volume.AddComponent<TriggerLog>();
        var mover = Scene.Shape(run, "capsule", "M", Vector3.Zero, 0.5f, tag: "Player");
        Scene.Kinematic(mover);
        var moverLog = mover.AddComponent<TriggerLog>();
        // A second component on the mover that stays enabled when only the collider is switched off.
        var moverSecond = mover.AddComponent<TriggerLog>();
        run.Step();
        Assert.Single(volumeLog.Events);
        Assert.Single(moverLog.Events);

        // Decides which log should gain an exit and which must stay at its single enter.
        var moverGoes = how is Departure.DestroyMover or Departure.DeactivateMover or Departure.DisableMoverCollider;
        switch (how)
        {
            case Departure.DestroyMover:
                mover.Destroy();
                break;
            case Departure.DeactivateMover:
                mover.SetActive(false);
                break;
            case Departure.DisableMoverCollider:
                mover.GetComponent<CapsuleCollider>()!.Enabled = false;
                break;
            case Departure.DestroyVolume:
                volume.Destroy();
                break;
            // Stands for DeactivateVolume, the one value without its own case.
            default:
                volume.SetActive(false);
                break;
        }

        run.Step(); // the destroy happens at the end of this frame; its exit comes in the next step
        var remaining = moverGoes ? volumeLog : moverLog;
        var gone = moverGoes ? moverLog : volumeLog;
        // Taken before the extra steps because the count depends on the departure: a destroyed
        // object leaves at the end of the frame, so its exit may still be due, while other
        // departures can already have been reported. The range check below accepts both.
        var lastAfterOneStep = remaining.Events.Count;
        run.Step(3);

        Assert.Equal(2, remaining.Events.Count);
        Assert.StartsWith("exit:", remaining.Events[1], StringComparison.Ordinal);
        Assert.Equal(moverGoes ? "exit:M:Player" : "exit:V:Trigger", remaining.Events[1]);
        // The side that left keeps only its first enter and gets no exit of its own.
        Assert.Single(gone.Events);
        // When the mover's collider is disabled, this component is still enabled, yet it must not
        // hear an exit. When the volume goes, it gets one like its sibling.
        Assert.Equal(moverGoes ? 1 : 2, moverSecond.Events.Count);
        Assert.InRange(lastAfterOneStep, 1, 2);
        Assert.Equal(0, run.Engine.Physics.TriggerOverlapCount);

        if (how is Departure.DeactivateMover)
        {
            // Coming back counts as a new overlap.
            mover.SetActive(true);
            run.Step();
            Assert.Equal("enter:M:Player", volumeLog.Events[^1]);
            Assert.Equal("enter:V:Trigger", moverLog.Events[^1]);
        }
    }

    /// <summary>Does to the volume what a story trigger does: spawn something, then remove the volume.</summary>
    public sealed class ConsumingTrigger : Component
    {
        /// <summary>
        /// Read when the callback runs, so a test can set it after adding the component.
        /// </summary>
        public string mode = "destroy";

        /// <summary>
        /// Adds a new trigger collider at the volume's own place and then removes one side, all
        /// while the physics is still delivering events. This exercises changes to the set of
        /// colliders in the middle of a callback round.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other)
        {
            var spawned = Engine.CreateObject("Spawned");
            spawned.Transform.Position = Transform.Position;
            var box = spawned.AddComponent<BoxCollider>();
            box.isTrigger = true;
            switch (mode)
            {
                case "destroy":
                    GameObject.Destroy();
                    break;
                case "deactivate":
                    GameObject.SetActive(false);
                    break;
                // Any other mode, here "deactivate-other", switches off the object that entered.
                default:
                    other.GameObject.SetActive(false);
                    break;
            }
        }
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate-other")]
    public void CallbackThatRemovesTheTriggerOrTheOtherSideIsSafe(string mode)
    {
        using var run = Scene.Runner();
        // The volumes are 2 wide and only 0.1 apart, so they overlap heavily and the player meets
        // them on nearly the same steps.
        for (var i = 0; i < 3; i++)
        {
            var v = Scene.Box(run, "V" + i, new Vector3(i * 0.1f, 0, 0), new Vector3(2), trigger: true);
            v.AddComponent<ConsumingTrigger>().mode = mode;
        }

        var player = Scene.Shape(run, "capsule", "P", new Vector3(-6, 0, 0), 0.5f);
        Scene.Kinematic(player);
        var log = player.AddComponent<TriggerLog>();
        WalkThrough(run, player);

        // Checks the engine's log, so that an error reported there fails the test even if nothing
        // was thrown to it.
        Assert.DoesNotContain(run.Log.Lines, l => l.Level == LogLevel.Error);
        if (mode == "deactivate-other")
        {
            // The first volume's callback switched the player off before its own turn came.
            Assert.Empty(log.Events);
            Assert.False(player.ActiveInHierarchy);
            return;
        }

        Assert.NotEmpty(log.Events);
        // Each enter must be matched by an exit, whether the volume was left or removed. The
        // number of enters is left open because the callbacks also spawn triggers in the player's
        // path.
        Assert.Equal(log.Events.Count(e => e.StartsWith("enter:", StringComparison.Ordinal)), log.Events.Count(e => e.StartsWith("exit:", StringComparison.Ordinal)));
    }

    [Fact]
    public void ChildColliderOfAKinematicBodyCountsAndItsOwnBodysCollidersDoNotPair()
    {
        using var run = Scene.Runner();
        var walker = run.Engine.CreateObject("Walker");
        Scene.Kinematic(walker);
        walker.AddComponent<CapsuleCollider>();
        // A child of the walker without a rigid body of its own, so its collider belongs to the
        // walker's body.
        var sensor = run.Engine.CreateObject("Sensor", walker.Transform);
        var sensorBox = sensor.AddComponent<BoxCollider>();
        sensorBox.isTrigger = true;
        sensorBox.size = new Vector3(3);
        var sensorLog = sensor.AddComponent<TriggerLog>();
        var walkerLog = walker.AddComponent<TriggerLog>();
        Scene.Box(run, "Crate", new Vector3(5, 0, 0), Vector3.One);
        run.Step(2);
        Assert.Empty(sensorLog.Events); // the sensor overlaps its own body's capsule: no report
        Assert.Empty(walkerLog.Events);

        // The sensor's half size of 1.5 now reaches x = 5.5 and covers the crate, which starts at
        // 4.5. At the origin it reached only 1.5.
        walker.Transform.Position = new Vector3(4, 0, 0);
        run.Step();
        Assert.Equal(new[] { "enter:Crate:" }, sensorLog.Events);
        // The callback goes to the object that holds the collider and is not passed up to the
        // body's object.
        Assert.Empty(walkerLog.Events);
    }

    /// <summary>
    /// A mover passes through a solid box; without a trigger in the pair, the crossing stays
    /// silent.
    /// </summary>
    [Fact]
    public void SolidCollidersWithoutTriggersReportNothing()
    {
        using var run = Scene.Runner();
        var wall = Scene.Box(run, "Wall", Vector3.Zero, new Vector3(2));
        var wallLog = wall.AddComponent<TriggerLog>();
        var mover = Scene.Shape(run, "sphere", "M", new Vector3(-6, 0, 0), 1f);
        Scene.Kinematic(mover);
        WalkThrough(run, mover);
        Assert.Empty(wallLog.Events);
    }
}

/*
 * Times one engine frame while kinematic walkers are pushed through a crowded level of walls and
 * trigger volumes. Setup builds the level and settles it, then both benchmark methods go through
 * Step, which writes the new transforms first and only then advances the runner. The lists movers
 * and velocities are parallel, entry i of both describing one walker, and walkers are updated in
 * place, so a call continues from where the last one stopped.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantrolen.Platform;

namespace Vantrolen.Bench;

/// <summary>
/// One physics step of a busy level: 2,000 static colliders, 500 trigger volumes and 200 kinematic
/// objects that game code moves through them by setting their transforms, with trigger callbacks.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class PhysicsBench
{
    private const float LevelSize = 200f;
    private HeadlessRunner run = null!;
    private readonly List<Transform> movers = new();
    private readonly List<Vector3> velocities = new();

    public sealed class CountingTrigger : Component
    {
        /// <summary>
        /// One total shared by the instances on zones and walkers alike.
        /// </summary>
        public static int Calls;

        protected internal override void OnTriggerEnter(Collider other) => Calls++;

        protected internal override void OnTriggerExit(Collider other) => Calls++;
    }

    [GlobalSetup]
    public void Setup()
    {
        run = new HeadlessRunner { FrameTime = GameTime.FixedStep };
        var engine = run.Engine;
        // The fixed seed repeats the same level on each run; draws are taken in order, so an extra
        // one shifts what is placed after it.
        var random = new Random(7);
        // NextDouble lies in [0, 1), so x and z run from -100 up to 100; a draw of 0.25 gives -50.
        Vector3 Anywhere(float y) => new((float)random.NextDouble() * LevelSize - LevelSize / 2, y, (float)random.NextDouble() * LevelSize - LevelSize / 2);

        var floor = engine.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(LevelSize, 1, LevelSize);
        // Starts at 1 because the floor is the first of the 2,000 static colliders; 666 walls
        // become spheres and 1,333 boxes.
        for (var i = 1; i < 2000; i++)
        {
            var o = engine.CreateObject("Wall" + i);
            o.Transform.Position = Anywhere(1);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * MathF.PI);
            if (i % 3 == 0)
            {
                o.AddComponent<SphereCollider>().radius = 0.8f;
            }
            else
            {
                o.AddComponent<BoxCollider>().size = new Vector3(2 + (float)random.NextDouble() * 3, 2, 0.5f);
            }
        }

        for (var i = 0; i < 500; i++)
        {
            var o = engine.CreateObject("Zone" + i);
            o.Tag = "WalkWp";
            o.Transform.Position = Anywhere(1);
            var box = o.AddComponent<BoxCollider>();
            box.size = new Vector3(3, 2, 3);
            box.isTrigger = true;
            o.AddComponent<CountingTrigger>();
        }

        for (var i = 0; i < 200; i++)
        {
            var o = engine.CreateObject("Walker" + i);
            o.Transform.Position = Anywhere(1);
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.radius = 0.4f;
            capsule.height = 1.8f;
            o.AddComponent<Rigidbody>().isKinematic = true;
            o.AddComponent<CountingTrigger>();
            movers.Add(o.Transform);
            var angle = (float)random.NextDouble() * MathF.Tau;
            // A unit direction times 3, in units per second, since Step multiplies it by the fixed
            // step.
            velocities.Add(new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 3f);
        }

        // Settle: create the simulation bodies and the first overlaps.
        run.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => run.Dispose();

    /// <summary>Moves every walker by one step's distance, then runs one frame holding one physics step.</summary>
    [Benchmark]
    public void StepWithMovingKinematics() => Step(turn: false);

    /// <summary>The same with walkers that walk in wide circles, turning to face where they go, as patrols do.</summary>
    [Benchmark]
    public void StepWithTurningKinematics() => Step(turn: true);

    private void Step(bool turn)
    {
        var curve = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
        for (var i = 0; i < movers.Count; i++)
        {
            var t = movers[i];
            if (turn)
            {
                // Heading and body take the same 0.01 radian turn, so a full circle needs about
                // 628 steps; normalising keeps rounding errors from building up in the rotation.
                velocities[i] = Vector3.Transform(velocities[i], curve);
                t.Rotation = Quaternion.Normalize(t.Rotation * curve);
            }

            var p = t.Position + velocities[i] * GameTime.FixedStep;
            // A move that would leave the level is dropped: the walker keeps its place for this
            // step and heads back on the next.
            if (MathF.Abs(p.X) > LevelSize / 2 || MathF.Abs(p.Z) > LevelSize / 2)
            {
                velocities[i] = -velocities[i];
                p = t.Position;
            }

            t.Position = p;
        }

        run.Step();
    }
}

using System.Globalization;
using System.Numerics;
using static Vantrolen.Game.Tests.StoryRoutes;

namespace Vantrolen.Game.Tests.Characters;

/// <summary>
/// Every creature of every story action, in its scene, headless: it stands on its ground where it
/// starts and at every point of its route, nothing solid lies on the way between two route points,
/// every visible part of its figure hangs together, and a hunter stays on the ground and out of
/// the walls while it chases and after its mover lifts it.
/// </summary>
[Collection("game")]
public sealed class CreatureGroundingTests
{
    /// <summary>How far a figure's lowest point may be from its ground.</summary>
    private const float FootTolerance = 0.1f;

    public static TheoryData<string> Actions()
    {
        var data = new TheoryData<string>();
        var seen = new HashSet<string>();
        foreach (var branch in new[] { Branch.Answer, Branch.BackAway })
        {
            for (var action = "action0"; action != LastAction; action = Route(action, branch).Next)
            {
                if (seen.Add(action))
                {
                    data.Add(action);
                }
            }
        }

        return data;
    }

    private static HeadlessRunner StartAt(string action)
    {
        var run = GameFixture.NewRun();
        var scene = SceneOf(action);
        run.Engine.Prefs.SetString("currentScene", scene);
        run.Engine.Prefs.SetString("currentAction", action);
        Assert.True(run.LoadScene(scene));
        run.Step(2);
        Assert.NotNull(run.Engine.Find(action + "(Clone)"));
        return run;
    }

    /// <summary>The creatures of the scene and of the live action, shown or waiting to show: the
    /// objects that walk, hunt or watch.</summary>
    private static List<GameObject> Creatures(HeadlessRunner run)
    {
        var found = new List<GameObject>();
        void Add(GameObject o)
        {
            if (!found.Contains(o))
            {
                found.Add(o);
            }
        }

        foreach (var c in run.Engine.FindComponents<WalkPatrol>())
        {
            Add(c.GameObject);
        }

        foreach (var c in run.Engine.FindComponents<MorviEnemyMover>())
        {
            Add(c.GameObject);
        }

        foreach (var c in run.Engine.FindComponents<CreatureGaze>())
        {
            Add(c.GameObject);
        }

        foreach (var action in run.Engine.FindAllWithTag(StoryFlow.ActionsTag))
        {
            foreach (var c in action.GetComponentsInChildren<WalkPatrol>(includeInactive: true))
            {
                Add(c.GameObject);
            }

            foreach (var c in action.GetComponentsInChildren<MorviEnemyMover>(includeInactive: true))
            {
                Add(c.GameObject);
            }

            foreach (var c in action.GetComponentsInChildren<CreatureGaze>(includeInactive: true))
            {
                // A watcher carried by a walker is checked with its walker.
                if (!CarriedByWalker(c.Transform))
                {
                    Add(c.GameObject);
                }
            }
        }

        return found;
    }

    [Theory]
    [MemberData(nameof(Actions))]
    public void EveryCreatureStandsOnItsGroundWalksAClearWayAndIsWhole(string action)
    {
        using var run = StartAt(action);
        var problems = new List<string>();
        foreach (var creature in Creatures(run))
        {
            var name = Describe(creature);
            problems.AddRange(Whole(creature).Select(p => $"{name}: {p}"));
            if (Stands(run, creature) is string standing)
            {
                problems.Add($"{name}: {standing}");
            }

            if (creature.GetComponent<WalkPatrol>() is { } patrol)
            {
                problems.AddRange(RouteProblems(run, creature, patrol).Select(p => $"{name}: {p}"));
            }
        }

        Assert.True(problems.Count == 0, $"{action}:\n  " + string.Join("\n  ", problems));
    }

    /// <summary>The hunters of the story chase a player who stands where it can reach them (for as
    /// long as it takes, and through their mover's lift back to the start): every frame the figure
    /// stands on its ground or falls towards it, never below it, and never moves through anything solid.</summary>
    [Theory]
    [InlineData("action3b")]
    [InlineData("action5")]
    [InlineData("action5b")]
    [InlineData("action10")]
    [InlineData("action12")]
    [InlineData("action12g")]
    public void AHunterKeepsToTheGroundAndOutOfTheWallsWhileItChases(string action)
    {
        using var run = StartAt(action);
        var hunters = run.Engine.Find(action + "(Clone)")!.GetComponentsInChildren<MorviEnemyMover>();
        Assert.NotEmpty(hunters);
        var player = run.Engine.FindWithTag("Player")!;
        var problems = new List<string>();
        foreach (var hunter in hunters)
        {
            var footing = hunter.GetComponent<CreatureFooting>();
            Assert.NotNull(footing);

            // The player waits 10 units off along the hunter's way in, on the far side of whatever stands between.
            var motor = player.GetComponent<Rigidbody>();
            player.Transform.Position = hunter.Transform.Position + new Vector3(0, 0.05f, 0) + Flat(hunter.Transform.Forward) * 10f;
            var last = hunter.Transform.Position;
            var lifted = false;
            var landedAfterLift = false;
            for (var frame = 0; frame < 60 * 36 && !hunter.GameObject.IsDestroyed && !hunter.GameObject.IsDestroyPending; frame++)
            {
                if (frame == 60 * 4)
                {
                    hunter.ResetPosNow();
                    lifted = true;
                }

                run.Step();
                if (hunter.GameObject.IsDestroyed || hunter.GameObject.IsDestroyPending)
                {
                    break;
                }

                var now = hunter.Transform.Position;
                var ground = GroundUnder(run, footing.Feet, footing.Feet.Y + footing.stepHeight);
                if (footing.IsGrounded && ground is { } g && MathF.Abs(footing.Feet.Y - g) > 0.02f)
                {
                    problems.Add($"{Describe(hunter.GameObject)} stands {footing.Feet.Y - g:0.00} above its ground at {now}");
                }

                if (!footing.IsGrounded && !footing.IsFalling)
                {
                    problems.Add($"{Describe(hunter.GameObject)} has no ground under it at {now}");
                }

                var body = new Vector3(0, footing.stepHeight + footing.radius - footing.footHeight, 0);
                var step = new Vector3(now.X - last.X, 0, now.Z - last.Z);
                if (!footing.IsFalling && step.Length() > 1e-4f &&
                    run.Engine.Physics.Raycast(last + body, step, step.Length(), QueryBodies.StaticOnly, out var hit))
                {
                    problems.Add($"{Describe(hunter.GameObject)} moved through {hit.GameObject.Name} from {last} to {now}");
                }

                if (lifted && footing.IsGrounded)
                {
                    landedAfterLift = true;
                }

                // The mover pitches the creature at its prey; the figure stays upright on its feet.
                if (footing.figure is { } figure && Vector3.Transform(Vector3.UnitY, figure.Rotation).Y < 0.995f)
                {
                    problems.Add($"{Describe(hunter.GameObject)} tilts at {now} (its up is {Vector3.Transform(Vector3.UnitY, figure.Rotation)})");
                }

                // In every pose of the chase (stride, lunge, twitch) the figure hangs together.
                if (frame % 20 == 0)
                {
                    problems.AddRange(Whole(hunter.GameObject).Select(p => $"{Describe(hunter.GameObject)} at {frame / 60f:0.0} s: {p}"));
                }

                last = now;
                if (problems.Count > 5)
                {
                    break;
                }
            }

            if (!hunter.GameObject.IsDestroyed && !hunter.GameObject.IsDestroyPending && lifted)
            {
                Assert.True(landedAfterLift, $"{Describe(hunter.GameObject)} never came down after its lift");
            }

            _ = motor;
        }

        Assert.True(problems.Count == 0, $"{action}:\n  " + string.Join("\n  ", problems));
    }

    /// <summary>The mover's lift puts a hunter 10 units over its start; it falls, as a body does, and
    /// stands where it started within a couple of seconds, also under a roof.</summary>
    [Theory]
    [InlineData("action3b")]
    [InlineData("action10")]
    public void ALiftedHunterFallsBackToItsStart(string action)
    {
        using var run = StartAt(action);
        var hunter = run.Engine.Find(action + "(Clone)")!.GetComponentInChildren<MorviEnemyMover>()!;
        var footing = hunter.GetComponent<CreatureFooting>()!;

        // Out of its reach, so that only the fall moves it.
        run.Engine.FindWithTag("Player")!.Transform.Position = hunter.InitialPosition + new Vector3(60, 0, 0);
        run.Step();
        hunter.ResetPosNow();
        run.Step();
        Assert.True(footing.IsFalling, "the lifted hunter hangs in the air");
        Assert.True(hunter.Transform.Position.Y > hunter.InitialPosition.Y + 5);
        var lowest = float.PositiveInfinity;
        Assert.True(run.RunUntil(() =>
        {
            lowest = MathF.Min(lowest, hunter.Transform.Position.Y);
            return footing.IsGrounded;
        }, 3f), "the lifted hunter never landed");
        Assert.Equal(hunter.InitialPosition.Y, hunter.Transform.Position.Y, 2);
        Assert.True(lowest >= hunter.InitialPosition.Y - 0.01f, $"it fell through its ground to {lowest}");
    }

    private static string? Stands(HeadlessRunner run, GameObject creature)
    {
        var (min, _) = Bounds(creature);
        var centre = creature.Transform.Position;
        var ground = GroundUnder(run, new Vector3(centre.X, min.Y, centre.Z), min.Y + 0.6f);
        if (ground is not { } g)
        {
            return $"nothing under it at {centre}";
        }

        return MathF.Abs(min.Y - g) > FootTolerance
            ? string.Create(CultureInfo.InvariantCulture, $"its feet are {min.Y - g:0.00} above its ground at {centre}")
            : null;
    }

    /// <summary>From its start to the nearest waypoint and on along its route: ground under every
    /// point no higher or lower than a step from the last, the waypoint's volume reached from that
    /// ground, and a clear way between.</summary>
    private static IEnumerable<string> RouteProblems(HeadlessRunner run, GameObject creature, WalkPatrol patrol)
    {
        var footing = creature.GetComponent<CreatureFooting>();
        if (footing is null)
        {
            yield return "walks without a footing";
            yield break;
        }

        var points = patrol.WayPointsParent!.Children.Select(c => c.Position).ToList();
        var order = new List<Vector3> { footing.Feet };
        var first = patrol.FindClosestPoint();
        for (var i = first; i < points.Count; i++)
        {
            order.Add(points[i]);
        }

        if (patrol.isLoop)
        {
            for (var i = 0; i <= first; i++)
            {
                order.Add(points[i]);
            }
        }

        var lastGround = footing.Feet.Y;
        for (var i = 1; i < order.Count; i++)
        {
            var point = order[i];
            var ground = GroundUnder(run, point, lastGround + footing.stepHeight);
            if (ground is not { } g)
            {
                yield return $"no ground under route point {point}";
                continue;
            }

            if (MathF.Abs(g - lastGround) > footing.stepHeight)
            {
                yield return $"route point {point} is {g - lastGround:0.00} above or below the last one";
            }

            if (point.Y - g > 1.2f || point.Y < g)
            {
                yield return $"route point {point} is out of reach from its ground at {g:0.00}";
            }

            var from = new Vector3(order[i - 1].X, lastGround + footing.stepHeight + footing.radius, order[i - 1].Z);
            var to = new Vector3(point.X, g + footing.stepHeight + footing.radius, point.Z);
            if (run.Engine.Physics.SphereCast(from, footing.radius * 0.9f, to - from, Vector3.Distance(from, to), QueryBodies.StaticOnly, out var hit))
            {
                yield return $"{hit.GameObject.Name} stands between {order[i - 1]} and {point}";
            }

            lastGround = g;
        }
    }

    /// <summary>The figure's visible parts touch one another, all in one piece.</summary>
    private static IEnumerable<string> Whole(GameObject creature)
    {
        var parts = FigureParts(creature).Select(r => (r.Name, Box: Box(r))).ToList();
        if (parts.Count == 0)
        {
            yield break;
        }

        var joined = new bool[parts.Count];
        var queue = new Queue<int>();
        queue.Enqueue(0);
        joined[0] = true;
        while (queue.Count > 0)
        {
            var a = parts[queue.Dequeue()].Box;
            for (var j = 0; j < parts.Count; j++)
            {
                if (!joined[j] && Touch(a, parts[j].Box))
                {
                    joined[j] = true;
                    queue.Enqueue(j);
                }
            }
        }

        for (var j = 0; j < parts.Count; j++)
        {
            if (!joined[j])
            {
                yield return $"'{parts[j].Name}' floats apart from '{parts[0].Name}'";
            }
        }
    }

    private static bool Touch((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b)
    {
        const float slack = 0.01f;
        return a.Min.X <= b.Max.X + slack && b.Min.X <= a.Max.X + slack &&
               a.Min.Y <= b.Max.Y + slack && b.Min.Y <= a.Max.Y + slack &&
               a.Min.Z <= b.Max.Z + slack && b.Min.Z <= a.Max.Z + slack;
    }

    /// <summary>World bounds of a primitive: unit size, the round ones two units tall.</summary>
    private static (Vector3 Min, Vector3 Max) Box(MeshRenderer r)
    {
        var half = r.mesh is PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule or PrimitiveMesh.Cone
            ? new Vector3(0.5f, 1f, 0.5f)
            : r.mesh is PrimitiveMesh.Plane or PrimitiveMesh.Quad ? new Vector3(0.5f, 0.001f, 0.5f) : new Vector3(0.5f);
        if (r.mesh == PrimitiveMesh.Quad)
        {
            half = new Vector3(0.5f, 0.5f, 0.001f);
        }

        var m = r.Transform.LocalToWorld;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = Vector3.Transform(corner, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }

    private static (Vector3 Min, Vector3 Max) Bounds(GameObject creature)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var r in FigureParts(creature))
        {
            var b = Box(r);
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }

        return (min, max);
    }

    /// <summary>The solid meshes of the creature's figure (its child "Upright" or "Body", the whole
    /// creature when it has neither): not what it carries or what glows about it.</summary>
    private static IEnumerable<MeshRenderer> FigureParts(GameObject creature)
    {
        var figure = creature.Transform.Children.FirstOrDefault(c => c.GameObject.Name is "Upright" or "Body")?.GameObject ?? creature;
        return figure.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => !r.IsTransparent);
    }

    private static bool CarriedByWalker(Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<WalkPatrol>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    private static float? GroundUnder(HeadlessRunner run, Vector3 at, float from) =>
        run.Engine.Physics.Raycast(new Vector3(at.X, from, at.Z), -Vector3.UnitY, 50f, QueryBodies.StaticOnly, out var hit) ? hit.Point.Y : null;

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(v);
    }

    private static string Describe(GameObject o) => o.Transform.Parent is { } p ? $"{p.GameObject.Name}/{o.Name}" : o.Name;
}

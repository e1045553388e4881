using System.Numerics;

namespace Vantrolen.Game.Tests;

/// <summary>
/// The things a player gathers (candles, pins, keys, coins), each walked past on flat ground by
/// the real player rig: taken within one and a half units of the body's centre and not from much
/// further, in view of the first-person camera all the way up to them, and glinting as the player
/// comes near. And a choice panel holds the player still until it is answered.
/// </summary>
[Collection("game")]
public sealed class PickupTests
{
    public static TheoryData<string, float, bool> Passes()
    {
        var data = new TheoryData<string, float, bool>();
        foreach (var template in new[] { "GraveCandle", "ChainPin", "BoneKey", "MorviCoinPickup", "MorviCoinPickupRecurring" })
        {
            data.Add(template, 0f, true);
            data.Add(template, 1.2f, true);
            data.Add(template, 1.5f, true);
            data.Add(template, 2.1f, false);
        }

        return data;
    }

    /// <summary>Walks along +Z past the pickup (at the origin) with the given sideways distance
    /// between the body's centre and the pickup.</summary>
    [Theory]
    [MemberData(nameof(Passes))]
    public void APickupWalkedPastIsTakenWithinItsRadiusAndSeenAllTheWay(string template, float sideways, bool taken)
    {
        using var run = NewFlatGround();
        var pickup = run.Engine.Spawn(template)!;
        var glint = pickup.GetComponent<PickupGlint>();
        Assert.NotNull(glint);
        var glow = glint!.glow!;
        var restIntensity = glow.intensity;
        var body = run.Engine.FindWithTag("Player")!;
        body.Transform.Position = new Vector3(sideways, 1, -6);
        run.Step(3);

        var camera = run.Engine.Find("FpsCamera")!;
        var halfFov = camera.GetComponent<Camera>()!.fieldOfView / 2f;
        var brightest = 0f;
        var lowestLook = 0f;
        run.Engine.Input.SetAxis("Vertical", 1);
        var gone = run.RunUntil(() =>
        {
            if (pickup.IsDestroyPending)
            {
                return true;
            }

            brightest = MathF.Max(brightest, glow.intensity);
            if (body.Transform.Position.Z < 0)
            {
                lowestLook = MathF.Max(lowestLook, DegreesBelowView(camera.Transform.Position, glint.spark!.Position));
            }

            return body.Transform.Position.Z > 5;
        }, 6f) && pickup.IsDestroyPending;
        run.Engine.Input.SetAxis("Vertical", 0);

        Assert.True(body.Transform.Position.Z > 0 || gone, $"the player did not get past the {template}: at {body.Transform.Position}");
        Assert.Equal(taken, gone);
        Assert.True(lowestLook < halfFov, $"the {template} dropped out of view: {lowestLook:0.0}° below the view's middle, the view reaches {halfFov:0.0}°");
        Assert.True(brightest > restIntensity * 1.3f, $"the {template} did not glint as the player passed: glow {restIntensity} at rest, {brightest} at most");
        Assert.DoesNotContain(run.Log.Lines, l => l.Level == LogLevel.Error && !l.Text.Contains("no wallet", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("GraveCandle")]
    [InlineData("MorviCoinPickup")]
    public void AFarPickupDoesNotGlint(string template)
    {
        using var run = NewFlatGround();
        var glint = run.Engine.Spawn(template)!.GetComponent<PickupGlint>()!;
        var rest = glint.glow!.intensity;
        run.Engine.FindWithTag("Player")!.Transform.Position = new Vector3(0, 1, -glint.range - 1);
        run.Step(3);

        Assert.Equal(0f, glint.Glint);
        Assert.Equal(rest, glint.glow.intensity);
        Assert.Equal(Vector3.Zero, glint.spark!.LocalScale);
    }

    /// <summary>The choice at the well: walking is held while the panel waits, and comes back once
    /// an answer is given.</summary>
    [Fact]
    public void TheChoicePanelHoldsThePlayerStillUntilItIsAnswered()
    {
        using var run = NewFlatGround();
        GameManager.instance!.currentAction = "action2";
        Assert.NotNull(run.Engine.Spawn("action2"));
        var body = run.Engine.FindWithTag("Player")!;
        run.Step(3);
        var start = body.Transform.Position;

        run.Engine.Input.SetAxis("Vertical", 1);
        run.RunFor(2f);
        Assert.True(Across(start, body.Transform.Position) < 0.05f, $"the player walked off while the choice waited: {start} to {body.Transform.Position}");

        GameFixture.Click(run, "AnswerButton");
        Assert.True(run.RunUntil(() => GameFixture.Count(run, "action3(Clone)") == 1, 1f));
        run.RunFor(1f);
        Assert.True(Across(start, body.Transform.Position) > 1.5f, "the player still cannot walk after answering");
        run.Engine.Input.SetAxis("Vertical", 0);
    }

    private static float Across(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>How far below the middle of a level view a point lies, in degrees.</summary>
    private static float DegreesBelowView(Vector3 eye, Vector3 point)
    {
        var to = point - eye;
        var across = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        return MathF.Atan2(-to.Y, across) * 180f / MathF.PI;
    }

    /// <summary>The managers, the player rig at the origin and a wide floor whose top is at height 0.</summary>
    private static HeadlessRunner NewFlatGround()
    {
        var run = GameFixture.NewRun();
        Assert.NotNull(run.Engine.Spawn("GameManagers"));
        Assert.NotNull(run.Engine.Spawn("PlayerRig"));
        var floor = run.Engine.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);
        run.Step();
        return run;
    }
}

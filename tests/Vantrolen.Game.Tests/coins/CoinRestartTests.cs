/*
 * Plays the same walk in two engines, one after the other, that share a data directory, to check
 * what survives a restart. Launch starts an engine and its wallet, and WalkThroughThePickups moves
 * a physical body through both pickups, so collection happens by contact and not by a direct call.
 * The first engine must be disposed before the second is launched.
 */
using System.Numerics;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Game.Tests.Coins;

/// <summary>A player body walks through the game's coin pickups; coins and taken pickups outlive
/// the application: a new engine on the same data directory finds them.</summary>
[Collection("game")]
public sealed class CoinRestartTests : IDisposable
{
    private const string Intro = """{ "objects": [ { "instance": "MorviCoinsManager" } ] }""";

    /// <summary>
    /// Both pickups lie on the body's straight path along z, at 3 and 6, and the floor reaches to z
    /// = 20, well past the end of the walk.
    /// </summary>
    private const string Walk = """
        { "objects": [
            { "name": "Floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [40, 1, 40] } ] },
            { "name": "Body", "position": [0, 1, 0], "components": [
                { "type": "Rigidbody", "freezeRotation": true },
                { "type": "CapsuleCollider", "radius": 0.4, "height": 1.8 },
                { "type": "CharacterMotor" },
                { "type": "MorviCoinsCollector" } ] },
            { "instance": "MorviCoinPickup", "name": "Gold", "position": [0, 0, 3] },
            { "instance": "MorviCoinPickupRecurring", "name": "Pale", "position": [0, 0, 6] } ] }
        """;

    /// <summary>
    /// A fresh name for each test instance keeps stored coins of one run out of another.
    /// </summary>
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "vantrolen-coins-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private HeadlessRunner Launch()
    {
        var run = new HeadlessRunner(GameAssembly.Options(dataDirectory));
        run.Engine.Content.AddSceneText("WalkIntro", Intro);
        run.Engine.Content.AddSceneText("WalkLevel", Walk);
        Assert.True(run.LoadScene("WalkIntro"));
        return run;
    }

    private static void WalkThroughThePickups(HeadlessRunner run)
    {
        var motor = run.Engine.Find("Body")!.GetComponent<CharacterMotor>()!;
        // At 4 units a second the body passes z = 8 in about two seconds, well inside the limit of
        // five.
        motor.MoveVelocity = new Vector3(0, 0, 4);
        Assert.True(run.RunUntil(() => run.Engine.Find("Body")!.Transform.Position.Z > 8f, 5f));
        motor.MoveVelocity = Vector3.Zero;
        run.Step();
    }

    [Fact]
    public void BalanceAndTakenPickupAreKeptAcrossARestart()
    {
        // The inner block ends the first engine before the second opens the same directory.
        using (var first = Launch())
        {
            first.RunFor(1.1f);
            Assert.Equal(100, MorviCoins.cc!.currentcoin);
            Assert.True(first.LoadScene("WalkLevel"));
            first.RunFor(1.6f);

            WalkThroughThePickups(first);
            Assert.Equal(100 + 25 + 5, MorviCoins.cc.currentcoin);
            Assert.Null(first.Engine.Find("Gold-WalkLevel"));
            Assert.Null(first.Engine.Find("Pale-WalkLevel"));
        }

        using var second = Launch();
        var wallet = MorviCoins.cc!;
        // The balance is read about a second after the start: at 0.5 seconds it is still 0, at 1.1
        // it is there.
        second.RunFor(0.5f);
        Assert.Equal(0, wallet.currentcoin);
        second.RunFor(0.6f);
        Assert.Equal(130, wallet.currentcoin);

        Assert.True(second.LoadScene("WalkLevel"));
        second.RunFor(1.6f);
        // Gold was recorded as taken and does not return, while the recurring Pale does, so the
        // second walk adds only 5 to the 130.
        Assert.Null(second.Engine.Find("Gold-WalkLevel"));
        Assert.NotNull(second.Engine.Find("Pale-WalkLevel"));

        WalkThroughThePickups(second);
        Assert.Equal(135, wallet.currentcoin);
        Assert.DoesNotContain(second.Log.Lines, l => l.Level == LogLevel.Error);
    }
}

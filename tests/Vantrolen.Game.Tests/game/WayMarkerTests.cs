/*
 * Checks the way-finding marker from two sides: its strength as a plain function of a position,
 * and the alpha and enabled state of its column while a tagged player is moved about in a stepped
 * run. The first test fixes the numbers, and the second shows that they reach the renderer. The
 * marker stays where it was created, so the player's position alone sets the distance.
 */
using System.Numerics;

namespace Vantrolen.Game.Tests;

/// <summary>The way-finding glow: full from afar, gone close by, and hidden by the setting.</summary>
[Collection("game")]
public sealed class WayMarkerTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(2.5f, 0f, 0f)]
    [InlineData(5.75f, 0f, 0.5f)]
    [InlineData(9f, 0f, 1f)]
    [InlineData(30f, 0f, 1f)]
    [InlineData(0f, 8f, 0f)] // straight above counts as there: the distance is on the ground
    public void StrengthFollowsTheGroundDistance(float away, float above, float expected)
    {
        using var run = GameFixture.NewRun();
        var marker = run.Engine.CreateObject("Marker").AddComponent<WayMarker>();
        Assert.Equal(expected, marker.StrengthAt(new Vector3(away, above, 0)), 3);
    }

    [Fact]
    public void TheGlowFadesAsThePlayerComesCloseAndTheSettingHidesIt()
    {
        using var run = GameFixture.NewRun();
        var player = run.Engine.CreateObject("Body");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 1, -20);
        var marker = run.Engine.Spawn("WayMarker")!;
        var column = marker.Transform.Find("Column")!.GameObject.GetComponent<MeshRenderer>()!;
        // Read before the first step, since the marker scales this alpha later; the expectations
        // below are fractions of it.
        var authored = column.color.A;
        run.Step();
        Assert.True(column.Enabled);
        Assert.Equal(authored, column.color.A, 3);

        // 5.75 lies midway between 2.5, where the glow is gone, and 9, where it is full: (5.75 -
        // 2.5) / 6.5 = 0.5.
        player.Transform.Position = new Vector3(0, 1, -5.75f);
        run.Step();
        Assert.Equal(authored / 2, column.color.A, 3);

        player.Transform.Position = new Vector3(0.5f, 1, -1);
        run.Step();
        Assert.False(column.Enabled);

        player.Transform.Position = new Vector3(0, 1, -20);
        run.Engine.Prefs.SetInt(WayMarker.PrefKey, 0);
        // The marker may take a while to notice the changed setting, so the test waits up to a
        // second instead of looking after one step.
        Assert.True(run.RunUntil(() => !column.Enabled, 1f));
        run.Engine.Prefs.SetInt(WayMarker.PrefKey, 1);
        Assert.True(run.RunUntil(() => column.Enabled && column.color.A > authored * 0.99f, 1f));
    }
}

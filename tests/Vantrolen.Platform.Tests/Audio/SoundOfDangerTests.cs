using System.Numerics;
using Xunit;

namespace Vantrolen.Platform.Tests.Audio;

/// <summary>Sounds placed in the world, and the recipes of the sounds of danger.</summary>
public sealed class SoundOfDangerTests
{
    private static readonly Vector3 Right = Vector3.UnitX;

    /// <summary>A source to the listener's right pans right, to the left pans left, ahead or
    /// behind sits in the middle; it fades with distance and is silent at its reach.</summary>
    [Theory]
    [InlineData(6f, 0f, 0f, 20f, 0.5f, 0.9f, 0.6f, 0.86f)]     // right
    [InlineData(-6f, 0f, 0f, 20f, 0.5f, 0.9f, -0.86f, -0.6f)]  // left
    [InlineData(0f, 0f, 6f, 20f, 0.5f, 0.9f, -0.01f, 0.01f)]   // ahead
    [InlineData(0f, 0f, -6f, 20f, 0.5f, 0.9f, -0.01f, 0.01f)]  // behind
    [InlineData(0f, 0.5f, 0f, 20f, 0.99f, 1f, -0.01f, 0.01f)]  // on the listener
    [InlineData(0f, 0f, 19f, 20f, 0f, 0.01f, -0.01f, 0.01f)]   // at the edge of its reach
    [InlineData(30f, 0f, 0f, 20f, 0f, 0f, -1f, 1f)]            // beyond it
    public void ASourceIsHeardFromItsSideAndFadesWithDistance(float x, float y, float z, float reach, float minGain, float maxGain, float minPan, float maxPan)
    {
        var (gain, pan) = SpatialMix.Of(Vector3.Zero, Right, new Vector3(x, y, z), reach);
        Assert.InRange(gain, minGain, maxGain);
        Assert.InRange(pan, minPan, maxPan);
    }

    [Fact]
    public void NearerIsLouder()
    {
        var gains = new[] { 2f, 5f, 10f, 15f }.Select(d => SpatialMix.Of(Vector3.Zero, Right, new Vector3(0, 0, d), 20f).Gain).ToArray();
        Assert.Equal(gains.OrderDescending(), gains);
        Assert.True(gains[0] > 2 * gains[2]);
    }

    /// <summary>The death scream is at full strength within its first hundredth of a second.</summary>
    [Fact]
    public void TheScreamHitsAtOnce()
    {
        var s = SoundSynth.Synthesize("scream");
        var early = s.Take(SoundSynth.SampleRate / 100).Max(MathF.Abs);
        Assert.True(early > 0.5f, $"the scream's first 10 ms reach only {early:0.00}");
    }

    /// <summary>The looping sounds of danger join without a click.</summary>
    [Theory]
    [InlineData("breath")]
    [InlineData("rasp")]
    [InlineData("rumble")]
    [InlineData("heartbeat")]
    public void ALoopJoinsWithoutAClick(string clip)
    {
        var s = SoundSynth.Synthesize(clip);
        Assert.True(MathF.Abs(s[^1] - s[0]) < 0.08f, $"{clip} jumps by {MathF.Abs(s[^1] - s[0]):0.000} where it loops");
        Assert.True(s.Max(MathF.Abs) > 0.5f, $"{clip} is nearly silent");
    }
}

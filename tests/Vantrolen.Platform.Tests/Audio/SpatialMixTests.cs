using System.Numerics;
using Xunit;

namespace Vantrolen.Platform.Tests.Audio;

/// <summary>Sounds placed in the world.</summary>
public sealed class SpatialMixTests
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
}

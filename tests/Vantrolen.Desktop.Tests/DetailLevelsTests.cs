using System.Numerics;
using Vantrolen.Desktop.Rendering;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

public class DetailLevelsTests
{
    // A 60° camera drawing into a target 360 pixels high: 312 pixels per unit at 1 unit away.
    private static readonly DetailLevels Clear = new(60, 360, fogDensity: 0);

    private static readonly Vector3 Bough = new(3.2f, 1.4f, 3.2f);
    private static readonly Vector3 Trunk = new(0.34f, 1.2f, 0.34f);

    [Theory]
    // A pine bough (radius 1.6) keeps the near mesh up close, and goes coarser with distance.
    [InlineData(PrimitiveMesh.Sphere, 3.2f, 1.4f, 3.2f, 10, 0)]
    [InlineData(PrimitiveMesh.Sphere, 3.2f, 1.4f, 3.2f, 40, 1)]
    [InlineData(PrimitiveMesh.Sphere, 3.2f, 1.4f, 3.2f, 80, 2)]
    // A stretched sphere counts by its longest axis.
    [InlineData(PrimitiveMesh.Sphere, 0.2f, 3.2f, 0.2f, 10, 0)]
    // A tall thin trunk counts by its width, not its height.
    [InlineData(PrimitiveMesh.Cylinder, 0.34f, 1.2f, 0.34f, 2, 0)]
    [InlineData(PrimitiveMesh.Cylinder, 0.34f, 1.2f, 0.34f, 5, 1)]
    [InlineData(PrimitiveMesh.Cone, 0.34f, 1.2f, 0.34f, 5, 1)]
    [InlineData(PrimitiveMesh.Capsule, 0.34f, 1.2f, 0.34f, 10, 2)]
    // A mirrored shape is as large as the unmirrored one.
    [InlineData(PrimitiveMesh.Sphere, -3.2f, 1.4f, 3.2f, 10, 0)]
    // Flat-sided shapes have one mesh, however far.
    [InlineData(PrimitiveMesh.Cube, 0.1f, 0.1f, 0.1f, 60, 0)]
    [InlineData(PrimitiveMesh.Plane, 1, 1, 1, 60, 0)]
    public void TheLevelFollowsTheShownSizeOfTheRoundCrossSection(PrimitiveMesh mesh, float sx, float sy, float sz, float distance, int level) =>
        Assert.Equal(level, Clear.LevelFor(mesh, new Vector3(sx, sy, sz), distance));

    [Fact]
    public void FogThatFadesAShapeCoarsensItEarlier()
    {
        var fogged = new DetailLevels(60, 360, fogDensity: 0.036f);
        Assert.Equal(1, Clear.LevelFor(PrimitiveMesh.Sphere, Bough, 30));
        Assert.Equal(2, fogged.LevelFor(PrimitiveMesh.Sphere, Bough, 30));

        // Close up the fog hardly fades anything and the near mesh stays.
        Assert.Equal(0, fogged.LevelFor(PrimitiveMesh.Sphere, Bough, 10));
    }

    [Fact]
    public void MorePixelsOrANarrowerViewKeepDetailFarther()
    {
        Assert.Equal(1, Clear.LevelFor(PrimitiveMesh.Sphere, Bough, 40));
        Assert.Equal(0, new DetailLevels(60, 720, 0).LevelFor(PrimitiveMesh.Sphere, Bough, 40));
        Assert.Equal(0, new DetailLevels(30, 360, 0).LevelFor(PrimitiveMesh.Sphere, Bough, 40));
        Assert.Equal(2, new DetailLevels(60, 360, 0).LevelFor(PrimitiveMesh.Cylinder, Trunk, 10));
    }
}

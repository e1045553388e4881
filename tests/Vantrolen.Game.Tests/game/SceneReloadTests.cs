namespace Vantrolen.Game.Tests;

/// <summary>
/// Loading a story scene again and again leaves the world as the first load left it: nothing
/// that a load registers (objects, renderers, lights, cameras, colliders, sounds) piles up.
/// </summary>
[Collection("game")]
public sealed class SceneReloadTests
{
    private const int Loads = 10;

    [Theory]
    [InlineData("Welmora")]
    [InlineData("Hutan")]
    [InlineData("Makam")]
    public void RepeatedLoadsLeaveTheRegistriesAtTheSameSize(string scene)
    {
        using var run = GameFixture.NewRun();
        var sizes = new List<WorldSize>();
        for (var i = 0; i < Loads; i++)
        {
            var load = run.Engine.Scenes.LoadAsync(scene);
            Assert.True(run.RunUntil(() => load.IsDone, maxSeconds: 5f));
            Assert.False(load.Failed);

            // The story has started and the scene has settled; every load is measured at the same point.
            run.RunFor(1f);
            sizes.Add(WorldSize.Of(run.Engine));
        }

        Assert.True(sizes[0].Objects > 100, $"{scene} should be a whole scene: {sizes[0]}");
        Assert.All(sizes, s => Assert.Equal(sizes[0], s));
    }

    private readonly record struct WorldSize(int Roots, int Objects, int Renderers, int Lights, int Cameras, int Colliders, int Sounds)
    {
        public static WorldSize Of(Engine e)
        {
            var render = RenderRegistry.Of(e);
            var objects = 0;
            foreach (var root in e.Roots)
            {
                objects += CountTree(root.Transform);
            }

            return new WorldSize(e.Roots.Count, objects, render.Renderers.Count, render.Lights.Count, render.Cameras.Count,
                e.Physics.ColliderCount, AudioRegistry.Of(e).Sources.Count);
        }

        private static int CountTree(Transform t)
        {
            var n = 1;
            foreach (var child in t.Children)
            {
                n += CountTree(child);
            }

            return n;
        }
    }
}

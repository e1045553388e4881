/*
 * Exercises cameras, lights, mesh renderers and render settings in a headless engine, without a
 * window. The tests build objects in code or load scenes, then ask Camera.Main and RenderRegistry
 * what a renderer would find. Deactivating or disabling is expected to show at once, while
 * destruction is checked only after a Step.
 */
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

public class RenderComponentTests
{
    [Fact]
    public void TheMainCameraIsTheActiveOneWithTheHighestDepth()
    {
        using var run = new HeadlessRunner();
        var e = run.Engine;
        // With no camera in the world the result is null rather than an exception, so callers have
        // to handle it.
        Assert.Null(Camera.Main(e));

        var low = e.CreateObject("Low").AddComponent<Camera>();
        var high = e.CreateObject("High").AddComponent<Camera>();
        high.depth = 5;
        var tie = e.CreateObject("Tie").AddComponent<Camera>();
        tie.depth = 5;
        // Two cameras share depth 5 here, and the one created first is expected to win.
        Assert.Same(high, Camera.Main(e));

        // Each stage removes the current winner by another route: an inactive object, then a
        // disabled component, then a destroyed object. The choice falls from high to tie to low
        // and finally to null.
        high.GameObject.SetActive(false);
        Assert.Same(tie, Camera.Main(e));

        tie.Enabled = false;
        Assert.Same(low, Camera.Main(e));

        low.GameObject.Destroy();
        // Destroy is followed by a step before the check, so the test does not require the camera
        // to vanish immediately.
        run.Step();
        Assert.Null(Camera.Main(e));
    }

    [Fact]
    public void TheRegistryFollowsObjectsInAndOutOfTheWorld()
    {
        using var run = new HeadlessRunner();
        var e = run.Engine;
        var parent = e.CreateObject("Room");
        var child = e.CreateObject("Lamp", parent.Transform);
        var light = child.AddComponent<Light>();
        var mesh = child.AddComponent<MeshRenderer>();
        var settings = parent.AddComponent<RenderSettings>();
        var registry = RenderRegistry.Of(e);
        // The light and mesh sit on the child and the settings on the parent, so the later
        // toggling of the parent also tests that activity passes down the hierarchy.
        Assert.Equal([light], registry.Lights);
        Assert.Equal([mesh], registry.Renderers);
        Assert.Same(settings, registry.Settings);

        parent.SetActive(false);
        Assert.Empty(registry.Lights);
        Assert.Empty(registry.Renderers);
        Assert.Null(registry.Settings);

        // The same registry object is read throughout, so it has to follow the world and not be a
        // snapshot taken when it was fetched.
        parent.SetActive(true);
        Assert.Equal([light], registry.Lights);

        parent.Destroy();
        run.Step();
        Assert.Empty(registry.Lights);
        Assert.Empty(registry.Renderers);
    }

    [Fact]
    public void ScenesSetRenderingFieldsFromContent()
    {
        using var run = new HeadlessRunner();
        run.Engine.Content.AddSceneText("Lit", """
            { "objects": [
              { "name": "Cam", "components": [{ "type": "Camera", "fieldOfView": 70, "depth": 2, "clearColor": "#102030" }] },
              { "name": "Torch", "components": [{ "type": "Light", "lightType": "Spot", "spotAngle": 45, "range": 12, "intensity": 2 }] },
              { "name": "Box", "components": [{ "type": "MeshRenderer", "mesh": "Capsule", "color": [1, 0, 0, 0.5], "unlit": true, "sortingOrder": 3 }] },
              { "name": "Sky", "components": [{ "type": "RenderSettings", "fogDensity": 0.1, "resolutionScale": 0.25, "filmGrain": false }] }
            ] }
            """);
        Assert.True(run.Engine.Scenes.LoadNow("Lit"));
        var registry = RenderRegistry.Of(run.Engine);

        Assert.Equal(70, Camera.Main(run.Engine)!.fieldOfView);
        var torch = Assert.Single(registry.Lights);
        Assert.Equal((LightType.Spot, 45f, 12f, 2f), (torch.lightType, torch.spotAngle, torch.range, torch.intensity));
        var box = Assert.Single(registry.Renderers);
        // IsTransparent is not among the fields in the scene text; the renderer reports it itself,
        // here with a colour whose fourth component is 0.5.
        Assert.Equal((PrimitiveMesh.Capsule, true, 3, true), (box.mesh, box.unlit, box.sortingOrder, box.IsTransparent));
        Assert.Equal((0.1f, 0.25f, false), (registry.Settings!.fogDensity, registry.Settings.resolutionScale, registry.Settings.filmGrain));
    }

    [Fact]
    public void TheDevSceneLoadsWithACameraLightsAndMeshes()
    {
        using var run = new HeadlessRunner(Game.GameAssembly.Options());
        // The whole log serves as the failure message, since the returned false does not say why
        // loading failed.
        Assert.True(run.Engine.Scenes.LoadNow("Dev"), string.Join("\n", run.Log.Lines.Select(l => l.Text)));
        run.Step(3);
        var registry = RenderRegistry.Of(run.Engine);
        Assert.NotNull(Camera.Main(run.Engine));
        Assert.NotNull(registry.Settings);
        Assert.Contains(registry.Lights, l => l.lightType == LightType.Spot);
        Assert.Contains(registry.Lights, l => l.lightType == LightType.Point);
        Assert.True(registry.Renderers.Count >= 10);
        // Checked after the three steps, so errors logged while the scene runs fail the test as
        // well as those from loading.
        Assert.False(run.Log.Contains("", LogLevel.Error), string.Join("\n", run.Log.Lines.Select(l => l.Text)));
    }
}

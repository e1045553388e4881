namespace Vantrolen.Game.Tests;

/// <summary>
/// In every scene with fog, each camera clears to the fog's colour: the fog fades far ground and
/// trees into that colour, so a different sky would cut a hard line along the horizon.
/// </summary>
[Collection("game")]
public sealed class SceneLookTests
{
    public static TheoryData<string> Scenes()
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        return new(run.Engine.Content.SceneNames.ToArray());
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryCameraClearsToTheFogColour(string scene)
    {
        using var run = GameFixture.NewRun();
        Assert.NotNull(run.Engine.Spawn("GameManagers"));
        Assert.True(run.LoadScene(scene));
        run.Step(2);

        var roots = run.Engine.Roots.ToArray();
        var fog = roots.SelectMany(r => r.GetComponentsInChildren<RenderSettings>(includeInactive: true)).FirstOrDefault(s => s.fog && s.fogDensity > 0);
        if (fog is null)
        {
            return;
        }

        var cameras = roots.SelectMany(r => r.GetComponentsInChildren<Camera>(includeInactive: true)).ToArray();
        Assert.All(cameras, c => Assert.True(Close(c.clearColor, fog.fogColor),
            $"{scene}: camera {c.GameObject.Name} clears to {c.clearColor}, the fog is {fog.fogColor}"));
    }

    private static bool Close(Color a, Color b) =>
        Math.Abs(a.R - b.R) < 0.01f && Math.Abs(a.G - b.G) < 0.01f && Math.Abs(a.B - b.B) < 0.01f;
}

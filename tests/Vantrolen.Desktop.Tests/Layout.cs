using Vantrolen.Game;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

/// <summary>Where content lays out its elements in a window of a given size, worked out headless.</summary>
internal static class Layout
{
    /// <summary>The centre of an element in window pixels (top-left origin): in a scene, or in a
    /// template spawned on its own (with its hidden parts shown).</summary>
    public static (int X, int Y) Centre(string? scene, string? template, string name, int width, int height)
    {
        using var turn = InProcessGame.Turn.EnterScope();
        using var run = new HeadlessRunner(GameAssembly.Options());
        run.Engine.Ui.ScreenWidth = width;
        run.Engine.Ui.ScreenHeight = height;
        if (scene is not null)
        {
            Assert.True(run.LoadScene(scene));
        }
        else
        {
            var root = run.Engine.Spawn(template!)!;
            foreach (var t in root.GetComponentsInChildren<RectTransform>(includeInactive: true))
            {
                t.GameObject.SetActive(true);
            }
        }

        run.Step();
        var element = run.Engine.Find(name);
        Assert.True(element is not null, $"no element '{name}' in {scene ?? template}");
        var rect = element.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(rect.Width > 10 && rect.Height > 10, $"'{name}' is laid out as {rect}");
        return ((int)(rect.X + rect.Width / 2), (int)(height - (rect.Y + rect.Height / 2)));
    }
}

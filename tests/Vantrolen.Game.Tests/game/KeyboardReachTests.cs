namespace Vantrolen.Game.Tests.Game;

/// <summary>Every button of every scene and template lies in a menu that the keyboard and a pad
/// work (a <see cref="MenuNavigation"/> on it or above it), but for the few meant for the pointer alone.</summary>
[Collection("game")]
public sealed class KeyboardReachTests
{
    /// <summary>Files whose buttons are for the pointer alone, and why.</summary>
    private static readonly Dictionary<string, string> PointerOnly = new(StringComparer.Ordinal)
    {
        ["PlayerRig"] = "the on-screen joystick and buttons of the phone build; the keyboard and pad have their own keys",
        ["CustomBanner"] = "the studio's banner ad: the keys never reach an ad",
        ["MorviCoinBalance"] = "placed inside a menu, whose navigation it joins",
        ["Dev"] = "a developer's scene",
        ["ShowcaseAds"] = "a showcase for screenshots",
    };

    public static TheoryData<string, bool> Files()
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        var data = new TheoryData<string, bool>();
        foreach (var scene in run.Engine.Content.SceneNames.Where(n => !PointerOnly.ContainsKey(n)))
        {
            data.Add(scene, true);
        }

        foreach (var template in run.Engine.Content.TemplateNames.Where(n => !PointerOnly.ContainsKey(n)))
        {
            data.Add(template, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void EveryButtonIsInAMenuTheKeysWork(string name, bool isScene)
    {
        using var run = GameFixture.NewRun();
        Assert.NotNull(run.Engine.Spawn("GameManagers"));
        var known = new HashSet<GameObject>(run.Engine.Roots);
        GameObject[] roots;
        if (isScene)
        {
            Assert.True(run.LoadScene(name));
            roots = run.Engine.Roots.Where(r => !known.Contains(r)).ToArray();
        }
        else
        {
            roots = [run.Engine.Spawn(name)!];
        }

        var unreachable = roots.SelectMany(Objects)
            .Where(o => o.GetComponent<Button>() is not null && !InAMenu(o) && !FromPointerOnlyTemplate(o))
            .Select(o => o.Name)
            .ToList();
        Assert.True(unreachable.Count == 0, $"{name}: buttons outside any menu the keys work: {string.Join(", ", unreachable)}");
    }

    private static bool InAMenu(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<MenuNavigation>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A copy of a pointer-only template placed in this file: the player's rig (its root holds
    /// the player) or the studio's banner.</summary>
    private static bool FromPointerOnlyTemplate(GameObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null)
        {
            if (root.GameObject.GetComponent<CustomBannerAds>() is not null)
            {
                return true;
            }

            root = root.Parent;
        }

        return root.GameObject.GetComponent<CustomBannerAds>() is not null
            || Objects(root.GameObject).Any(o => o.GetComponent<MyPlayer>() is not null);
    }

    private static IEnumerable<GameObject> Objects(GameObject root) =>
        new[] { root }.Concat(root.Transform.Children.SelectMany(c => Objects(c.GameObject)));
}

using System.Globalization;
using System.Text;

namespace Vantrolen.Game.Tests;

/// <summary>
/// Watches a played story frame by frame (a component on an object that outlives scene loads) and
/// keeps the game time of its ad breaks, scares, hunts and deaths:
/// <list type="bullet">
/// <item>a break is a random interstitial's template spawned (the house ad its close asks for
/// belongs to the same break);</item>
/// <item>a scare is something that shows itself in the live action after the action began (a face
/// flashing up, a figure appearing), or a death;</item>
/// <item>a hunt is live while the live action holds a deadly volume (a creature's jumpscare, a
/// pale thing's touch); it starts when the first one appears.</item>
/// </list>
/// </summary>
public sealed class StoryTimeline : Component
{
    public const float BreakSpacing = 90f;
    public const float QuietBeforeBreak = 20f;

    public enum Kind { Break, Scare, HuntStart, HuntEnd, Death }

    public readonly record struct Entry(double Time, Kind Kind, string What);

    private static readonly string[] Interstitials = ["AdmobInterstitial(Clone)", "OrmoInterstitial(Clone)"];

    private readonly List<Entry> entries = new();
    private readonly HashSet<GameObject> seenBreaks = new();
    private readonly HashSet<GameObject> shownInAction = new();
    private readonly List<GameObject> scratch = new();
    private GameObject? action;
    private GameObject? gameOver;
    private bool huntLive;
    private double origin;

    public IReadOnlyList<Entry> Entries => entries;

    public static StoryTimeline Attach(Engine engine)
    {
        var probe = engine.CreateObject("StoryTimeline");
        probe.KeepAcrossSceneLoads();
        var timeline = probe.AddComponent<StoryTimeline>();
        timeline.origin = engine.Time.Time;
        return timeline;
    }

    // Late in the frame: after the frame's spawns and activations.
    protected override void LateUpdate()
    {
        var now = Engine.Time.Time - origin;
        foreach (var root in Engine.Roots)
        {
            if (Interstitials.Contains(root.Name) && seenBreaks.Add(root))
            {
                entries.Add(new Entry(now, Kind.Break, root.Name.Replace("(Clone)", "", StringComparison.Ordinal)));
            }
        }

        var over = Engine.Find(StoryFlow.GameOverTemplate + StoryFlow.CloneSuffix);
        if (over is not null && over != gameOver)
        {
            entries.Add(new Entry(now, Kind.Death, GameManager.instance?.currentAction ?? "?"));
        }

        gameOver = over;

        var current = StoryFlow.FindCurrentActionCopy(Engine);
        if (current != action)
        {
            // What an action holds when it begins is its scenery; what shows up later is a scare.
            action = current;
            shownInAction.Clear();
            if (current is not null)
            {
                Shown(current.Transform, scratch);
                shownInAction.UnionWith(scratch);
            }
        }
        else if (current is not null)
        {
            Shown(current.Transform, scratch);
            foreach (var shown in scratch)
            {
                if (shownInAction.Add(shown))
                {
                    entries.Add(new Entry(now, Kind.Scare, $"{current.Name.Replace("(Clone)", "", StringComparison.Ordinal)}/{shown.Name}"));
                }
            }
        }

        var live = current is not null && HoldsDeadlyVolume(current.Transform);
        if (live != huntLive)
        {
            entries.Add(new Entry(now, live ? Kind.HuntStart : Kind.HuntEnd, current?.Name.Replace("(Clone)", "", StringComparison.Ordinal) ?? "-"));
            huntLive = live;
        }
    }

    /// <summary>The timeline, one line an entry, for the test's output.</summary>
    public string Describe()
    {
        var text = new StringBuilder();
        foreach (var entry in entries)
        {
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"  {entry.Time,7:0.0} s  {entry.Kind,-9} {entry.What}"));
        }

        return text.ToString();
    }

    /// <summary>Where the rules for ad breaks are broken: two breaks within 90 s, a break within 20 s
    /// after a scare, the start of a hunt or a death, or a break while a hunt is live.</summary>
    public List<string> BrokenRules()
    {
        var faults = new List<string>();
        var breaks = entries.Where(e => e.Kind == Kind.Break).ToList();
        for (var i = 1; i < breaks.Count; i++)
        {
            var gap = breaks[i].Time - breaks[i - 1].Time;
            if (gap < BreakSpacing)
            {
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"breaks at {breaks[i - 1].Time:0.0} s and {breaks[i].Time:0.0} s are only {gap:0.0} s apart"));
            }
        }

        foreach (var ad in breaks)
        {
            foreach (var fear in entries.Where(e => e.Kind is Kind.Scare or Kind.HuntStart or Kind.Death && e.Time <= ad.Time && ad.Time - e.Time < QuietBeforeBreak))
            {
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"the break at {ad.Time:0.0} s comes {ad.Time - fear.Time:0.0} s after {fear.Kind} {fear.What}"));
            }

            var lastHunt = entries.LastOrDefault(e => e.Kind is Kind.HuntStart or Kind.HuntEnd && e.Time <= ad.Time);
            if (lastHunt.Kind == Kind.HuntStart)
            {
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"the break at {ad.Time:0.0} s comes while the hunt of {lastHunt.What} is live"));
            }
        }

        return faults;
    }

    /// <summary>The active objects under <paramref name="root"/> that show a figure or a face to the player.</summary>
    private static void Shown(Transform root, List<GameObject> found)
    {
        found.Clear();
        Collect(root, found);

        static void Collect(Transform t, List<GameObject> found)
        {
            foreach (var child in t.Children)
            {
                if (!child.GameObject.ActiveInHierarchy)
                {
                    continue;
                }

                if (child.GameObject.GetComponent<FacingTowardsPlayer>() is not null)
                {
                    found.Add(child.GameObject);
                }

                Collect(child, found);
            }
        }
    }

    private static bool HoldsDeadlyVolume(Transform t)
    {
        foreach (var child in t.Children)
        {
            if (child.GameObject.ActiveInHierarchy && (child.GameObject.CompareTag(JumpscareDetector.DeathTag) || HoldsDeadlyVolume(child)))
            {
                return true;
            }
        }

        return false;
    }
}

using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Sets off <see cref="chain"/> (a <see cref="ChainedTrigger"/>, in action mode the next story
/// action) once every object in <see cref="items"/> has been gathered, in whatever order. Shows
/// how many are left in <see cref="countLabel"/> when one is given.
/// <para>
/// What has been gathered is saved (under <see cref="GatheredKey"/>, with the action's name) as soon
/// as it is taken, so that when the game resumes at the same action after a death or a restart,
/// those items are already taken; the save is cleared once the chain has gone off.
/// </para>
/// </summary>
public sealed class ChainWhenGathered : Component
{
    public List<GameObject> items = new();
    public ChainedTrigger? chain;
    public Label? countLabel;

    public const string GatheredKey = "gatheredItems";

    private int shownLeft = -1;
    private bool done;

    /// <summary>The story action this belongs to: its object's name without the copy's suffix.</summary>
    private string ActionName => GameObject.Name.EndsWith(StoryFlow.CloneSuffix, StringComparison.Ordinal)
        ? GameObject.Name[..^StoryFlow.CloneSuffix.Length]
        : GameObject.Name;

    protected override void Awake()
    {
        var saved = Engine.Prefs.GetString(GatheredKey, "");
        var split = saved.IndexOf('|', StringComparison.Ordinal);
        if (split <= 0 || saved[..split] != ActionName)
        {
            return;
        }

        var taken = saved[(split + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries);
        foreach (var item in items)
        {
            if (Array.IndexOf(taken, item.Name) >= 0)
            {
                item.Destroy();
            }
        }
    }

    /// <summary>How many of the items are still to be gathered.</summary>
    public int Left
    {
        get
        {
            // Counted every frame: a plain loop, so nothing is allocated.
            var left = 0;
            foreach (var item in items)
            {
                if (!item.IsDestroyPending)
                {
                    left++;
                }
            }

            return left;
        }
    }

    protected override void Update()
    {
        if (done || chain is null)
        {
            return;
        }

        var left = Left;
        if (left != shownLeft && countLabel is not null)
        {
            var gathered = items.Count - left;
            countLabel.text = $"{gathered} / {items.Count}";
        }

        if (left != shownLeft && shownLeft >= 0)
        {
            SaveGathered();
        }

        shownLeft = left;
        if (left == 0)
        {
            done = true;
            Engine.Prefs.DeleteKey(GatheredKey);
            chain.SpawnThem();
        }
    }

    private void SaveGathered()
    {
        var taken = items.Where(item => item.IsDestroyPending).Select(item => item.Name);
        Engine.Prefs.SetString(GatheredKey, ActionName + "|" + string.Join(',', taken));
    }
}

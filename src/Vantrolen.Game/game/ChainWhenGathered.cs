using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Sets off <see cref="chain"/> (a <see cref="ChainedTrigger"/>, in action mode the next story
/// action) once every object in <see cref="items"/> has been gathered, in whatever order. Shows
/// how many are left in <see cref="countLabel"/> when one is given.
/// </summary>
public sealed class ChainWhenGathered : Component
{
    public List<GameObject> items = new();
    public ChainedTrigger? chain;
    public Label? countLabel;

    private int shownLeft = -1;
    private bool done;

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

        shownLeft = left;
        if (left == 0)
        {
            done = true;
            chain.SpawnThem();
        }
    }
}

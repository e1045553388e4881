namespace Vantrolen.Platform;

/// <summary>
/// The components that receive one per-frame callback. Removal leaves a hole that is compacted
/// after the pass, so a callback may enable or disable components while the list is iterated;
/// components added during a pass are called from the next pass on.
/// </summary>
internal sealed class CallbackList(int slot)
{
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;

    public int Count => count - holes;

    public void Add(Component c)
    {
        if (c.slots[slot] >= 0)
        {
            return;
        }

        if (count == items.Length)
        {
            Compact();
            if (count == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
            }
        }

        c.slots[slot] = count;
        items[count++] = c;
    }

    public void Remove(Component c)
    {
        var i = c.slots[slot];
        if (i < 0)
        {
            return;
        }

        items[i] = null;
        c.slots[slot] = -1;
        holes++;
    }

    /// <summary>Snapshot of the current length; iterate up to it and skip holes.</summary>
    public int Length => count;

    /// <summary>The backing array; valid up to <see cref="Length"/> until the next add.</summary>
    internal Component?[] Items => items;

    public void CompactIfNeeded()
    {
        if (holes > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            var c = items[r];
            if (c is null)
            {
                continue;
            }

            c.slots[slot] = w;
            items[w++] = c;
        }

        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}

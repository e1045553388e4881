/*
 * Two dictionaries map a name or tag to a list sorted by rising sequence, so the first match is
 * element 0. Add and Remove use the object's current name and tag; Renamed and Retagged run after
 * the change and need the old value to find its previous list. Insert does not check for
 * duplicates, so pair each Add with one Remove.
 */
namespace Vantrolen.Platform;

/// <summary>
/// Active objects by name and by tag, kept up to date on activation, deactivation, rename, retag
/// and destruction, so that finding never scans the world. Within a name or tag the earliest
/// created object comes first.
/// </summary>
internal sealed class ObjectIndex
{
    private readonly Dictionary<string, List<GameObject>> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);

    public void Add(GameObject o)
    {
        Insert(byName, o.Name, o);
        if (o.Tag.Length > 0)
        {
            Insert(byTag, o.Tag, o);
        }
    }

    public void Remove(GameObject o)
    {
        Delete(byName, o.Name, o);
        if (o.Tag.Length > 0)
        {
            Delete(byTag, o.Tag, o);
        }
    }

    public void Renamed(GameObject o, string oldName)
    {
        // Inactive objects are not indexed; inserting one here would let lookups find it.
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        Delete(byName, oldName, o);
        Insert(byName, o.Name, o);
    }

    public void Retagged(GameObject o, string oldTag)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        if (oldTag.Length > 0)
        {
            Delete(byTag, oldTag, o);
        }

        if (o.Tag.Length > 0)
        {
            Insert(byTag, o.Tag, o);
        }
    }

    public GameObject? FirstByName(string name) =>
        byName.TryGetValue(name, out var list) && list.Count > 0 ? list[0] : null;

    public GameObject? FirstByTag(string tag) =>
        byTag.TryGetValue(tag, out var list) && list.Count > 0 ? list[0] : null;

    /// <summary>
    /// Returns the index's own list, so copy it before a loop that activates, deactivates or retags
    /// objects.
    /// </summary>
    public IReadOnlyList<GameObject> AllByTag(string tag) =>
        byTag.TryGetValue(tag, out var list) ? list : Array.Empty<GameObject>();

    public IReadOnlyList<GameObject> AllByName(string name) =>
        byName.TryGetValue(name, out var list) ? list : Array.Empty<GameObject>();

    private static void Insert(Dictionary<string, List<GameObject>> map, string key, GameObject o)
    {
        if (!map.TryGetValue(key, out var list))
        {
            list = new List<GameObject>(1);
            map[key] = list;
        }

        // Keep creation order so "the first match" is stable.
        var i = list.Count;
        // With sequences 3, 7, 9 and a new 5, i goes from 3 to 1, placing 5 before 7.
        while (i > 0 && list[i - 1].sequence > o.sequence)
        {
            i--;
        }

        list.Insert(i, o);
    }

    private static void Delete(Dictionary<string, List<GameObject>> map, string key, GameObject o)
    {
        if (map.TryGetValue(key, out var list))
        {
            // An emptied list stays under its key for reuse, hence the Count checks in FirstByName
            // and FirstByTag.
            list.Remove(o);
        }
    }
}

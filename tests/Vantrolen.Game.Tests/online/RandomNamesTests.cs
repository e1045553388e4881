/*
 * Checks the comma-separated text in RandomNames as data, and then the dice that draws from it.
 * The data tests share one split array and need no engine; only the drawing test starts a run and
 * calls AcakNama on a NicknameInput.
 */
namespace Vantrolen.Game.Tests.Online;

/// <summary>The built-in list of given names that the nickname entry's dice draws from.</summary>
[Collection("game")]
public sealed class RandomNamesTests
{
    private static readonly string[] Names = RandomNames.Text.Split(',');

    [Fact]
    public void TheListHas540DistinctCapitalisedNamesOf3To10Letters()
    {
        Assert.DoesNotContain(' ', RandomNames.Text);
        Assert.False(RandomNames.Text.EndsWith(','));
        Assert.Equal(540, Names.Length);
        Assert.Equal(Names.Length, Names.Distinct(StringComparer.Ordinal).Count());
        // One capital and two to nine small letters give the 3 to 10 letters.
        Assert.All(Names, n => Assert.Matches("^[A-Z][a-z]{2,9}$", n));
        Assert.Equal(["Abyan", "Abyaz"], Names[..2]);
        Assert.Equal(["Zulfadli", "Zulfan"], Names[^2..]);
    }

    [Fact]
    public void TheListIsAlphabeticalButForOneEntry()
    {
        // Leaves out one entry at a time and keeps the index if the rest is sorted, so the result
        // names the entry that breaks the order.
        var outOfOrder = Enumerable.Range(0, Names.Length)
            .Where(i => IsSorted(Names.Where((_, j) => j != i).ToList()))
            .ToList();
        Assert.False(IsSorted(Names));
        Assert.Equal(["Yusuf"], outOfOrder.Select(i => Names[i]));
    }

    /// <summary>
    /// Both length limits are themselves refused, hence the plus one and minus one.
    /// </summary>
    [Fact]
    public void EveryNameIsAnAcceptedNickname() =>
        Assert.All(Names, n => Assert.InRange(n.Length, NicknameInput.TooShortLength + 1, NicknameInput.TooLongLength - 1));

    [Fact]
    public void DrawingManyTimesYieldsEveryName()
    {
        using var run = GameFixture.NewRun(seed: 11);
        var holder = run.Engine.CreateObject("Entry");
        var field = holder.AddComponent<InputField>();
        var entry = holder.AddComponent<NicknameInput>();
        entry.nicknameInput = field;
        var seen = new HashSet<string>();
        // Stops once every name was seen; the limit, about 37 draws per name, ends the loop if one
        // never comes. The fixed seed keeps the draws repeatable.
        for (var i = 0; i < 20_000 && seen.Count < Names.Length; i++)
        {
            entry.AcakNama();
            seen.Add(field.text);
        }

        Assert.Equal(Names.Order(StringComparer.Ordinal), seen.Order(StringComparer.Ordinal));
    }

    private static bool IsSorted(IReadOnlyList<string> names)
    {
        for (var i = 1; i < names.Count; i++)
        {
            // Equal neighbours count as unsorted too, so the order must be strictly ascending.
            if (string.CompareOrdinal(names[i - 1], names[i]) >= 0)
            {
                return false;
            }
        }

        return true;
    }
}

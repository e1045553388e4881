using System.Numerics;

namespace Vantrolen.Game.Tests;

/// <summary>
/// How a player gets through each story action by the shortest way, at walking speed: walk through
/// points, follow a character, wait, press a button. The routes start from wherever the previous
/// action left the player or from the action's resume point, so the same route serves a played
/// story and one resumed from the save.
/// </summary>
public static class StoryRoutes
{
    public abstract record Step;

    /// <summary>Walk through the points in order (ground positions).</summary>
    public sealed record Walk(params Vector3[] Points) : Step;

    /// <summary>Keep a few steps behind the named character until the story moves on.</summary>
    public sealed record Follow(string Character) : Step;

    /// <summary>Stand still until the story moves on (a timer).</summary>
    public sealed record Wait : Step;

    /// <summary>Press the named UI button.</summary>
    public sealed record Press(string Element) : Step;

    public static Vector3 At(float x, float z) => new(x, 0, z);

    /// <summary>The branch taken at the well: answer the voice, or back away.</summary>
    public enum Branch { Answer, BackAway }

    /// <summary>Each action's route and the action it leads to on the given branch.</summary>
    public static (Step[] Steps, string Next) Route(string action, Branch branch) => action switch
    {
        "action0" => ([new Follow("Villager")], "action1"),
        "action1" => ([new Walk(At(0, 10), At(3.2f, 14.5f))], "action2"),
        "action2" => branch == Branch.Answer ? ([new Press("AnswerButton")], "action3") : ([new Press("RefuseButton")], "action2b"),
        "action3" => ([new Walk(At(0, 37.4f)), new Press("BellPrompt")], "action3a"),
        "action3a" => ([new Wait()], "action3b"),
        "action3b" => ([new Walk(At(9.4f, 34.3f), At(8, 35.5f), At(8, 47.5f), At(13.6f, 47.2f), At(5, 52), At(-5.5f, 52), At(-11, 46))], "action3c"),
        "action3c" => ([new Walk(At(-6, 38), At(0, 37.4f))], "action4"),
        "action2b" => ([new Walk(At(-1, 4), At(-4.6f, 2))], "action2c"),
        "action2c" => ([new Wait()], "action2d"),
        "action2d" => ([new Follow("Villager")], "action4"),
        // From the chapel doorway round its west side; from behind it (where the villager led) straight on.
        "action4" => branch == Branch.Answer ? ([new Walk(At(-6, 38), At(-6, 55), At(0, 56), At(0, 64))], "action5") : ([new Walk(At(0, 56), At(0, 64))], "action5"),
        "action5" => ([new Walk(At(0.4f, 1.5f), At(1.6f, 6.5f), At(2.3f, 11.5f), At(2.3f, 16.5f), At(1.6f, 21.5f), At(0.5f, 26.5f),
            At(-0.8f, 31.5f), At(-1.9f, 36.5f), At(-2.4f, 41.5f), At(-1.7f, 47.2f))], "action5b"),
        "action5b" => ([new Walk(At(-1.7f, 46.2f), At(13.2f, 43))], "action5c"),
        "action5c" => ([new Follow("Woodcutter")], "action6"),
        "action6" => ([new Wait()], "action7"),
        "action7" => ([new Walk(At(-4.2f, 48.5f), At(-3.8f, 52), At(-1.7f, 53), At(-1.7f, 54.8f))], "action8"),
        "action8" => ([new Wait()], "action9"),
        "action9" => ([new Follow("Keeper")], "action10"),
        "action10" => ([new Walk(At(-6, 28.5f), At(-9.2f, 28.5f), At(-4.5f, 38), At(-4.5f, 41.6f), At(-4.5f, 38), At(6, 35.5f), At(9.2f, 35.5f))], "action11"),
        "action11" => ([new Walk(At(1.6f, 31), At(1.6f, 36), At(0, 38.9f)), new Press("UnlockPrompt")], "action12"),
        "action12" => ([new Walk(At(0, 60))], "action12b"),
        "action12b" => ([new Walk(At(0, 63.3f), At(-2.6f, 63.3f))], "action12c"),
        "action12c" => ([new Wait()], "action12d"),
        "action12d" => ([new Walk(At(-0.3f, 64.5f), At(0, 91.5f))], "action12e"),
        // Into the breach first, so that following the keeper does not run into the passage wall.
        "action12e" => ([new Walk(At(0.3f, 85.2f)), new Follow("Keeper")], "action12f"),
        // East alcove, south, west: the last pin is nearest the drain.
        "action12f" => ([new Walk(At(68, 62), At(73.1f, 57), At(70, 50), At(61, 42.9f), At(52, 52), At(48.9f, 58))], "action12g"),
        "action12g" => ([new Walk(At(49.5f, 47), At(46, 45.2f), At(0, 45.2f))], "action12h"),
        "action12h" => ([new Walk(At(-0.4f, 46), At(0, 77.2f), At(-3, 77.2f), At(-15, 77))], "action12i"),
        "action12i" => ([new Walk(At(-3, 77.2f), At(0, 78.5f), At(0, 89.5f), At(0.2f, 91)), new Press("WindPrompt")], "action13"),
        "action13" => ([new Walk(At(0, 95))], "action14"),
        _ => throw new ArgumentException($"no route for '{action}'", nameof(action)),
    };

    /// <summary>The scene each action plays in.</summary>
    public static string SceneOf(string action) => action switch
    {
        "action5" or "action5b" or "action5c" or "action6" or "action7" => "Hutan",
        "action8" or "action9" or "action10" or "action11" or "action12" or "action12b" or "action12c"
            or "action12d" or "action12e" or "action12f" or "action12g" or "action12h" or "action12i" or "action13" => "Makam",
        "action14" => "TheEnd",
        _ => "Welmora",
    };

    public const string LastAction = "action14";
}

using System.Numerics;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Platform.Tests.UI;

/// <summary>The one rule by which the arrows move the menu focus, on a table of layouts
/// (screen pixels, lower-left origin).</summary>
public sealed class FocusMoveTests
{
    private static readonly Dictionary<string, Dictionary<string, Rect>> Layouts = new()
    {
        // A column of equal buttons.
        ["column"] = new()
        {
            ["A"] = new Rect(0, 300, 400, 100),
            ["B"] = new Rect(0, 150, 400, 100),
            ["C"] = new Rect(0, 0, 400, 100),
        },
        // A wide button over two narrow ones that start at its left edge (Quit over EN and ID).
        ["wide over narrow"] = new()
        {
            ["Quit"] = new Rect(110, 200, 420, 96),
            ["EN"] = new Rect(110, 50, 120, 72),
            ["ID"] = new Rect(250, 50, 120, 72),
        },
        // The main menu's column on the left, the balance and the leaderboard in the top right corner.
        ["menu and corner"] = new()
        {
            ["Play"] = new Rect(110, 508, 420, 96),
            ["Reset"] = new Rect(110, 384, 420, 96),
            ["Balance"] = new Rect(1592, 922, 300, 80),
            ["Leaderboard"] = new Rect(1592, 776, 300, 80),
        },
        // Far ahead in line beats near but off to a side.
        ["beam first"] = new()
        {
            ["From"] = new Rect(500, 500, 100, 100),
            ["Ahead"] = new Rect(520, 900, 100, 50),
            ["Diagonal"] = new Rect(650, 620, 100, 50),
        },
        // Nothing in line: a control up to twice as far across as along counts, one farther across does not.
        ["cone"] = new()
        {
            ["From"] = new Rect(0, 0, 100, 100),
            ["Shallow"] = new Rect(300, 150, 100, 100),
            ["Steep"] = new Rect(150, 300, 100, 100),
            ["Off to a side"] = new Rect(-150, 400, 100, 100),
        },
        // A row, and the touching neighbours of a grid.
        ["row"] = new()
        {
            ["L"] = new Rect(0, 0, 100, 100),
            ["M"] = new Rect(100, 0, 100, 100),
            ["R"] = new Rect(200, 0, 100, 100),
            ["Under M"] = new Rect(100, -100, 100, 100),
        },
    };

    public static TheoryData<string, string, string, string?> Moves => new()
    {
        { "column", "A", "down", "B" },
        { "column", "C", "up", "B" },
        { "column", "A", "up", null },
        { "column", "B", "left", null },
        { "wide over narrow", "Quit", "down", "EN" },
        { "wide over narrow", "EN", "right", "ID" },
        { "wide over narrow", "ID", "left", "EN" },
        { "wide over narrow", "ID", "up", "Quit" },
        { "wide over narrow", "EN", "down", null },
        { "menu and corner", "Play", "up", null },
        { "menu and corner", "Play", "down", "Reset" },
        { "menu and corner", "Balance", "left", "Play" },
        { "menu and corner", "Leaderboard", "left", "Play" },
        { "menu and corner", "Balance", "down", "Leaderboard" },
        { "menu and corner", "Play", "right", "Leaderboard" },
        { "menu and corner", "Leaderboard", "up", "Balance" },
        { "beam first", "From", "up", "Ahead" },
        { "cone", "From", "right", "Shallow" },
        { "cone", "From", "up", "Steep" },
        { "cone", "Shallow", "down", null },
        { "cone", "From", "left", null },
        { "cone", "Steep", "left", "Off to a side" },
        { "row", "L", "right", "M" },
        { "row", "R", "left", "M" },
        { "row", "M", "down", "Under M" },
        { "row", "L", "down", "Under M" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void ThePressedDirectionLeadsToTheNearestControlThatLiesThatWay(string layout, string from, string direction, string? expected)
    {
        var rects = Layouts[layout];
        var others = rects.Where(r => r.Key != from).ToList();
        var d = direction switch
        {
            "up" => Vector2.UnitY,
            "down" => -Vector2.UnitY,
            "left" => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };

        var index = FocusMove.Next(rects[from], others.Select(r => r.Value).ToList(), d);

        Assert.Equal(expected, index < 0 ? null : others[index].Key);
    }
}

/*
 * Checks how TextLayout.Lines splits text, using a measuring function that counts characters so
 * that widths can be reckoned by hand.
 */
using Vantrolen.Desktop.Ui;

namespace Vantrolen.Desktop.Tests;

public class TextLayoutTests
{
    // Every character is one unit wide.
    private static float Width(string s) => s.Length;

    /// <summary>
    /// "the quick" is 9 units: it fits in 10 and exactly in 9, but is split at 8. With wrapping off
    /// the width is ignored and only line breaks split.
    /// </summary>
    [Theory]
    [InlineData("the quick brown fox", 10, true, new[] { "the quick", "brown fox" })]
    [InlineData("the quick brown fox", 9, true, new[] { "the quick", "brown fox" })]
    [InlineData("the quick brown fox", 8, true, new[] { "the", "quick", "brown", "fox" })]
    [InlineData("the quick brown fox", 5, false, new[] { "the quick brown fox" })]
    [InlineData("one\ntwo three", 20, false, new[] { "one", "two three" })]
    [InlineData("one\r\ntwo three", 5, true, new[] { "one", "two", "three" })]
    [InlineData("abcdefghij", 4, true, new[] { "abcd", "efgh", "ij" })]
    [InlineData("go abcdefghij", 4, true, new[] { "go", "abcd", "efgh", "ij" })]
    [InlineData("", 4, true, new[] { "" })]
    public void BreaksAtLineBreaksAndBetweenWordsToFitTheWidth(string text, float width, bool wrap, string[] expected) =>
        Assert.Equal(expected, TextLayout.Lines(text, width, wrap, Width));

    [Fact]
    public void ANarrowerWidthThanOneCharacterStillMakesProgress()
    {
        // No character fits in half a unit, so each line has to take one anyway.
        var lines = TextLayout.Lines("abc", 0.5f, true, Width);
        Assert.Equal(["a", "b", "c"], lines);
    }
}

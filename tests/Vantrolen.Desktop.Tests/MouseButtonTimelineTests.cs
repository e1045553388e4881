/*
 * Checks how MouseButtonTimeline.Resolve combines the button's state before and now with one
 * frame's raw events, where true is a press and false a release. Raw events that end in the
 * window's state are delivered, except one that repeats the state already held. If they are
 * missing or end elsewhere, only the change between the two states is delivered. A tap that leaves
 * the button up counts only when taps belong to the window.
 */
using Vantrolen.Desktop.Input;

namespace Vantrolen.Desktop.Tests;

public class MouseButtonTimelineTests
{
    public static TheoryData<string, bool, bool, bool[], bool, bool[]> Frames => new()
    {
        // case, held before, held now, raw changes, taps belong to the window, changes delivered
        { "a tap the library missed", false, false, [true, false], true, [true, false] },
        { "a tap outside the window's focus", false, false, [true, false], false, [] },
        { "a press the library saw, raw agrees", false, true, [true], false, [true] },
        { "a press the library saw, raw not yet here", false, true, [], true, [true] },
        { "the late raw press of the last frame repeats the state", true, true, [true], true, [] },
        { "release and press again while held", true, true, [false, true], true, [false, true] },
        { "two taps and a press", false, true, [true, false, true, false, true], true, [true, false, true, false, true] },
        { "raw that ends elsewhere than the library", false, true, [true, false], true, [true] },
        { "a release the library saw", true, false, [false], false, [false] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void ChangesFollowTheRawEventsOnlyWhereTheyAgreeWithTheWindowsState(string frame, bool wasHeld, bool isHeld, bool[] raw, bool tapsBelongToWindow, bool[] expected)
    {
        var changes = new List<bool>();
        MouseButtonTimeline.Resolve(wasHeld, isHeld, raw, tapsBelongToWindow, changes);
        // The order matters as well as the count, and the case name in the message tells which row
        // failed.
        Assert.True(expected.SequenceEqual(changes), $"{frame}: got [{string.Join(", ", changes)}]");
    }
}

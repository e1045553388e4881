/*
 * Checks how a clip cursor hands 16-bit samples to one buffer after another: it copies from its
 * current position and, at the clip's end, either wraps to the start or pads with zeros, depending
 * on Loop. The tests share one five-sample clip, but each makes its own cursor because the
 * position carries over from one Fill to the next. The last test checks which clips of the game's
 * catalogue are picked for streaming by their length.
 */
using Vantrolen.Desktop.Audio;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

public class ClipCursorTests
{
    private static readonly short[] Clip = [1, 2, 3, 4, 5];

    [Theory]
    // loop, buffer size, calls → what the buffers hold one after the other
    [InlineData(true, 3, 4, new short[] { 1, 2, 3, 4, 5, 1, 2, 3, 4, 5, 1, 2 })] // runs on into the start
    [InlineData(true, 12, 1, new short[] { 1, 2, 3, 4, 5, 1, 2, 3, 4, 5, 1, 2 })] // several times round in one buffer
    [InlineData(false, 3, 3, new short[] { 1, 2, 3, 4, 5, 0, 0, 0, 0 })] // then silence
    [InlineData(false, 5, 2, new short[] { 1, 2, 3, 4, 5, 0, 0, 0, 0, 0 })]
    public void HandsOnTheClipThenTheStartAgainOrSilence(bool loop, int bufferSize, int calls, short[] expected)
    {
        var cursor = new ClipCursor(Clip) { Loop = loop };
        var heard = new List<short>();
        var buffer = new short[bufferSize];
        for (var i = 0; i < calls; i++)
        {
            Array.Fill(buffer, (short)-1); // left-overs of an earlier chunk must not be played again
            cursor.Fill(buffer);
            heard.AddRange(buffer);
        }

        Assert.Equal(expected, heard);
    }

    [Fact]
    public void AVoiceThatDoesNotLoopFinishesAndStartsOverWhenPlayedAgain()
    {
        var cursor = new ClipCursor(Clip);
        var buffer = new short[4];
        // Fill returns the clip samples it copied, not the buffer size: five samples through a
        // buffer of four give 4, then 1, then 0. Finished turns true with the last sample, without
        // waiting for an empty Fill.
        Assert.Equal(4, cursor.Fill(buffer));
        Assert.False(cursor.Finished);
        Assert.Equal(1, cursor.Fill(buffer));
        Assert.True(cursor.Finished);
        Assert.Equal(0, cursor.Fill(buffer));

        cursor.Restart();
        Assert.False(cursor.Finished);
        Assert.Equal(4, cursor.Fill(buffer));
        Assert.Equal(new short[] { 1, 2, 3, 4 }, buffer);
    }

    [Fact]
    public void ALoopTurnedOffPlaysToTheEndOfTheClip()
    {
        var cursor = new ClipCursor(Clip) { Loop = true };
        var buffer = new short[3];
        cursor.Fill(buffer);
        cursor.Loop = false;
        // The position survives the change of Loop: samples 1 to 3 are gone, so 4 and 5 remain and
        // the third slot is zeroed.
        Assert.Equal(2, cursor.Fill(buffer));
        Assert.Equal(new short[] { 4, 5, 0 }, buffer);
        Assert.True(cursor.Finished);
    }

    [Fact]
    public void TheLongClipsAreStreamedAndTheShortOnesHeld()
    {
        var sounds = Game.GameSounds.Catalogue;
        // Sorted, so that the catalogue's own order does not matter to the comparison.
        var streamed = sounds.ClipNames.Where(name => AudioPlayer.Streamed(sounds.Length(name))).Order().ToArray();
        Assert.Equal(new[] { "bell", "breath", "dawn", "rasp", "rumble", "scream", "steps", "wind" }, streamed);
    }
}

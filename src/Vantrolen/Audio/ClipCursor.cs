namespace Vantrolen.Desktop.Audio;

/// <summary>
/// The place in a clip's samples that a streamed voice has reached: each call hands on the next
/// samples, from the start again when the voice loops, silence once a voice that does not loop
/// has reached the end.
/// </summary>
internal sealed class ClipCursor(short[] samples)
{
    private int position;

    public bool Loop { get; set; }

    /// <summary>Whether a voice that does not loop has handed on all of its clip.</summary>
    public bool Finished => !Loop && position >= samples.Length;

    public void Restart() => position = 0;

    /// <summary>Fills <paramref name="buffer"/> with the next samples; returns how many of them
    /// came from the clip (the rest is silence).</summary>
    public int Fill(Span<short> buffer)
    {
        var written = 0;
        while (written < buffer.Length && samples.Length > 0)
        {
            if (position >= samples.Length)
            {
                if (!Loop)
                {
                    break;
                }

                position = 0;
            }

            var n = Math.Min(buffer.Length - written, samples.Length - position);
            samples.AsSpan(position, n).CopyTo(buffer[written..]);
            position += n;
            written += n;
        }

        buffer[written..].Clear();
        return written;
    }
}

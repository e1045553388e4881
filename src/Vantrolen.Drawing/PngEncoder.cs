using System.Buffers.Binary;
using System.IO.Compression;

namespace Vantrolen.Drawing;

/// <summary>
/// Writes 8-bit RGBA pixels as a PNG file: RGB when every pixel is opaque, each row with the
/// filter that leaves the smallest residues (the usual heuristic: least sum of absolute values),
/// one IDAT chunk. Filtering is what lets deflate shrink painted gradients and film grain.
/// </summary>
public static class PngEncoder
{
    /// <param name="level">Fastest by default: the posters are painted on a new installation's first
    /// start, beside the first frames; pictures written once and kept can ask for the smallest.</param>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, CompressionLevel level = CompressionLevel.Fastest)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        }

        var opaque = true;
        for (var i = 3; i < rgba.Length && opaque; i += 4)
        {
            opaque = rgba[i] == 255;
        }

        var channels = opaque ? 3 : 4;
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = (byte)(opaque ? 2 : 6); // colour type RGB or RGBA
        WriteChunk(output, "IHDR", header);

        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, level, leaveOpen: true))
        {
            var stride = width * channels;
            var previous = new byte[stride];
            var row = new byte[stride];
            var best = new byte[stride + 1];
            var trial = new byte[stride + 1];
            for (var y = 0; y < height; y++)
            {
                var source = rgba.Slice(y * width * 4, width * 4);
                for (int x = 0, o = 0; x < width; x++)
                {
                    row[o++] = source[x * 4];
                    row[o++] = source[x * 4 + 1];
                    row[o++] = source[x * 4 + 2];
                    if (!opaque)
                    {
                        row[o++] = source[x * 4 + 3];
                    }
                }

                var bestCost = long.MaxValue;
                for (byte filter = 0; filter <= 4; filter++)
                {
                    var cost = Filter(filter, row, previous, channels, trial);
                    if (cost < bestCost)
                    {
                        bestCost = cost;
                        (best, trial) = (trial, best);
                    }
                }

                zlib.Write(best);
                (previous, row) = (row, previous);
            }
        }

        WriteChunk(output, "IDAT", compressed.ToArray());
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>Writes the filter byte and the filtered row into <paramref name="output"/>; returns the
    /// sum of the residues as signed bytes' magnitudes (smaller compresses better).</summary>
    private static long Filter(byte filter, byte[] row, byte[] previous, int channels, byte[] output)
    {
        output[0] = filter;
        long cost = 0;
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= channels ? row[i - channels] : 0;
            int up = previous[i];
            int upLeft = i >= channels ? previous[i - channels] : 0;
            var predicted = filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) >> 1,
                _ => Paeth(left, up, upLeft),
            };
            var residue = (byte)(row[i] - predicted);
            output[i + 1] = residue;
            cost += Math.Abs((int)(sbyte)residue);
        }

        return cost;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}

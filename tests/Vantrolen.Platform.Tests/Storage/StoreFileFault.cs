using System.Buffers.Binary;
using Microsoft.Data.Sqlite;

namespace Vantrolen.Platform.Tests.Storage;

/// <summary>
/// A real read failure of an open preference store: another connection writes a key (so that the
/// store's cached pages are stale and its next read goes to the file), then the newest copy of the
/// table's page in the write-ahead log gets an invalid page type, so the store's reads of the table
/// fail with SQLite's "database disk image is malformed". Disposing puts the byte back and writes
/// once more, so the store's next read finds the page sound again.
/// </summary>
internal sealed class StoreFileFault : IDisposable
{
    private const int WalHeaderSize = 32;
    private const int FrameHeaderSize = 24;

    private readonly string path;
    private readonly long offset;
    private readonly byte original;

    private StoreFileFault(string path, long offset, byte original)
    {
        this.path = path;
        this.offset = offset;
        this.original = original;
    }

    public static StoreFileFault Break(string path)
    {
        var (root, pageSize) = TouchFile(path);
        var wal = File.ReadAllBytes(path + "-wal");
        long pageStart = -1;
        for (long frame = WalHeaderSize; frame + FrameHeaderSize + pageSize <= wal.Length; frame += FrameHeaderSize + pageSize)
        {
            // A frame of the log's current run carries the header's salts; older frames past a
            // restart of the log do not count.
            var current = wal.AsSpan((int)frame + 8, 8).SequenceEqual(wal.AsSpan(16, 8));
            if (current && BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan((int)frame, 4)) == root)
            {
                pageStart = frame + FrameHeaderSize;
            }
        }

        if (pageStart < 0)
        {
            throw new InvalidOperationException($"page {root} of the store's table is not in {path}-wal");
        }

        var fault = new StoreFileFault(path, pageStart, wal[pageStart]);
        fault.WriteByte(0xFF); // no b-tree page has this type
        return fault;
    }

    public void Dispose()
    {
        WriteByte(original);
        TouchFile(path);
    }

    private void WriteByte(byte value)
    {
        using var stream = new FileStream(path + "-wal", FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        stream.Position = offset;
        stream.WriteByte(value);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Commits a write of another connection; the root page of the store's table and the page size.</summary>
    private static (uint Root, int PageSize) TouchFile(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO prefs (key, kind, value) VALUES ('another program', 'i', 1)
                ON CONFLICT (key) DO UPDATE SET value = value + 1;
            SELECT rootpage FROM sqlite_schema WHERE name = 'prefs';
            """;
        var root = Convert.ToUInt32(cmd.ExecuteScalar());
        cmd.CommandText = "PRAGMA page_size";
        return (root, Convert.ToInt32(cmd.ExecuteScalar()));
    }
}

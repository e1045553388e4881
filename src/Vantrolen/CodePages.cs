using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Vantrolen.Desktop;

/// <summary>
/// Unmaps the resident pages of named native libraries' code and read-only data, which stay in the
/// system's file cache: a later use faults them back in from memory, not from the disk
/// (<c>madvise(MADV_DONTNEED)</c>, Linux only). Only pages that cannot hold data of the process's
/// own are unmapped: those of mappings of a file, never writable (by the maps line), without a
/// private copy of any page (by <c>/proc/self/pagemap</c>: a library's relocated read-only data is
/// such a copy, and unmapping it would lose the relocations). <c>MADV_PAGEOUT</c> is not used: it
/// also drops the pages from the file cache (a later use reads the disk), skips pages other
/// processes map too, and the kernel allows it only to a process that may write the library's file,
/// which a player's process may not. The caller keeps the libraries loaded while it trims them.
/// </summary>
internal static partial class CodePages
{
    /// <summary>One line of <c>/proc/self/maps</c>.</summary>
    internal readonly record struct Mapping(ulong Start, ulong End, string Permissions, string Path)
    {
        public ulong Length => End - Start;

        /// <summary>The line's fields, or null for a line that is not a mapping.</summary>
        public static Mapping? Parse(string line)
        {
            // address perms offset dev inode [path]; the path is the rest of the line
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 5)
            {
                return null;
            }

            var dash = fields[0].IndexOf('-');
            if (dash < 0
                || !ulong.TryParse(fields[0].AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var start)
                || !ulong.TryParse(fields[0].AsSpan(dash + 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var end)
                || end <= start || fields[1].Length != 4)
            {
                return null;
            }

            return new Mapping(start, end, fields[1], fields.Length > 5 ? fields[5].Trim() : "");
        }
    }

    /// <summary>The line's mapping when, as far as the maps line tells, its pages may be unmapped:
    /// a mapping of a file (a path, not a deleted file) of one of the named libraries, readable or
    /// executable, never writable. A library is named by the start of its file name: "libLLVM"
    /// takes "libLLVM-15.so.1" and "libLLVM.so.18.1", not "libLLVMSPIRVLib.so".</summary>
    internal static Mapping? Candidate(string line, IReadOnlyList<string> libraries)
    {
        if (Mapping.Parse(line) is not { } m)
        {
            return null;
        }

        var perms = m.Permissions;
        if (perms[1] != '-' || (perms[0] != 'r' && perms[2] != 'x'))
        {
            return null;
        }

        if (!m.Path.StartsWith('/') || m.Path.EndsWith(" (deleted)", StringComparison.Ordinal))
        {
            return null;
        }

        var name = System.IO.Path.GetFileName(m.Path);
        foreach (var library in libraries)
        {
            if (name.StartsWith(library, StringComparison.Ordinal)
                && (name.Length == library.Length || name[library.Length] is '-' or '.'))
            {
                return m;
            }
        }

        return null;
    }

    /// <summary>What a trim did.</summary>
    internal readonly record struct Result(int Trimmed, int WithPrivatePages, long BytesReturned, int Failed, TimeSpan Took)
    {
        public string Describe(string what, string when)
        {
            var kept = WithPrivatePages == 0 ? "" : $", {Count(WithPrivatePages)} with private pages kept";
            var failed = Failed == 0 ? "" : $", {Count(Failed)} refused by the system";
            return string.Create(CultureInfo.InvariantCulture,
                $"Memory: gave back {BytesReturned / 1048576.0:F1} MB of {what} {when} ({Count(Trimmed)} unmapped{kept}{failed}; {Took.TotalMilliseconds:F1} ms)");
        }

        private static string Count(int mappings) => mappings == 1 ? "1 mapping" : $"{mappings} mappings";
    }

    /// <summary>Reads this process's maps and page map and unmaps the named libraries' pages as the
    /// class describes. <paramref name="trimmed"/> gets the mappings it unmapped (for
    /// <see cref="Resident"/>). Null where this cannot be done (not Linux, no maps or page map).</summary>
    internal static Result? Trim(IReadOnlyList<string> libraries, List<Mapping>? trimmed = null)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var clock = Stopwatch.StartNew();
        try
        {
            var candidates = ReadCandidates(libraries);
            using var pageMap = File.OpenHandle("/proc/self/pagemap");
            var pageSize = Environment.SystemPageSize;
            int done = 0, withPrivate = 0, failed = 0;
            long returned = 0;
            trimmed?.Clear();
            foreach (var m in candidates)
            {
                var (resident, privatePages) = CountPages(pageMap, m, pageSize);
                if (privatePages > 0)
                {
                    withPrivate++;
                    continue;
                }

                trimmed?.Add(m);
                if (resident == 0)
                {
                    continue;
                }

                if (Madvise((nint)m.Start, (nuint)m.Length, DontNeed) == 0)
                {
                    done++;
                    returned += resident * pageSize;
                }
                else
                {
                    failed++;
                }
            }

            return new Result(done, withPrivate, returned, failed, clock.Elapsed);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Bytes of the mappings in memory now (by the page map), or null when the page map
    /// cannot be read.</summary>
    internal static long? Resident(IReadOnlyList<Mapping> mappings)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            using var pageMap = File.OpenHandle("/proc/self/pagemap");
            long resident = 0;
            foreach (var m in mappings)
            {
                resident += CountPages(pageMap, m, Environment.SystemPageSize).Resident;
            }

            return resident * Environment.SystemPageSize;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The candidates among this process's maps. The file is scanned as bytes into a pooled
    /// buffer and only the lines that name a library become strings: a process has a thousand and
    /// more mappings, and a trim during play should not make garbage for the collector.</summary>
    private static List<Mapping> ReadCandidates(IReadOnlyList<string> libraries)
    {
        var names = libraries.Select(l => Encoding.ASCII.GetBytes(l)).ToArray();
        var found = new List<Mapping>();
        var buffer = ArrayPool<byte>.Shared.Rent(256 * 1024);
        try
        {
            var length = 0;
            using (var file = new FileStream("/proc/self/maps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0))
            {
                int read;
                while ((read = file.Read(buffer, length, buffer.Length - length)) > 0)
                {
                    length += read;
                    if (length == buffer.Length)
                    {
                        var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                        buffer.AsSpan(0, length).CopyTo(larger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = larger;
                    }
                }
            }

            var rest = buffer.AsSpan(0, length);
            while (!rest.IsEmpty)
            {
                var end = rest.IndexOf((byte)'\n');
                var line = end < 0 ? rest : rest[..end];
                rest = end < 0 ? default : rest[(end + 1)..];
                foreach (var name in names)
                {
                    if (line.IndexOf(name) >= 0)
                    {
                        if (Candidate(Encoding.UTF8.GetString(line), libraries) is { } m)
                        {
                            found.Add(m);
                        }

                        break;
                    }
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        return found;
    }

    private const int DontNeed = 4; // MADV_DONTNEED
    private const ulong PagePresent = 1UL << 63;
    private const ulong PageSwapped = 1UL << 62;
    private const ulong PageFileOrSharedAnonymous = 1UL << 61;

    /// <summary>The mapping's pages in memory, and those of them (or in swap) that are the process's
    /// own copies rather than the file's pages.</summary>
    private static (long Resident, long Private) CountPages(SafeFileHandle pageMap, Mapping m, int pageSize)
    {
        long resident = 0, privatePages = 0;
        var first = (long)(m.Start / (ulong)pageSize);
        var pages = (long)(m.Length / (ulong)pageSize);
        Span<ulong> entries = stackalloc ulong[1024];
        for (long done = 0; done < pages;)
        {
            var count = (int)Math.Min(entries.Length, pages - done);
            var read = RandomAccess.Read(pageMap, MemoryMarshal.AsBytes(entries[..count]), (first + done) * sizeof(ulong)) / sizeof(ulong);
            if (read <= 0)
            {
                throw new IOException("the page map ended early");
            }

            foreach (var entry in entries[..read])
            {
                if ((entry & PagePresent) != 0)
                {
                    resident++;
                    if ((entry & PageFileOrSharedAnonymous) == 0)
                    {
                        privatePages++;
                    }
                }
                else if ((entry & PageSwapped) != 0)
                {
                    privatePages++;
                }
            }

            done += read;
        }

        return (resident, privatePages);
    }

    [LibraryImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static partial int Madvise(nint address, nuint length, int advice);
}

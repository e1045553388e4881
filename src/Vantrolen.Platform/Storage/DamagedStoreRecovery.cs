using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vantrolen.Platform;

/// <summary>
/// Opens the store's file and recovers from a damaged one. A file that is not a usable store (not
/// a database, corrupt, or with a foreign table layout) is moved aside with its log files under a
/// time-stamped name ("prefs.db.damaged-20261223-101500"), an error line naming both paths goes to
/// the log, and a fresh store starts in its place. A file that cannot be opened for other reasons
/// (no permission, locked), or that could not be moved, is left untouched: the result is then no
/// file, and the store keeps its values in memory for this run.
/// </summary>
internal static class DamagedStoreRecovery
{
    // SQLite result codes that mean the file itself is not a store we can use.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>The opened file, or null when values must live in memory (said in the log);
    /// <paramref name="movedTo"/> is where a damaged file was moved.</summary>
    public static PreferenceFile? Open(string path, Log log, out string? movedTo)
    {
        movedTo = null;
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        string damage;
        try
        {
            return PreferenceFile.Open(path, log);
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            damage = ex.Message;
        }
        catch (DamagedStoreException ex)
        {
            damage = ex.Message;
        }
        catch (SqliteException ex)
        {
            FallBackToMemory(path, log, ex.Message);
            return null;
        }

        if (!MoveAside(path, damage, log, out movedTo))
        {
            return null;
        }

        try
        {
            return PreferenceFile.Open(path, log);
        }
        catch (Exception ex) when (ex is SqliteException or DamagedStoreException)
        {
            FallBackToMemory(path, log, ex.Message);
            return null;
        }
    }

    /// <summary>Moves the damaged file (and its log files) aside; false when that failed, so that
    /// the damaged file is not overwritten.</summary>
    private static bool MoveAside(string path, string reason, Log log, out string? movedTo)
    {
        movedTo = null;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = path + ".damaged-" + stamp;
        for (var n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++)
        {
            target = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(path, target);
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, target + suffix);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            FallBackToMemory(path, log, $"{reason}; moving it aside to {target} failed: {ex.Message}");
            return false;
        }

        movedTo = target;
        log.Error($"Preference store {path} was damaged ({reason}); moved it to {target} and started a new store");
        return true;
    }

    private static void FallBackToMemory(string path, Log log, string reason) =>
        log.Error($"Preference store {path} could not be opened ({reason}); the file is left as it is and preferences are kept in memory for this run only");
}

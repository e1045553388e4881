namespace Vantrolen.Desktop;

/// <summary>
/// An exclusive lock on the data directory for as long as the game runs, so that two copies never
/// write the same saves and log. The lock is an open, unshared lock file ("vantrolen.lock"); the
/// system releases it when the process ends, however it ends.
/// </summary>
internal sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "vantrolen.lock";

    private readonly FileStream stream;

    private DataDirectoryLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the lock; null with a message for the player when another copy holds it or the
    /// directory cannot be used.</summary>
    public static (DataDirectoryLock? Lock, string? Error) Take(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return (new DataDirectoryLock(stream), null);
        }
        catch (IOException) when (File.Exists(path) && !Directory.Exists(path))
        {
            return (null, $"the game is already running with the data directory {dataDirectory}; close it first, or start this copy with another --data-dir");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, $"cannot use the data directory or log file: {ex.Message}");
        }
    }

    public void Dispose() => stream.Dispose();
}

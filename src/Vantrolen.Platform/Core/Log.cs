namespace Vantrolen.Platform;

public enum LogLevel
{
    Info,
    Error,
    Warning,
}

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine's console log: information, warning and error lines, written to an optional log
/// file, echoed to the console and kept in memory so tests and the host can read them back.
/// The file gets every line; the console gets warnings, errors and banner lines, and information
/// lines too while <see cref="ConsoleShowsInfo"/> is on. A log file that cannot be opened or written
/// (a full disk, no permission) is given up with one warning, and from then on the console carries
/// every line. Thread-safe, since HTTP completions and the preference store may log from the background.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object gate = new();
    private readonly List<LogLine> lines = new();
    private readonly int memoryLimit;
    private StreamWriter? file;

    public Log(string? filePath = null, bool echoToConsole = true, int memoryLimit = 10_000, bool consoleShowsInfo = true)
    {
        EchoToConsole = echoToConsole;
        ConsoleShowsInfo = consoleShowsInfo;
        this.memoryLimit = memoryLimit;
        if (filePath is not null)
        {
            OpenFile(filePath);
        }
    }

    public bool EchoToConsole { get; set; }

    /// <summary>Whether information lines are echoed to the console as well as warnings and errors.</summary>
    public bool ConsoleShowsInfo { get; set; } = true;

    /// <summary>The log file being written; null when there is none or it had to be given up.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Raised for every line written, on the writing thread.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>Opens (appends to) the log file; when that fails, the log stays on the console and says so.</summary>
    public void OpenFile(string path)
    {
        string? problem = null;
        lock (gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }

                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                problem = GiveUpFile(path, ex);
            }
        }

        if (problem is not null)
        {
            Write(LogLevel.Warning, problem);
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>An information line that the console always shows (the program's name and version at start).</summary>
    public void Banner(string text) => Write(LogLevel.Info, text, alwaysOnConsole: true);

    public void Write(LogLevel level, string text) => Write(level, text, alwaysOnConsole: false);

    private void Write(LogLevel level, string text, bool alwaysOnConsole)
    {
        var line = new LogLine(level, text);
        string? problem = null;
        lock (gate)
        {
            if (lines.Count >= memoryLimit)
            {
                lines.RemoveRange(0, memoryLimit / 2);
            }

            lines.Add(line);
            var prefix = level switch
            {
                LogLevel.Error => "ERROR ",
                LogLevel.Warning => "WARNING ",
                _ => "",
            };
            if (file is not null)
            {
                var stamp = DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
                try
                {
                    file.WriteLine($"{stamp} {prefix}{text}");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    problem = GiveUpFile(FilePath!, ex);
                }
            }

            if (EchoToConsole && (level != LogLevel.Info || alwaysOnConsole || ConsoleShowsInfo))
            {
                if (level == LogLevel.Info)
                {
                    Console.WriteLine(text);
                }
                else
                {
                    Console.Error.WriteLine(prefix + text);
                }
            }
        }

        LineWritten?.Invoke(line);
        if (problem is not null)
        {
            Write(LogLevel.Warning, problem);
        }
    }

    /// <summary>Drops the log file after a failure and returns the warning that says so; from now on
    /// the console shows every line, since it is the only log left.</summary>
    private string GiveUpFile(string path, Exception ex)
    {
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
            // The buffered line that failed to write fails again on close; it is on the console.
        }

        file = null;
        FilePath = null;
        ConsoleShowsInfo = true;
        return $"The log file {path} cannot be written ({ex.Message}); the log goes to the console only";
    }

    /// <summary>A copy of the lines kept in memory, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (gate)
            {
                return lines.ToArray();
            }
        }
    }

    /// <summary>True when a line holds exactly <paramref name="text"/>, neither more nor less.</summary>
    public bool HasLine(string text, LogLevel? level = null) =>
        Lines.Any(l => l.Text == text && (level is null || l.Level == level));

    /// <summary>True when a line holds <paramref name="text"/> somewhere in it.</summary>
    public bool Contains(string text, LogLevel? level = null) =>
        Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal) && (level is null || l.Level == level));

    public void Clear()
    {
        lock (gate)
        {
            lines.Clear();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                file?.Dispose();
            }
            catch (IOException)
            {
                // A failed final flush has nowhere left to be reported.
            }

            file = null;
        }
    }
}

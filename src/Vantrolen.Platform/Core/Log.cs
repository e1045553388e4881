namespace Vantrolen.Platform;

public enum LogLevel
{
    Info,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine's console log: information and error lines, echoed to the console and an
/// optional log file, and kept in memory so tests and the host can read them back.
/// Thread-safe, since HTTP completions and the preference store may log from the background.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object gate = new();
    private readonly List<LogLine> lines = new();
    private readonly int memoryLimit;
    private StreamWriter? file;

    public Log(string? filePath = null, bool echoToConsole = true, int memoryLimit = 10_000)
    {
        EchoToConsole = echoToConsole;
        this.memoryLimit = memoryLimit;
        if (filePath is not null)
        {
            OpenFile(filePath);
        }
    }

    public bool EchoToConsole { get; set; }

    public string? FilePath { get; private set; }

    /// <summary>Raised for every line written, on the writing thread.</summary>
    public event Action<LogLine>? LineWritten;

    public void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (gate)
        {
            if (lines.Count >= memoryLimit)
            {
                lines.RemoveRange(0, memoryLimit / 2);
            }

            lines.Add(line);
            var stamp = DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
            var prefix = level == LogLevel.Error ? "ERROR " : "";
            file?.WriteLine($"{stamp} {prefix}{text}");
            if (EchoToConsole)
            {
                if (level == LogLevel.Error)
                {
                    Console.Error.WriteLine(prefix + text);
                }
                else
                {
                    Console.WriteLine(text);
                }
            }
        }

        LineWritten?.Invoke(line);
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
            file?.Dispose();
            file = null;
        }
    }
}

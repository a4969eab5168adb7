using System.Text;

namespace Vornhaus.Engine.Logging;

/// <summary>
/// The engine's log: every line goes to the console (optional), a log file (optional) and an in-memory
/// list that tests and tools read. Lines are written as "[LEVEL] message".
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly object gate = new();
    private readonly List<LogEntry> entries = [];
    private StreamWriter? file;
    private Func<double> clock = () => 0;

    /// <summary>Whether lines are echoed to standard output.</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>How many lines the in-memory list keeps; older ones are dropped.</summary>
    public int MemoryLimit { get; set; } = 20_000;

    /// <summary>Raised for every line written, on the thread that wrote it.</summary>
    public event Action<LogEntry>? LineWritten;

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return entries.ToArray();
            }
        }
    }

    internal void SetClock(Func<double> realTime) => clock = realTime;

    /// <summary>Also append every line to the given file (created or truncated).</summary>
    public void OpenFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        lock (gate)
        {
            file?.Dispose();
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
    }

    public void Info(string message) => Write(LogLevel.Information, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception with its stack, at error level.</summary>
    public void Exception(Exception exception, string context) => Write(LogLevel.Error, context + ": " + exception);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, clock());
        var line = level switch
        {
            LogLevel.Warning => "[WARN] " + message,
            LogLevel.Error => "[ERROR] " + message,
            _ => "[INFO] " + message,
        };
        lock (gate)
        {
            entries.Add(entry);
            if (entries.Count > MemoryLimit)
            {
                entries.RemoveRange(0, entries.Count - MemoryLimit);
            }

            file?.WriteLine(line);
        }

        if (WriteToConsole)
        {
            Console.WriteLine(line);
        }

        LineWritten?.Invoke(entry);
    }

    /// <summary>True when some line contains the given text.</summary>
    public bool Contains(string text)
    {
        lock (gate)
        {
            return entries.Exists(e => e.Message.Contains(text, StringComparison.Ordinal));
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

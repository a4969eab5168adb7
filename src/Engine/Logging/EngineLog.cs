using System.Globalization;
using System.Text;

namespace Vornhaus.Engine.Logging;

/// <summary>
/// The engine's log: every line goes to the console (optional), a log file (optional) and an in-memory
/// list that tests and tools read. Lines are written as "[    12.34] [LEVEL] message", the time being
/// the run's loop time in seconds, so a headless run logs the same lines every time.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly object gate = new();
    private readonly List<LogEntry> entries = [];
    private StreamWriter? file;
    private string? rotatingPath;
    private long rotateAt;
    private int keepOld;
    private Func<double> clock = () => 0;
    private int exceptions;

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

    /// <summary>Exceptions logged so far (each one ended a callback, a routine or a system's frame).</summary>
    public int ExceptionCount => Volatile.Read(ref exceptions);

    /// <summary>Set once an <see cref="OutOfMemoryException"/> has been logged: the run cannot be trusted to go on.</summary>
    public bool OutOfMemory { get; private set; }

    internal void SetClock(Func<double> realTime) => clock = realTime;

    /// <summary>Also append every line to the given file (created or truncated).</summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            rotatingPath = null;
            Open(path, FileMode.Create);
        }
    }

    /// <summary>
    /// Also append every line to the given file, kept small: once it passes <paramref name="maxBytes"/> it
    /// becomes "NAME.1" (the older ones "NAME.2" ... up to <paramref name="keep"/>) and a new file starts.
    /// </summary>
    public void OpenRotatingFile(string path, long maxBytes = 1 << 20, int keep = 2)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        lock (gate)
        {
            rotatingPath = Path.GetFullPath(path);
            rotateAt = maxBytes;
            keepOld = keep;
            Open(rotatingPath, FileMode.Append);
            if (file!.BaseStream.Length >= rotateAt)
            {
                Rotate();
            }
        }
    }

    public void Info(string message) => Write(LogLevel.Information, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception with its stack, at error level.</summary>
    public void Exception(Exception exception, string context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Interlocked.Increment(ref exceptions);
        if (exception is OutOfMemoryException || exception.InnerException is OutOfMemoryException)
        {
            OutOfMemory = true;
        }

        Write(LogLevel.Error, context + ": " + exception);
    }

    public void Write(LogLevel level, string message)
    {
        var time = clock();
        var entry = new LogEntry(level, message, time);
        var tag = level switch
        {
            LogLevel.Warning => "[WARN] ",
            LogLevel.Error => "[ERROR] ",
            _ => "[INFO] ",
        };
        var line = string.Create(CultureInfo.InvariantCulture, $"[{time,9:0.00}] {tag}{message}");
        lock (gate)
        {
            entries.Add(entry);
            if (entries.Count > MemoryLimit)
            {
                entries.RemoveRange(0, entries.Count - MemoryLimit);
            }

            if (file is not null)
            {
                try
                {
                    file.WriteLine(line);
                    if (rotatingPath is not null && file.BaseStream.Length >= rotateAt)
                    {
                        Rotate();
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A full or failing disk: the file ends here, and the game goes on with the console
                    // and the in-memory lines rather than fail wherever it happened to log.
                    DropFile();
                    FileError = e.Message;
                }
            }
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

    /// <summary>Why the log file stopped taking lines (a full disk, say); null while it takes them.</summary>
    public string? FileError { get; private set; }

    public void Dispose()
    {
        lock (gate)
        {
            DropFile();
        }
    }

    private void DropFile()
    {
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Its last buffered line could not be written either.
        }

        file = null;
    }

    private void Open(string path, FileMode mode)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        file?.Dispose();
        file = new StreamWriter(new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    private void Rotate()
    {
        var path = rotatingPath!;
        file?.Dispose();
        file = null;
        try
        {
            for (var i = keepOld; i >= 1; i--)
            {
                var from = i == 1 ? path : path + "." + (i - 1).ToString(CultureInfo.InvariantCulture);
                var to = path + "." + i.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(from))
                {
                    File.Move(from, to, overwrite: true);
                }
            }

            if (keepOld == 0)
            {
                File.Delete(path);
            }
        }
        catch (IOException)
        {
            // An old file is held elsewhere: the current one starts over in place rather than grow without end.
        }

        Open(path, FileMode.Create);
    }
}

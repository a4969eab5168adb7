using Vornhaus.Backend;

namespace Vornhaus.Desktop;

/// <summary>
/// The game's data folder cannot be used: its disk is full or read-only, or another game holds it. One
/// sentence for the player, naming the folder and what to do; never a stack trace.
/// </summary>
internal sealed class DataFolderException(string message, int exitCode, Exception? inner = null) : IOException(message, inner)
{
    /// <summary>The process exit status for this fault.</summary>
    public int ExitCode { get; } = exitCode;

    /// <param name="folder">The folder that could not be written: the data folder, or one in it.</param>
    /// <param name="dataFolder">The game's data folder.</param>
    /// <param name="fault">What is wrong with it.</param>
    /// <param name="inner">The failure met there.</param>
    public static DataFolderException Unwritable(string folder, string dataFolder, StoreFolderFault fault, Exception? inner = null)
    {
        var name = Path.GetFullPath(folder) == Path.GetFullPath(dataFolder) ? "its data folder " + folder : folder + " in its data folder";
        return new(
            fault == StoreFolderFault.Full
                ? $"The game cannot start: the disk of {name} is full. Free some space there, or start it with --data-dir and a folder on another disk."
                : $"The game cannot start: {name} is read-only. Make it writable, or start the game with --data-dir and a folder it may write.",
            DesktopLauncher.ExitFailure,
            inner);
    }

    public static DataFolderException InUse(string folder) => new(
        $"Another Alien Sweep is already running on the data folder {folder}. Close it first, or start this one with --data-dir and another folder.",
        DesktopLauncher.ExitDataFolderInUse);
}

/// <summary>
/// An exclusive lock on the data folder for the whole run, so two games never write one save file,
/// preferences and purchase ledger over each other. It is a lock on an open file ("game.lock"), which
/// the system drops when the process ends however it ends, so a game that was killed never blocks the
/// next one. The file itself stays: removing it would let a third game lock a new file while a second
/// still holds the old one.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    // Linux errno values, which .NET gives as the HResult of an IOException on Unix.
    private const int EWOULDBLOCK = 11;

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the lock in <paramref name="folder"/> and writes this process's id into it, which also shows
    /// that the folder can be written.
    /// </summary>
    /// <exception cref="DataFolderException">Another game holds the folder, or it cannot be written.</exception>
    public static DataFolderLock Acquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive advisory lock (flock) on Unix, taken without waiting.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (e.HResult == EWOULDBLOCK)
        {
            throw DataFolderException.InUse(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Explain(folder, e);
        }

        try
        {
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream.Dispose();
            throw Explain(folder, e);
        }

        return new DataFolderLock(stream);
    }

    /// <summary>The sentence for a failure met in the data folder, when the folder is to blame; else the failure itself.</summary>
    public static Exception Explain(string folder, Exception failure) =>
        StoreFolderException.Explain(folder, failure) is { } fault ? DataFolderException.Unwritable(folder, folder, fault.Fault, failure) : failure;

    public void Dispose() => stream.Dispose();
}

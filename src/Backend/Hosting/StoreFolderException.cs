using Microsoft.Data.Sqlite;

namespace Vornhaus.Backend;

/// <summary>Why a store's folder cannot take the store.</summary>
public enum StoreFolderFault
{
    /// <summary>No space left on its disk (or the user's quota is used up).</summary>
    Full,

    /// <summary>A read-only disk, or a folder this user may not write.</summary>
    ReadOnly,
}

/// <summary>
/// The embedded store could not open because its folder cannot be written: a full or read-only disk. Not
/// a fault of the store, so nothing is retried or replaced; the one who started the service has to act.
/// </summary>
public sealed class StoreFolderException(string folder, StoreFolderFault fault, Exception? inner = null)
    : IOException(Describe(folder, fault), inner)
{
    /// <summary>Exit status of the standalone service when its store's disk is full.</summary>
    public const int ExitFull = 3;

    /// <summary>Exit status of the standalone service when its store's folder is read-only.</summary>
    public const int ExitReadOnly = 4;

    // Linux errno values; .NET reports them as the HResult of an IOException on Unix.
    private const int ENOSPC = 28;
    private const int EDQUOT = 122;
    private const int EROFS = 30;
    private const int EACCES = 13;
    private const int EPERM = 1;

    /// <summary>The folder that cannot be written.</summary>
    public string Folder { get; } = folder;

    public StoreFolderFault Fault { get; } = fault;

    /// <summary>The service's exit status for this fault.</summary>
    public int ExitCode => Fault == StoreFolderFault.Full ? ExitFull : ExitReadOnly;

    /// <summary>The fault an exit status of the standalone service stands for, if it is one of these.</summary>
    public static StoreFolderFault? FromExitCode(int code) => code switch
    {
        ExitFull => StoreFolderFault.Full,
        ExitReadOnly => StoreFolderFault.ReadOnly,
        _ => null,
    };

    /// <summary>
    /// Whether <paramref name="failure"/>, met while creating or opening the store in
    /// <paramref name="folder"/>, came from the folder: SQLite's own codes do not tell a full disk from
    /// other I/O errors (a played store on a full disk fails with "disk I/O error"), so the folder is asked
    /// by writing a small file into it.
    /// </summary>
    public static StoreFolderException? Explain(string folder, Exception failure)
    {
        var maybe = failure is IOException or UnauthorizedAccessException
            || FindSqlite(failure) is { SqliteErrorCode: 8 or 10 or 13 or 14 or 23 }; // READONLY, IOERR, FULL, CANTOPEN, AUTH
        if (!maybe)
        {
            return null;
        }

        return Probe(folder) is { } fault ? new StoreFolderException(folder, fault, failure) : null;
    }

    /// <summary>Writes and removes a small file in the folder (or its nearest existing parent); null when that works.</summary>
    public static StoreFolderFault? Probe(string folder)
    {
        var at = Path.GetFullPath(folder);
        while (!Directory.Exists(at) && Path.GetDirectoryName(at) is { } parent)
        {
            at = parent;
        }

        var probe = Path.Combine(at, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            // More than one page, as SQLite needs for its journal and shared-memory index; unbuffered so the
            // write itself meets a full disk.
            using var file = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.DeleteOnClose);
            file.Write(new byte[64 * 1024]);
            file.Flush(flushToDisk: true);
            return null;
        }
        catch (IOException e) when (e.HResult is ENOSPC or EDQUOT)
        {
            return StoreFolderFault.Full;
        }
        catch (IOException e) when (e.HResult is EROFS or EACCES or EPERM)
        {
            return StoreFolderFault.ReadOnly;
        }
        catch (UnauthorizedAccessException)
        {
            return StoreFolderFault.ReadOnly;
        }
        catch (IOException)
        {
            // Something else is wrong; the store's own error says more.
            return null;
        }
    }

    internal static SqliteException? FindSqlite(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is SqliteException s)
            {
                return s;
            }
        }

        return null;
    }

    private static string Describe(string folder, StoreFolderFault fault) => fault == StoreFolderFault.Full
        ? $"the disk of {folder} is full"
        : $"{folder} is read-only";
}

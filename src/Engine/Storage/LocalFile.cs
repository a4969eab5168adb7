using System.Runtime.InteropServices;

namespace Vornhaus.Engine.Storage;

/// <summary>What a path names, following links.</summary>
public enum LocalFileKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A pipe, a device, a socket: reading it may block or never end.</summary>
    Other,
}

/// <summary>How an attempt to read a small file ended.</summary>
public enum LocalReadStatus
{
    Read,
    Missing,
    NotRegular,
    TooLarge,
    Denied,
    Failed,
}

/// <summary>
/// Careful reads of files the game owns but the player's machine may have changed: only a regular file is
/// opened (a pipe would block, a device would never end), and only up to a size limit.
/// </summary>
public static class LocalFile
{
    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 1;
    private const int TypeMask = 0xF000;
    private const int TypeRegular = 0x8000;
    private const int TypeDirectory = 0x4000;
    private const int NoEntry = 2;
    private const int NotADirectory = 20;

    private static bool nativeMissing;

    /// <summary>What the path names; links are followed, so a link to a device is a device.</summary>
    public static LocalFileKind KindOf(string path)
    {
        if (!nativeMissing && !OperatingSystem.IsWindows())
        {
            try
            {
                var buffer = new byte[256];
                if (statx(AtCurrentDirectory, path, 0, StatxType, buffer) != 0)
                {
                    // Nothing there (or a link to nothing): missing. Anything else (a folder we may not
                    // look into, a loop of links) is there but cannot be read.
                    var errno = Marshal.GetLastPInvokeError();
                    return errno is NoEntry or NotADirectory ? LocalFileKind.Missing : LocalFileKind.Other;
                }

                // stx_mode sits at byte 28 on every architecture.
                return (BitConverter.ToUInt16(buffer, 28) & TypeMask) switch
                {
                    TypeRegular => LocalFileKind.Regular,
                    TypeDirectory => LocalFileKind.Directory,
                    _ => LocalFileKind.Other,
                };
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                nativeMissing = true;
            }
        }

        if (Directory.Exists(path))
        {
            return LocalFileKind.Directory;
        }

        if (!File.Exists(path))
        {
            return LocalFileKind.Missing;
        }

        return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? LocalFileKind.Other : LocalFileKind.Regular;
    }

    /// <summary>
    /// Reads the whole file when it is a regular file of at most <paramref name="maxBytes"/> bytes. Never
    /// throws: the status says what happened and <paramref name="error"/> why.
    /// </summary>
    public static LocalReadStatus TryRead(string path, int maxBytes, out byte[] bytes, out string error)
    {
        bytes = [];
        error = string.Empty;
        try
        {
            switch (KindOf(path))
            {
                case LocalFileKind.Missing:
                    return LocalReadStatus.Missing;
                case LocalFileKind.Directory:
                    error = "it is a folder, not a file";
                    return LocalReadStatus.NotRegular;
                case LocalFileKind.Other:
                    error = "it is not a regular file, or cannot be examined";
                    return LocalReadStatus.NotRegular;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(stream.Length + 1, 1))];
            var total = 0;
            while (total <= maxBytes)
            {
                if (total == buffer.Length)
                {
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
                }

                var n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0)
                {
                    break;
                }

                total += n;
            }

            if (total > maxBytes)
            {
                error = "it is larger than " + maxBytes + " bytes";
                return LocalReadStatus.TooLarge;
            }

            bytes = buffer.AsSpan(0, total).ToArray();
            return LocalReadStatus.Read;
        }
        catch (UnauthorizedAccessException e)
        {
            error = e.Message;
            return LocalReadStatus.Denied;
        }
        catch (FileNotFoundException)
        {
            return LocalReadStatus.Missing;
        }
        catch (DirectoryNotFoundException)
        {
            return LocalReadStatus.Missing;
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return LocalReadStatus.Failed;
        }
    }

    /// <summary>
    /// Makes a rename inside the folder durable: without this, a power cut after the rename may bring back
    /// the old name. Best effort; where folders cannot be flushed it does nothing.
    /// </summary>
    public static void FlushDirectory(string directory)
    {
        if (nativeMissing || OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            var fd = open(directory, 0);
            if (fd < 0)
            {
                return;
            }

            _ = fsync(fd);
            _ = close(fd);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            nativeMissing = true;
        }
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int statx(int dirfd, string pathname, int flags, uint mask, byte[] statxbuf);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int open(string pathname, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}

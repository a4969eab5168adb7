using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vornhaus.Engine.Storage;

/// <summary>What a path itself is; a link is a link, never what it points to.</summary>
public enum EntryKind
{
    Missing,
    Regular,
    Directory,
    Link,

    /// <summary>A pipe, a device, a socket: opening it may block, reading it may never end.</summary>
    Other,
}

/// <summary>How an attempt to open a file under a root folder ended.</summary>
public enum ConfinedStatus
{
    Opened,
    Missing,

    /// <summary>Something is there but is not a plain file reached through plain folders.</summary>
    Refused,
    Failed,
}

/// <summary>A file's identity and the facts a check needs: when it changes, the file is not the one checked.</summary>
public readonly record struct FileIdentity(ulong Device, ulong Inode, long Length, DateTime LastWriteUtc);

/// <summary>An opened file (or why not), with the identity of what was opened.</summary>
public sealed record ConfinedOpen(ConfinedStatus Status, string Error, FileStream? Stream, FileIdentity Identity);

/// <summary>
/// Files in a folder the game owns but the player's machine may have changed: every folder between the root
/// and the file must be a real folder (no link), and only a regular file is opened, without following a
/// link and without blocking on a pipe; what is opened is checked to be what was looked at.
/// </summary>
public static class ConfinedFile
{
    private const int AtCurrentDirectory = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxWanted = 0x1 | 0x2 | 0x40 | 0x100 | 0x200; // type, mode, mtime, inode, size
    private const int TypeMask = 0xF000;
    private const int TypeRegular = 0x8000;
    private const int TypeDirectory = 0x4000;
    private const int TypeLink = 0xA000;
    private const int NoEntry = 2;
    private const int NotADirectory = 20;
    private const int TooManyLinks = 40;
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    private static bool nativeMissing;

    // O_NOFOLLOW differs between the architectures.
    private static int NoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;

    private static bool Native => !nativeMissing && OperatingSystem.IsLinux();

    /// <summary>What the path itself is, without following a link at its end.</summary>
    public static EntryKind KindOf(string path) => Inspect(path, out _);

    /// <summary>
    /// Null when every folder from below <paramref name="root"/> down to <paramref name="folder"/> is a real
    /// folder or not there yet (a link, a file or a pipe in the way is refused); otherwise why not.
    /// </summary>
    public static string? CheckFolder(string root, string folder)
    {
        if (Steps(root, folder) is not { } steps)
        {
            return "it is not inside the folder it must be in";
        }

        foreach (var step in steps)
        {
            switch (KindOf(step))
            {
                case EntryKind.Missing:
                    return null;
                case EntryKind.Directory:
                    continue;
                case EntryKind.Link:
                    return Path.GetFileName(step) + " is a link";
                default:
                    return Path.GetFileName(step) + " is not a folder";
            }
        }

        return null;
    }

    /// <summary>
    /// Opens a regular file under <paramref name="root"/> for reading. Never throws and never blocks on a
    /// pipe: a link anywhere below the root, a folder, a pipe or a device is refused with the reason.
    /// </summary>
    public static ConfinedOpen OpenRead(string root, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (CheckFolder(root, Path.GetDirectoryName(full)!) is { } folderProblem)
            {
                return Refused(folderProblem);
            }

            var kind = Inspect(full, out var seen);
            switch (kind)
            {
                case EntryKind.Missing:
                    return new(ConfinedStatus.Missing, "it is not there", null, default);
                case EntryKind.Link:
                    return Refused("it is a link");
                case EntryKind.Directory:
                    return Refused("it is a folder, not a file");
                case EntryKind.Other:
                    return Refused("it is not a regular file (a pipe, a device or a socket)");
            }

            return Native ? OpenNative(full, seen) : OpenManaged(full, seen);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new(ConfinedStatus.Failed, e.Message, null, default);
        }
    }

    private static ConfinedOpen Refused(string why) => new(ConfinedStatus.Refused, why, null, default);

    private static ConfinedOpen OpenNative(string full, FileIdentity seen)
    {
        // No link is followed and a pipe put there since the look opens at once instead of waiting for a writer.
        var fd = open(full, ReadOnly | NoFollow | NonBlocking | CloseOnExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            return errno switch
            {
                NoEntry or NotADirectory => new(ConfinedStatus.Missing, "it is not there", null, default),
                TooManyLinks => Refused("it is a link"),
                _ => new(ConfinedStatus.Failed, "it cannot be opened (error " + errno + ")", null, default),
            };
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var buffer = new byte[256];
        if (statx(fd, string.Empty, AtEmptyPath, StatxWanted, buffer) != 0 || (Mode(buffer) & TypeMask) != TypeRegular)
        {
            handle.Dispose();
            return Refused("it is not a regular file (a pipe, a device or a socket)");
        }

        var opened = Identity(buffer);
        if (opened.Device != seen.Device || opened.Inode != seen.Inode)
        {
            handle.Dispose();
            return Refused("it was replaced while being opened");
        }

        return new(ConfinedStatus.Opened, string.Empty, new FileStream(handle, FileAccess.Read, 1), opened);
    }

    private static ConfinedOpen OpenManaged(string full, FileIdentity seen)
    {
        var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        return new(ConfinedStatus.Opened, string.Empty, stream, seen with { Length = stream.Length });
    }

    private static EntryKind Inspect(string path, out FileIdentity identity)
    {
        identity = default;
        if (Native)
        {
            try
            {
                var buffer = new byte[256];
                if (statx(AtCurrentDirectory, path, AtSymlinkNoFollow, StatxWanted, buffer) != 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    return errno is NoEntry or NotADirectory ? EntryKind.Missing : EntryKind.Other;
                }

                identity = Identity(buffer);
                return (Mode(buffer) & TypeMask) switch
                {
                    TypeRegular => EntryKind.Regular,
                    TypeDirectory => EntryKind.Directory,
                    TypeLink => EntryKind.Link,
                    _ => EntryKind.Other,
                };
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                nativeMissing = true;
            }
        }

        FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
        if (!info.Exists && info.LinkTarget is null)
        {
            return EntryKind.Missing;
        }

        if (info.LinkTarget is not null || (info.Attributes & FileAttributes.ReparsePoint) != 0)
        {
            return EntryKind.Link;
        }

        if (info is DirectoryInfo)
        {
            return EntryKind.Directory;
        }

        identity = new FileIdentity(0, 0, ((FileInfo)info).Length, info.LastWriteTimeUtc);
        return (info.Attributes & FileAttributes.Device) != 0 ? EntryKind.Other : EntryKind.Regular;
    }

    /// <summary>The paths from just below the root down to the target, or null when the target is not below the root.</summary>
    private static List<string>? Steps(string root, string target)
    {
        var top = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        var full = Path.GetFullPath(target).TrimEnd(Path.DirectorySeparatorChar);
        if (full == top)
        {
            return [];
        }

        if (!full.StartsWith(top + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        var steps = new List<string>();
        var at = top;
        foreach (var part in full[(top.Length + 1)..].Split(Path.DirectorySeparatorChar))
        {
            at = at + Path.DirectorySeparatorChar + part;
            steps.Add(at);
        }

        return steps;
    }

    // statx's layout is the same on every architecture.
    private static int Mode(byte[] b) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(28));

    private static FileIdentity Identity(byte[] b)
    {
        var seconds = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(112));
        var nanos = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(120));
        var device = ((ulong)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(136)) << 32) | BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(140));
        return new FileIdentity(
            device,
            BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(32)),
            (long)BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(40)),
            DateTime.UnixEpoch.AddSeconds(seconds).AddTicks(nanos / 100));
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int statx(int dirfd, string pathname, int flags, uint mask, byte[] statxbuf);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int open(string pathname, int flags);
}

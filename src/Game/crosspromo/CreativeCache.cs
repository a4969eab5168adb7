using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Storage;

namespace Vornhaus.VornAds;

/// <summary>
/// The house-ad creative files on disk: one folder per promoted project in the data folder, made and
/// marked by the cache, holding the creatives under their server file names. Every path comes from a
/// checked link, and nothing in the folder is trusted: a link, a pipe or a device in the way is refused and
/// never followed, so nothing is read, written or deleted outside the data folder. Downloads land beside
/// their place and are renamed into it only when complete and checked.
/// </summary>
public static partial class CreativeCache
{
    /// <summary>The file in each folder the cache made; only such folders are ever deleted.</summary>
    public const string MarkerFile = ".vornads-cache";

    /// <summary>
    /// Whether a server link is a project id, a slash and a plain file name (no separators, no "..", no
    /// absolute path, no hidden file), and its id is <paramref name="project"/>.
    /// </summary>
    public static bool IsSafeLink(string? link, int project)
    {
        if (link is null)
        {
            return false;
        }

        var m = LinkPattern().Match(link);
        return m.Success
            && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            && id == project
            && !m.Groups[2].Value.Contains("..", StringComparison.Ordinal);
    }

    /// <summary>The local path of a checked link, or null when it is not safe or would leave the folder.</summary>
    public static string? LocalPath(string dataFolder, string? link)
    {
        if (link is null)
        {
            return null;
        }

        var m = LinkPattern().Match(link);
        if (!m.Success || m.Groups[2].Value.Contains("..", StringComparison.Ordinal))
        {
            return null;
        }

        var root = Path.GetFullPath(dataFolder);
        var full = Path.GetFullPath(Path.Combine(root, m.Groups[1].Value, m.Groups[2].Value));
        return full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// What a cached file is worth, found off the game thread and reading only what the check needs: every
    /// folder below the data folder must be a real folder and the file a regular file (never a link, a pipe,
    /// a device), opened without following a link, younger than 168 hours at <paramref name="utcNow"/>, within
    /// <paramref name="maxBytes"/>, and a picture that decodes or a clip whose header
    /// <paramref name="probeClip"/> accepts. A file already found good is not read again while it stays the
    /// same file (same inode, size and time).
    /// </summary>
    public static CacheEntry Check(string dataFolder, string path, long maxBytes, Func<string, string?>? probeClip, DateTime utcNow)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (ConfinedFile.CheckFolder(dataFolder, folder) is { } folderProblem)
        {
            return new(CacheVerdict.FolderRefused, "its folder is refused: " + folderProblem);
        }

        switch (ConfinedFile.KindOf(path))
        {
            case EntryKind.Missing:
                return new(CacheVerdict.Missing, "it is not cached");
            case EntryKind.Directory:
                return new(CacheVerdict.FolderRefused, "a folder stands in its place");
        }

        var opened = ConfinedFile.OpenRead(dataFolder, path);
        using var stream = opened.Stream;
        switch (opened.Status)
        {
            case ConfinedStatus.Missing:
                return new(CacheVerdict.Missing, "it is not cached");
            case ConfinedStatus.Refused:
            case ConfinedStatus.Failed:
                return new(CacheVerdict.Refused, opened.Error);
        }

        var id = opened.Identity;
        if (!global::VornAds.IsFileFresh((utcNow - id.LastWriteUtc).TotalHours))
        {
            return new(CacheVerdict.Stale, "it is older than 168 hours");
        }

        if (id.Length > maxBytes)
        {
            return new(CacheVerdict.Refused, "it is larger than the " + maxBytes + " bytes allowed");
        }

        var key = Path.GetFullPath(path);
        if (Verified.TryGetValue(key, out var known) && known == id)
        {
            return new(CacheVerdict.Usable, string.Empty);
        }

        if (CheckContent(path, stream!, probeClip) is { } problem)
        {
            Verified.TryRemove(key, out _);
            return new(CacheVerdict.Refused, problem);
        }

        Verified[key] = id;
        return new(CacheVerdict.Usable, string.Empty);
    }

    /// <summary>
    /// The check of a finished download before it is renamed into <paramref name="finalPath"/>: null when it
    /// may take that place, otherwise why not. Runs off the game thread.
    /// </summary>
    public static string? CheckDownload(string dataFolder, string tempPath, string finalPath, long maxBytes, Func<string, string?>? probeClip)
    {
        if (ConfinedFile.CheckFolder(dataFolder, Path.GetDirectoryName(Path.GetFullPath(finalPath))!) is { } folderProblem)
        {
            return "its folder is refused: " + folderProblem;
        }

        var opened = ConfinedFile.OpenRead(dataFolder, tempPath);
        using var stream = opened.Stream;
        if (opened.Status != ConfinedStatus.Opened)
        {
            return opened.Error;
        }

        if (opened.Identity.Length == 0 || opened.Identity.Length > maxBytes)
        {
            return opened.Identity.Length == 0 ? "it is empty" : "it is larger than the " + maxBytes + " bytes allowed";
        }

        // The clip is probed under its own extension's rules, though its temporary name has none.
        return CheckContent(finalPath, stream!, probeClip is null ? null : _ => probeClip(tempPath));
    }

    /// <summary>
    /// Reads a cached picture for display: at most <paramref name="maxBytes"/> bytes of a regular file reached
    /// through real folders, or null with the reason (a missing file has an empty reason).
    /// </summary>
    public static byte[]? ReadPicture(string dataFolder, string path, long maxBytes, out string reason)
    {
        var opened = ConfinedFile.OpenRead(dataFolder, path);
        using var stream = opened.Stream;
        reason = opened.Status == ConfinedStatus.Missing ? string.Empty : opened.Error;
        if (stream is null)
        {
            return null;
        }

        if (opened.Identity.Length > maxBytes)
        {
            reason = "it is larger than the " + maxBytes + " bytes allowed";
            return null;
        }

        var bytes = new byte[opened.Identity.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Whether a cached clip may be handed to a player: a regular file reached through real folders.</summary>
    public static bool IsPlainFile(string dataFolder, string path) =>
        ConfinedFile.CheckFolder(dataFolder, Path.GetDirectoryName(Path.GetFullPath(path))!) is null
        && ConfinedFile.KindOf(path) == EntryKind.Regular;

    public static bool IsVideoPath(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".mp4" or ".m4v" or ".mov" or ".webm" or ".mkv";

    /// <summary>
    /// Creates the project's folder inside the data folder, marked as the cache's own; null when it is ready,
    /// otherwise why not (a link or a file in the way: nothing is written through it).
    /// </summary>
    public static string? EnsureFolder(string dataFolder, string folder)
    {
        if (ConfinedFile.CheckFolder(dataFolder, folder) is { } problem)
        {
            return "the cache folder is refused: " + problem;
        }

        Directory.CreateDirectory(folder);
        if (ConfinedFile.CheckFolder(dataFolder, folder) is { } late)
        {
            return "the cache folder is refused: " + late;
        }

        var marker = Path.Combine(folder, MarkerFile);
        switch (ConfinedFile.KindOf(marker))
        {
            case EntryKind.Regular:
                return null;
            case EntryKind.Missing:
                // A new name only, so nothing already there is written through.
                using (var stream = new FileStream(marker, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    stream.Write("house-ad creative cache\n"u8);
                }

                return null;
            default:
                return "the cache folder's marker is not a regular file";
        }
    }

    private static readonly ConcurrentDictionary<string, FileIdentity> Verified = new(StringComparer.Ordinal);

    /// <summary>Null when the content is what the file's kind must be, otherwise why not; reads only what that takes.</summary>
    private static string? CheckContent(string path, FileStream stream, Func<string, string?>? probeClip)
    {
        if (!IsVideoPath(path))
        {
            return ImageDecoder.IsReadable(stream) ? null : "it is not a picture that decodes";
        }

        Span<byte> head = stackalloc byte[12];
        var read = 0;
        int n;
        while (read < head.Length && (n = stream.Read(head[read..])) > 0)
        {
            read += n;
        }

        if (!LooksLikeClip(head[..read]))
        {
            return "it is not a clip";
        }

        return probeClip?.Invoke(path) is { } problem ? "its header does not open as a clip: " + problem : null;
    }

    /// <summary>Removes a cached file that turned out not to play, so it is fetched again.</summary>
    public static void Forget(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Deletes the numeric folders directly in the data folder whose id is not kept, when the cache made them;
    /// links are removed as links and never followed.
    /// </summary>
    public static void DeleteFoldersExcept(string dataFolder, IReadOnlyCollection<int> keep)
    {
        ArgumentNullException.ThrowIfNull(keep);
        if (!Directory.Exists(dataFolder))
        {
            return;
        }

        foreach (var dir in new DirectoryInfo(dataFolder).EnumerateDirectories())
        {
            if (!int.TryParse(dir.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || keep.Contains(id))
            {
                continue;
            }

            if (dir.LinkTarget is not null || (dir.Attributes & FileAttributes.ReparsePoint) != 0 || ConfinedFile.KindOf(Path.Combine(dir.FullName, MarkerFile)) != EntryKind.Regular)
            {
                continue;
            }

            DeleteTree(dir);
        }
    }

    private static void DeleteTree(DirectoryInfo dir)
    {
        foreach (var entry in dir.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo sub && sub.LinkTarget is null && (sub.Attributes & FileAttributes.ReparsePoint) == 0)
            {
                DeleteTree(sub);
            }
            else
            {
                entry.Delete();
            }
        }

        dir.Delete();
    }

    private static bool LooksLikeClip(ReadOnlySpan<byte> b) =>
        (b.Length >= 12 && b[4] == 'f' && b[5] == 't' && b[6] == 'y' && b[7] == 'p')
        || (b.Length >= 4 && b[0] == 0x1A && b[1] == 0x45 && b[2] == 0xDF && b[3] == 0xA3);

    [GeneratedRegex(@"^([0-9]{1,10})/([A-Za-z0-9][A-Za-z0-9._-]{0,127})$", RegexOptions.CultureInvariant)]
    private static partial Regex LinkPattern();
}

/// <summary>How a cached file's check ended.</summary>
public enum CacheVerdict
{
    Usable,
    Missing,

    /// <summary>Older than 168 hours: fetched again.</summary>
    Stale,

    /// <summary>Not a good creative (a link, a pipe, a device, too large, bad content): fetched again, replacing it.</summary>
    Refused,

    /// <summary>Its folder is not a real folder of the data folder, or a folder stands in its place: neither read nor fetched.</summary>
    FolderRefused,
}

/// <summary>A cached file's verdict and, unless usable, why.</summary>
public sealed record CacheEntry(CacheVerdict Verdict, string Reason);

using System.Globalization;
using System.Text.RegularExpressions;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.VornAds;

/// <summary>
/// The house-ad creative files on disk: one folder per promoted project in the data folder, made and
/// marked by the cache, holding the creatives under their server file names. Every path comes from a
/// checked link, so nothing is written or deleted outside the data folder; files are written beside their
/// place and renamed into it only when complete.
/// </summary>
public static partial class CreativeCache
{
    /// <summary>The file in each folder the cache made; only such folders are ever deleted.</summary>
    public const string MarkerFile = ".vornads-cache";

    /// <summary>The clock that file ages are measured against; tests move it.</summary>
    public static Func<DateTime> UtcNow = () => DateTime.UtcNow;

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

    /// <summary>A cached file is usable: present, younger than 168 hours, and a picture or clip that decodes.</summary>
    public static bool IsUsable(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        var age = (UtcNow() - File.GetLastWriteTimeUtc(path)).TotalHours;
        if (!global::VornAds.IsFileFresh(age))
        {
            return false;
        }

        try
        {
            return IsValidContent(path, File.ReadAllBytes(path));
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether the bytes are what the file's kind must be: a picture that decodes, or a clip container.</summary>
    public static bool IsValidContent(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
        {
            return false;
        }

        return IsVideoPath(path) ? LooksLikeClip(bytes) : ImageDecoder.IsReadable(bytes);
    }

    public static bool IsVideoPath(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".mp4" or ".m4v" or ".mov" or ".webm" or ".mkv";

    /// <summary>Creates the project's folder inside the data folder, marked as the cache's own.</summary>
    public static void EnsureFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        var marker = Path.Combine(folder, MarkerFile);
        if (!File.Exists(marker))
        {
            File.WriteAllText(marker, "house-ad creative cache\n");
        }
    }

    /// <summary>Writes the file beside its place and renames it into place, so no half file ever has the final name.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".part-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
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

            if (dir.LinkTarget is not null || (dir.Attributes & FileAttributes.ReparsePoint) != 0 || !File.Exists(Path.Combine(dir.FullName, MarkerFile)))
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

    private static bool LooksLikeClip(byte[] b) =>
        (b.Length >= 12 && b[4] == 'f' && b[5] == 't' && b[6] == 'y' && b[7] == 'p')
        || (b.Length >= 4 && b[0] == 0x1A && b[1] == 0x45 && b[2] == 0xDF && b[3] == 0xA3);

    [GeneratedRegex(@"^([0-9]{1,10})/([A-Za-z0-9][A-Za-z0-9._-]{0,127})$", RegexOptions.CultureInvariant)]
    private static partial Regex LinkPattern();
}

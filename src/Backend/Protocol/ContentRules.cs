using System.Text.RegularExpressions;

namespace Vornhaus.Backend.Protocol;

/// <summary>
/// What stored text may hold. Any words: the game reads an answer that parses as its JSON as content, so
/// a promo text such as "Nobody has failed this level!" reaches the players as written.
/// </summary>
public static partial class ContentRules
{

    /// <summary>The reason a text cannot be stored, or null when it can.</summary>
    public static string? Problem(string? text, string what, int maxLength = 500, bool allowEmpty = false)
    {
        if (text is null || (!allowEmpty && text.Length == 0))
        {
            return $"{what} is empty.";
        }
        if (text.Length > maxLength)
        {
            return $"{what} is longer than {maxLength} characters.";
        }
        if (text.Any(char.IsControl))
        {
            return $"{what} holds a control character.";
        }
        return null;
    }

    /// <summary>A creative's file name: letters, digits, dot, dash and underscore, a known extension, no path.</summary>
    public static string? FileNameProblem(string fileName)
    {
        if (!FileNamePattern().IsMatch(fileName) || fileName.Contains("..", StringComparison.Ordinal))
        {
            return $"File name \"{fileName}\" must be letters, digits, '.', '-' or '_' (at most 100), without a folder.";
        }
        return Problem(fileName, "File name");
    }

    /// <summary>The path of a creative below the creative folder, refused if the link would leave it.</summary>
    public static string ResolveCreativePath(string creativeFolder, string fileLink)
    {
        var root = Path.GetFullPath(creativeFolder);
        var full = Path.GetFullPath(Path.Combine(root, fileLink));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (Path.IsPathRooted(fileLink) || !full.StartsWith(prefix, StringComparison.Ordinal))
        {
            throw new ArgumentException($"The file link \"{fileLink}\" leaves the creative folder.", nameof(fileLink));
        }
        return full;
    }

    /// <summary>
    /// True when the file, or a folder between it and <paramref name="creativeFolder"/>, is a symbolic link:
    /// such a path may lead outside the folder whatever its text says, so it is neither served nor written.
    /// </summary>
    public static bool PassesThroughLink(string creativeFolder, string fullPath)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(creativeFolder));
        for (var path = Path.TrimEndingDirectorySeparator(fullPath); path.Length > root.Length; path = Path.GetDirectoryName(path) ?? root)
        {
            // Looks at the entry itself (a link to a folder, a dangling link), not at what it points to.
            if (new FileInfo(path).LinkTarget is not null)
            {
                return true;
            }
        }
        return false;
    }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,99}$")]
    private static partial Regex FileNamePattern();
}

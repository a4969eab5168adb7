using System.Text.RegularExpressions;

namespace Vornhaus.Backend.Protocol;

/// <summary>
/// What stored text may hold. The game judges whole answers by the words in them, so a promo text, name,
/// link or key that contained an error word would turn a good answer into a refusal on the device.
/// </summary>
public static partial class ContentRules
{
    private static readonly string[] ErrorWords = ["failed", "sorry", "invalid", "mismatch"];
    private static readonly string[] Markers = ["No Data", "No Promo Message Synced"];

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
        var lower = text.ToLowerInvariant();
        foreach (var word in ErrorWords)
        {
            if (lower.Contains(word, StringComparison.Ordinal))
            {
                return $"{what} holds the word \"{word}\", which the game reads as a refusal.";
            }
        }
        foreach (var marker in Markers)
        {
            if (text.Contains(marker, StringComparison.Ordinal))
            {
                return $"{what} holds \"{marker}\", which the game reads as a refusal.";
            }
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

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,99}$")]
    private static partial Regex FileNamePattern();
}

using System.Text;
using System.Text.Json;
using Vornhaus.Engine.Storage;

namespace Vornhaus.Platform.Analytics;

/// <summary>
/// The install's random id and the number of its last session, in a small file of the data folder, so a
/// dashboard can tell returning players and count sessions. Only written with the player's consent; a
/// refusal removes it. A file that cannot be read counts as none: a fresh install.
/// </summary>
public sealed class AnalyticsInstall
{
    private const int MaxFileBytes = 4 * 1024;

    private readonly string path;

    public AnalyticsInstall(string path) => this.path = path;

    public string FilePath => path;

    /// <summary>The stored id and session count, or none when there is no usable file.</summary>
    public (string InstallId, int Sessions)? Load()
    {
        if (LocalFile.TryRead(path, MaxFileBytes, out var bytes, out _) != LocalReadStatus.Read)
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("InstallId", out var id) && id.ValueKind == JsonValueKind.String && IsId(id.GetString())
                && root.TryGetProperty("Sessions", out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out var sessions) && sessions >= 0)
            {
                return (id.GetString()!, sessions);
            }
        }
        catch (JsonException)
        {
        }

        return null;
    }

    /// <summary>Writes the id and session count (to a temporary file renamed into place). False when it cannot be written.</summary>
    public bool Save(string installId, int sessions)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var text = "{\"InstallId\":" + JsonSerializer.Serialize(installId) + ",\"Sessions\":" + sessions.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Forgets the install: the file goes. False when it is there and cannot be removed.</summary>
    public bool Forget()
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>32 lower-case hex digits.</summary>
    public static bool IsId(string? text) => text is { Length: 32 } && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
}

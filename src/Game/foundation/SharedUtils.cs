using System.Text.Json;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Json;
using Vornhaus.Orxframe.Settings;

namespace Vornhaus.Shared;

/// <summary>Project-wide globals, the prefixed loggers and the server-error tests.</summary>
public static class SharedUtils
{
    public static int ProjectID = -1;
    public static string Signature = string.Empty;
    public static bool EnableLogs;
    public static bool TestAds;
    public static Brands Brand = Brands.Quarryhill;
    public static Platforms Platform = Platforms.Google;
    public static ProjectCategory Category = ProjectCategory.Action;
    public static Orientation GameOrientation = Orientation.Landscape;

    private const string OrxPrefix = "Orxframe: ";
    private const string TwPrefix = "Coinwell: ";

    public static int GetProjectId => ProjectID;

    /// <summary>The project metadata file: beside the shipped resources, in "ProjectSettings".</summary>
    public static string GetSavePath()
    {
#pragma warning disable RS0030 // A process-wide facade with no runtime of its own: it works on the installed game.
        var resources = InstalledGame.Runtime?.Resources.Folder ?? Path.Combine(AppContext.BaseDirectory, "Resources");
#pragma warning restore RS0030
        var parent = Path.GetDirectoryName(Path.GetFullPath(resources).TrimEnd(Path.DirectorySeparatorChar)) ?? AppContext.BaseDirectory;
        return Path.Combine(parent + "/ProjectSettings", "ProjectMeta.asset");
    }

    /// <summary>The project metadata, or none when there is no metadata file (or it is not JSON).</summary>
    public static ProjectMeta? GetMeta
    {
        get
        {
            var path = GetSavePath();
            if (!File.Exists(path))
            {
                return null;
            }

            try
            {
                return JsonRecord.FromJson<ProjectMeta>(File.ReadAllText(path));
            }
            catch (JsonException)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// The framework's test for a refusal sentence. <paramref name="ignore"/> skips the word "failed",
    /// which a plain-text placement list may contain ("LevelFailed"). An answer made of JSON is never a
    /// refusal (<see cref="IsJsonAnswer"/>).
    /// </summary>
    public static bool HasError_Orx(string query, bool ignore)
    {
        if (IsJsonAnswer(query))
        {
            return false;
        }

        var q = (query ?? string.Empty).ToLowerInvariant();
        return (!ignore && q.Contains("failed", StringComparison.Ordinal))
            || q.Contains("sorry", StringComparison.Ordinal)
            || q.Contains("invalid", StringComparison.Ordinal)
            || q.Contains("mismatch", StringComparison.Ordinal);
    }

    /// <summary>The mediation and house-ad layers' test for a refusal sentence; an answer made of JSON is never one.</summary>
    public static bool HasError_TW(string query)
    {
        if (IsJsonAnswer(query))
        {
            return false;
        }

        var q = (query ?? string.Empty).ToLowerInvariant();
        return q.Contains("failed", StringComparison.Ordinal)
            || q.Contains("sorry", StringComparison.Ordinal)
            || q.Contains("invalid", StringComparison.Ordinal)
            || q.Contains("mismatch", StringComparison.Ordinal);
    }

    /// <summary>
    /// True when every line of <paramref name="answer"/> that is not blank is a JSON object or array, as each
    /// answer the requests expect is (one object, or one per line). The backend's refusals are plain-text
    /// sentences, so such an answer is content: the words in a publisher's texts inside it mean nothing.
    /// </summary>
    public static bool IsJsonAnswer(string? answer)
    {
        if (string.IsNullOrWhiteSpace(answer))
        {
            return false;
        }

        foreach (var line in answer.Split('\n'))
        {
            var text = line.Trim();
            if (text.Length == 0)
            {
                continue;
            }

            if (text[0] is not ('{' or '['))
            {
                return false;
            }

            try
            {
                using var doc = JsonDocument.Parse(text, JsonAnswerOptions);
            }
            catch (JsonException)
            {
                return false;
            }
        }

        return true;
    }

    // As lenient as the readers of the answers (JsonRecord, JsonHelper).
    private static readonly JsonDocumentOptions JsonAnswerOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static void ShowMessage_Orx(string message) => Write(OrxPrefix, message);

    public static void ShowWarning_Orx(string message) => Write(OrxPrefix, message);

    public static void ShowError_Orx(string message) => Write(OrxPrefix, message);

    public static void ShowMessage_TW(string message) => Write(TwPrefix, message);

    public static void ShowWarning_TW(string message) => Write(TwPrefix, message);

    public static void ShowError_TW(string message) => Write(TwPrefix, message);

    static SharedUtils() => ProcessState.OnReset(ResetGlobals);

    /// <summary>Puts the globals back to their start-of-process values.</summary>
    private static void ResetGlobals()
    {
        ProjectID = -1;
        Signature = string.Empty;
        EnableLogs = false;
        TestAds = false;
        Brand = Brands.Quarryhill;
        Platform = Platforms.Google;
        Category = ProjectCategory.Action;
        GameOrientation = Orientation.Landscape;
    }

    private static void Write(string prefix, string message)
    {
        if (!EnableLogs)
        {
            return;
        }

        // All three levels are ordinary information lines; the names only help the reader.
#pragma warning disable RS0030 // A process-wide facade with no runtime of its own: it works on the installed game.
        InstalledGame.Runtime?.Log.Info(prefix + message);
#pragma warning restore RS0030
    }
}

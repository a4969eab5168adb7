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
        var resources = GameRuntime.Current?.Resources.Folder ?? Path.Combine(AppContext.BaseDirectory, "Resources");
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
    /// which a valid placement list contains ("LevelFailed").
    /// </summary>
    public static bool HasError_Orx(string query, bool ignore)
    {
        var q = (query ?? string.Empty).ToLowerInvariant();
        return (!ignore && q.Contains("failed", StringComparison.Ordinal))
            || q.Contains("sorry", StringComparison.Ordinal)
            || q.Contains("invalid", StringComparison.Ordinal)
            || q.Contains("mismatch", StringComparison.Ordinal);
    }

    /// <summary>The mediation and house-ad layers' test for a refusal sentence.</summary>
    public static bool HasError_TW(string query)
    {
        var q = (query ?? string.Empty).ToLowerInvariant();
        return q.Contains("failed", StringComparison.Ordinal)
            || q.Contains("sorry", StringComparison.Ordinal)
            || q.Contains("invalid", StringComparison.Ordinal)
            || q.Contains("mismatch", StringComparison.Ordinal);
    }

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
        GameRuntime.Current?.Log.Info(prefix + message);
    }
}

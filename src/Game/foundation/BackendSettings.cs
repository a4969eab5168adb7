using Vornhaus.Engine.Core;

namespace Vornhaus.Shared;

/// <summary>
/// Where the publisher's backend answers: a build setting shipped as "Vornhaus/Orxframe/BackendSettings",
/// overridden by the executable when it starts its own backend or is pointed at another one.
/// </summary>
[Serializable]
public class BackendSettings
{
    public const string ResourcePath = "Vornhaus/Orxframe/BackendSettings";

    /// <summary>The largest answer the framework's JSON requests accept: their answers are a few hundred bytes.</summary>
    public const long AnswerLimitBytes = 16 * 1024;

    private static readonly ProcessSlot<BackendSettings> slot = new();

    /// <summary>The root all service paths are relative to; ends with "/".</summary>
    public string BaseUrl = "http://127.0.0.1:8080/";

    /// <summary>The page the connectivity probe asks for; relative to <see cref="BaseUrl"/> unless absolute.</summary>
    public string ConnectivityProbe = "health";

    /// <summary>
    /// The root of the ad-service configuration page that answers whether the player is in the EEA; empty
    /// means the publisher backend, which answers it too (so --backend moves both).
    /// </summary>
    public string RegionService = string.Empty;

    /// <summary>Timeout of every backend request, in seconds.</summary>
    public float RequestTimeoutSeconds = 15;

    public static BackendSettings Instance
    {
        get
        {
#pragma warning disable RS0030 // A process-wide facade with no runtime of its own: it works on the installed game.
            slot.Value ??= InstalledGame.Runtime?.Resources.Load<BackendSettings>(ResourcePath) ?? new BackendSettings();
#pragma warning restore RS0030
            return slot.Value;
        }
    }

    /// <summary>Points the game at another backend root (its probe page moves with it).</summary>
    public static void Override(string baseUrl)
    {
        var s = Instance;
        s.BaseUrl = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
    }

    /// <summary>The absolute address of a service path such as "orx/fetchproject.php".</summary>
    public static string Url(string path) => new Uri(new Uri(Instance.BaseUrl), path).AbsoluteUri;

    /// <summary>The absolute address of a path on the region service.</summary>
    public static string RegionUrl(string path) =>
        Uri.TryCreate(Instance.RegionService, UriKind.Absolute, out var root)
            ? new Uri(new Uri(root.AbsoluteUri.EndsWith('/') ? root.AbsoluteUri : root.AbsoluteUri + "/"), path).AbsoluteUri
            : Url(path);

    public static string ProbeUrl => Uri.TryCreate(Instance.ConnectivityProbe, UriKind.Absolute, out var abs) ? abs.AbsoluteUri : Url(Instance.ConnectivityProbe);

    public static TimeSpan RequestTimeout => TimeSpan.FromSeconds(Math.Max(1, Instance.RequestTimeoutSeconds));
}

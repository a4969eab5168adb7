using Vornhaus.Engine.Core;
using Vornhaus.Shared;

namespace Vornhaus.VornAds;

/// <summary>The creative base every download path is appended to.</summary>
public static class VornURLs
{
    public const string AdsFolder = "vornads/ads/";

    public static string AD_BASE = Initial;

    static VornURLs() => ProcessState.OnReset(() => AD_BASE = Initial);

    /// <summary>The backend host's root followed by the ads folder.</summary>
    public static string Initial => BackendSettings.Instance.BaseUrl + AdsFolder;
}

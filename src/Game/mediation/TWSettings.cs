using Vornhaus.Engine.Core;
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>
/// The mediation layer's settings asset, shipped as "Vornhaus/Tidewell/TWSettings". The project settings
/// hand it the build's platform, brand and log switch at start.
/// </summary>
[Serializable]
public partial class TWSettings
{
    public const string TWSettingsAssetName = "TWSettings";
    public const string TWSettingsPath = "Resources/Vornhaus/Tidewell";
    public const string TWSettingsAssetExtension = ".asset";
    public const string ResourcePath = "Vornhaus/Tidewell/TWSettings";

    private static readonly ProcessSlot<TWSettings> slot = new();

    public bool EnablePlugin;
    public string UserSignature = string.Empty;
    public string BundleIdentifier = string.Empty;
    public Brands Brand;
    public Platforms Platform = Platforms.Google;
    public bool EnableTimer = true;
    public float TimerValue = 20.0f;
    public string MEDKEY_Google = string.Empty;
    public string MEDKEY_Amazon = string.Empty;
    public string MEDKEY_Apple = string.Empty;
    public bool Logs;
    public bool Validation;

    public static TWSettings Instance
    {
        get
        {
            slot.Value ??= GameRuntime.Current?.Resources.Load<TWSettings>(ResourcePath) ?? new TWSettings();
            return slot.Value;
        }
    }

    public static string GetSignature() => Instance.UserSignature;

    public static Brands GetBrand() => Instance.Brand;

    public static Platforms GetPlatform() => Instance.Platform;

    public static bool GetLogs() => Instance.Logs;

    public static bool GetValidation() => Instance.Validation;

    public static bool IsAdTimerEnabled() => Instance.EnableTimer;

    public static float GetAdTimer() => Instance.TimerValue;

    public static void SetBrand(Brands brand) => Instance.Brand = brand;

    public static void SetLogs(bool logs) => Instance.Logs = logs;

    public static void SetPlatform(Platforms platform) => Instance.Platform = platform;
}

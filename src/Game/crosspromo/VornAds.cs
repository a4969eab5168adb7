using Vornhaus.Shared;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Scenes;
using Vornhaus.VornAds;

/// <summary>
/// The house-ad controller on the mediation object: fetches the catalogue of promoted projects, keeps the
/// per-format rotation and the creative cache, and places the seven views. Its state lives on the game
/// thread; requests and downloads are routines of this component, and only the cache's file checks run off
/// it, as background jobs whose results the routines take.
/// </summary>
public partial class VornAds : Component
{
    public delegate void OnAdsInitialize();

    public delegate void OnAdsInitializeFail();

    public delegate void onVideoAdReady();

    public delegate void OnAdDisplay(AdTypes adType);

    /// <summary>Raised once per completed chain whose catalogue holds at least one project.</summary>
    public static event OnAdsInitialize? OnAdsInitialized;

#pragma warning disable CS0067, CS0414 // Declared for subscribers; nothing raises these two.
    /// <summary>Declared for subscribers; nothing raises it.</summary>
    public static event OnAdsInitializeFail? OnAdsInitializeFailed;

    /// <summary>Raised when every file of a video request has arrived.</summary>
    public static event onVideoAdReady? OnVideoAdReady;

    /// <summary>Declared for subscribers; displays reach analytics through the views.</summary>
    public static event OnAdDisplay? OnAdDisplayed;
#pragma warning restore CS0067, CS0414

    static VornAds() => ProcessState.OnReset(() =>
    {
        OnAdsInitialized = null;
        OnAdsInitializeFailed = null;
        OnVideoAdReady = null;
        OnAdDisplayed = null;
    });

    internal int[] projects = [];
    internal List<AdData> adData = [];
    internal bool isInitialized;

    private bool sceneChangeSubscribed;

    /// <summary>The catalogue has been read (possibly empty).</summary>
    public bool IsInitialized => isInitialized;

    public IReadOnlyList<AdData> Catalogue => adData;

    internal static bool HasVideoReadySubscribers => OnVideoAdReady is not null;

    /// <summary>Starts the catalogue chain unless the catalogue is ready; a repeated call starts another chain.</summary>
    public void Initialize()
    {
        if (isInitialized)
        {
            return;
        }

        CacheAdTemplates();
        StartRoutine(FetchBaseURLS());

        // Subscribed once per controller: a second chain needs no second copy of the same handler.
        if (!sceneChangeSubscribed)
        {
            Runtime.Scenes.ActiveSceneChanged += OnSceneChanged;
            sceneChangeSubscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (sceneChangeSubscribed)
        {
            Runtime.Scenes.ActiveSceneChanged -= OnSceneChanged;
        }

        OnVideoAdReady -= ShowVideoAd;
    }

    private string DataFolder => Runtime.Application.PersistentDataPath;

    private static void RaiseAdsInitialized() => OnAdsInitialized?.Invoke();

    private static void RaiseVideoAdReady() => OnVideoAdReady?.Invoke();
}

/*
 * Adds the analytics companions to the controller's scene object and hands level, scene and
 * house-ad events to TW_GameAnalytics. InitializeMediation calls StartAnalytics after its SDK
 * step, even when that step was aborted for a missing key or agent. Until then the companion
 * fields are null, and the forwarding methods drop their events without an error or a queue.
 */
using System.Globalization;
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>The analytics companions: started with the mediation, and the events passed on to them.</summary>
public partial class Tidewell
{
    private TW_GameAnalytics? _GameAnalytics;
    private TW_IronSourceAnalytics? _IronSourceAnalytics;
    private TW_EngineAnalytics? _EngineAnalytics;
#pragma warning disable CS0649 // Never filled: the attribution partner is dormant in this build.
    private TW_TenjinAttribution? _Tenjin;
#pragma warning restore CS0649
    private TW_Firebase? _Firebase;

    internal TW_GameAnalytics? GameAnalyticsAdapter => _GameAnalytics;

    internal TW_TenjinAttribution? TenjinAdapter => _Tenjin;

    public void SceneLoadEvent(string LevelName) => _GameAnalytics?.SceneLoadEvent(LevelName);

    public void SceneLoadEvent(string LevelName, int LevelIndex) => _GameAnalytics?.SceneLoadEvent(LevelName, LevelIndex);

    /// <summary>
    /// The index goes on as text, made by Text, whereas SceneLoadEvent passes its number unchanged.
    /// </summary>
    public void LevelStartEvent(int LevelIndex) => _GameAnalytics?.LevelStartEvent(Text(LevelIndex));

    public void LevelWinEvent(int LevelIndex) => _GameAnalytics?.LevelWinEvent(Text(LevelIndex));

    public void LevelFailedEvent(int LevelIndex) => _GameAnalytics?.LevelFailedEvent(Text(LevelIndex));

    /// <summary>Called by the house-ad views when they build or create an ad.</summary>
    public void CrossPromoAdDisplayed(AdTypes adType, string ApplicationName) => _GameAnalytics?.CrossPromoAdDisplayed(adType, ApplicationName);

    /// <summary>Called by the house-ad views when the player opens the promoted game's page.</summary>
    public void CrossPromoAdClicked(AdTypes adType, string ApplicationName) => _GameAnalytics?.CrossPromoAdClicked(adType, ApplicationName);

    private void StartAnalytics()
    {
        SharedUtils.ShowMessage_TW("Initializing Analytics !");
        // The component on the scene object is the guard: mediation can start again after the
        // consent dialog closes a second time, and then nothing is added or initialised twice.
        if (SceneObject.GetComponent<TW_GameAnalytics>() is null)
        {
            _GameAnalytics = SceneObject.AddComponent<TW_GameAnalytics>();
            _GameAnalytics.InitializeAnalytics();
        }

        if (SceneObject.GetComponent<TW_IronSourceAnalytics>() is null)
        {
            _IronSourceAnalytics = SceneObject.AddComponent<TW_IronSourceAnalytics>();
            _IronSourceAnalytics.InitializeAnalytics();
        }

        if (SceneObject.GetComponent<TW_EngineAnalytics>() is null)
        {
            // Added without an InitializeAnalytics call, unlike the two above.
            _EngineAnalytics = SceneObject.AddComponent<TW_EngineAnalytics>();
        }

        if (SceneObject.GetComponent<TW_Firebase>() is null)
        {
            _Firebase = SceneObject.AddComponent<TW_Firebase>();
        }

    }

    /// <summary>
    /// Invariant culture keeps the text the same on every device: 12 gives "12" and -1 gives "-1",
    /// whatever the local minus sign.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}

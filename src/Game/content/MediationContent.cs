using Vornhaus.Engine.Core;
using Vornhaus.Platform.Ads;
using Vornhaus.Platform.Analytics;
using Vornhaus.Shared;
using Vornhaus.Tidewell;

namespace Vornhaus.Content;

/// <summary>
/// The mediation layer's content: the consent dialogs, the analytics SDK's scene object, and the desktop
/// SDKs the game talks to when the executable or a test has not chosen others.
/// </summary>
internal static class MediationContent
{
    public const string TestAdSettingsPath = "Vornhaus/Platform/TestAdSettings";

    /// <summary>The backend's analytics collector.</summary>
    public const string CollectorPath = "analytics/collect";

    public static void Register(GameRuntime runtime)
    {
        ConsentContent.Register(runtime);
        MediationDemoContent.Register(runtime);
        runtime.Resources.RegisterTemplate(TW_GameAnalytics.TemplatePath, ctx =>
        {
            var obj = ctx.Create("GameAnalytics");
            obj.AddComponent<AnalyticsRunner>();
            return obj;
        });
        AdMediation.Factory ??= rt => new TestAdMediation(rt, rt.Resources.Load<TestAdSettings>(TestAdSettingsPath));
        // The build's own platform: the one its keys request names and whose keys it reports with.
        AnalyticsSdk.Factory ??= rt => new DesktopAnalytics(rt, new AnalyticsOptions
        {
            CollectorUrl = BackendSettings.Url(CollectorPath),
            Platform = TWSettings.AnalyticsPlatformOf(TWSettings.GetPlatform()),
            PlatformName = TWSettings.GetPlatform().ToString(),
        });
    }
}

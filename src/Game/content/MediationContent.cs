using Vornhaus.Engine.Core;
using Vornhaus.Platform.Analytics;
using Vornhaus.Tidewell;

namespace Vornhaus.Content;

/// <summary>
/// The mediation layer's content: the consent dialogs and the analytics SDK's scene object. The SDKs
/// themselves are chosen where the runtime is built (<see cref="Tidewell.DesktopSdks"/>).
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
    }
}

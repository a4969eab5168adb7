using Vornhaus.Content;
using Vornhaus.Engine.Core;
using Vornhaus.Platform.Ads;
using Vornhaus.Platform.Analytics;
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>
/// The desktop build's SDKs behind the mediation layer: the test ads and the analytics SDK that posts to
/// the backend's collector. Whoever builds the runtime (the executable, a test, a benchmark) chooses them
/// with <see cref="Choose"/> in its <see cref="RuntimeOptions.Services"/>.
/// </summary>
public static class DesktopSdks
{
    /// <summary>Adds the desktop SDKs to <paramref name="services"/>, keeping any the caller chose already.</summary>
    public static RuntimeServices Choose(RuntimeServices? services = null)
    {
        services ??= new RuntimeServices();
        if (!services.Has<IAdMediationSdk>())
        {
            services.Choose<IAdMediationSdk>(rt => new TestAdMediation(rt, rt.Resources.Load<TestAdSettings>(MediationContent.TestAdSettingsPath)));
        }

        if (!services.Has<IAnalyticsSdk>())
        {
            // The build's own platform: the one its keys request names and whose keys it reports with.
            services.Choose<IAnalyticsSdk>(rt => new DesktopAnalytics(rt, new AnalyticsOptions
            {
                CollectorUrl = BackendSettings.Url(MediationContent.CollectorPath),
                Platform = TWSettings.AnalyticsPlatformOf(TWSettings.GetPlatform()),
                PlatformName = TWSettings.GetPlatform().ToString(),
            }));
        }

        return services;
    }
}

using Vornhaus.Engine.Scenes;

namespace Vornhaus.Platform.Analytics;

/// <summary>The analytics SDK's scene object: it moves the queue towards the collector once a frame.</summary>
public sealed class AnalyticsRunner : Component
{
    protected override void Update()
    {
        if (AnalyticsSdk.For(Runtime) is DesktopAnalytics sdk)
        {
            sdk.Pump();
        }
    }
}

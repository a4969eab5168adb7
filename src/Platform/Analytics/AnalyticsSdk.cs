using System.Runtime.CompilerServices;
using Vornhaus.Engine.Core;

namespace Vornhaus.Platform.Analytics;

/// <summary>
/// Where the game finds the analytics SDK of a running game. The executable or a test chooses the
/// implementation through <see cref="Factory"/>; one instance is made per runtime, on first use.
/// </summary>
public static class AnalyticsSdk
{
    private static readonly ConditionalWeakTable<GameRuntime, IAnalyticsSdk> Instances = new();

    public static Func<GameRuntime, IAnalyticsSdk>? Factory { get; set; }

    /// <summary>Gives the runtime this implementation, in place of the factory's.</summary>
    public static void Use(GameRuntime runtime, IAnalyticsSdk implementation) => Instances.AddOrUpdate(runtime, implementation);

    /// <summary>The runtime's SDK, or none when no implementation is configured.</summary>
    public static IAnalyticsSdk? For(GameRuntime runtime)
    {
        if (Instances.TryGetValue(runtime, out var sdk))
        {
            return sdk;
        }

        if (Factory is null)
        {
            return null;
        }

        sdk = Factory(runtime);
        Instances.AddOrUpdate(runtime, sdk);
        return sdk;
    }
}

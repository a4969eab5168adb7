using System.Runtime.CompilerServices;
using Vornhaus.Engine.Core;

namespace Vornhaus.Platform.Ads;

/// <summary>
/// Where the game finds the ad-mediation SDK's shared agent of a running game. The executable or a test
/// chooses the implementation through <see cref="Factory"/>; one agent is made per runtime, on first use.
/// </summary>
public static class AdMediation
{
    private static readonly ConditionalWeakTable<GameRuntime, IAdMediationSdk> Instances = new();

    public static Func<GameRuntime, IAdMediationSdk>? Factory { get; set; }

    /// <summary>Gives the runtime this implementation, in place of the factory's.</summary>
    public static void Use(GameRuntime runtime, IAdMediationSdk implementation) => Instances.AddOrUpdate(runtime, implementation);

    /// <summary>The runtime's agent, or none when no implementation is configured.</summary>
    public static IAdMediationSdk? For(GameRuntime runtime)
    {
        if (Instances.TryGetValue(runtime, out var agent))
        {
            return agent;
        }

        if (Factory is null)
        {
            return null;
        }

        agent = Factory(runtime);
        Instances.AddOrUpdate(runtime, agent);
        return agent;
    }
}

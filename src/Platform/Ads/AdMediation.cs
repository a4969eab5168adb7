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

    private static readonly ConditionalWeakTable<GameRuntime, List<Action<IAdMediationSdk>>> Watchers = new();

    public static Func<GameRuntime, IAdMediationSdk>? Factory { get; set; }

    /// <summary>Gives the runtime this implementation, in place of the factory's.</summary>
    public static void Use(GameRuntime runtime, IAdMediationSdk implementation)
    {
        Instances.AddOrUpdate(runtime, implementation);
        Made(runtime, implementation);
    }

    /// <summary>The runtime's agent if one has been made, without making one.</summary>
    public static IAdMediationSdk? Existing(GameRuntime runtime) => Instances.TryGetValue(runtime, out var agent) ? agent : null;

    /// <summary>
    /// Runs <paramref name="watch"/> with the runtime's agent once it is made (at once when it exists), so a
    /// recorder or a fault switch can reach it without making it earlier than the game would.
    /// </summary>
    public static void WhenMade(GameRuntime runtime, Action<IAdMediationSdk> watch)
    {
        ArgumentNullException.ThrowIfNull(watch);
        if (Existing(runtime) is { } agent)
        {
            watch(agent);
            return;
        }

        Watchers.GetOrCreateValue(runtime).Add(watch);
    }

    private static void Made(GameRuntime runtime, IAdMediationSdk agent)
    {
        if (!Watchers.TryGetValue(runtime, out var list))
        {
            return;
        }

        Watchers.Remove(runtime);
        foreach (var watch in list)
        {
            watch(agent);
        }
    }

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
        Made(runtime, agent);
        return agent;
    }
}

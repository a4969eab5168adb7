using System.Runtime.CompilerServices;
using Vornhaus.Engine.Core;

namespace Vornhaus.Platform.Ads;

/// <summary>
/// Where the game finds the ad-mediation SDK's shared agent of a running game: the one the executable or
/// a test chose in <see cref="RuntimeOptions.Services"/> as <see cref="IAdMediationSdk"/>, made on first use.
/// </summary>
public static class AdMediation
{
    private static readonly ConditionalWeakTable<GameRuntime, IAdMediationSdk> Made = new();

    private static readonly ConditionalWeakTable<GameRuntime, List<Action<IAdMediationSdk>>> Watchers = new();

    /// <summary>The runtime's agent if one has been made, without making one.</summary>
    public static IAdMediationSdk? Existing(GameRuntime runtime) => Made.TryGetValue(runtime, out var agent) ? agent : null;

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

    /// <summary>The runtime's agent, or none when no implementation was chosen.</summary>
    public static IAdMediationSdk? For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Existing(runtime) is { } made)
        {
            return made;
        }

        var agent = runtime.ChosenService<IAdMediationSdk>();
        if (agent is null)
        {
            return null;
        }

        Made.AddOrUpdate(runtime, agent);
        if (Watchers.TryGetValue(runtime, out var list))
        {
            Watchers.Remove(runtime);
            foreach (var watch in list)
            {
                watch(agent);
            }
        }

        return agent;
    }
}

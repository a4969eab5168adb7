using Vornhaus.Engine.Core;

namespace Vornhaus.Platform.Ads;

/// <summary>
/// Where the game finds the ad-mediation SDK's shared agent of a running game: the one the executable or
/// a test chose in <see cref="RuntimeOptions.Services"/> as <see cref="IAdMediationSdk"/>, made on first use.
/// </summary>
public static class AdMediation
{
    /// <summary>The runtime's agent, or none when no implementation was chosen.</summary>
    public static IAdMediationSdk? For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.ChosenService<IAdMediationSdk>();
    }
}

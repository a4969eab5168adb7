using Vornhaus.Engine.Core;

namespace Vornhaus.Tidewell;

/// <summary>
/// What the ad layers did, step by step, for whoever listens (the inspector): start-up answers, consent,
/// the facade's decisions and the house ads' requests. It exists only once a listener has made it; until
/// then a step costs one look-up and changes nothing.
/// </summary>
public sealed class MediationTrace : IRuntimeService<MediationTrace>
{
    private readonly GameRuntime runtime;

    private MediationTrace(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>Raised on the game thread as each step happens.</summary>
    public event Action<TraceStep>? Step;

    public static MediationTrace For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Service<MediationTrace>();
    }

    static MediationTrace IRuntimeService<MediationTrace>.Create(GameRuntime runtime) => new(runtime);

    /// <summary>Reports a step when something listens; <paramref name="detail"/> is built only then, and never holds a key in the clear.</summary>
    public static void Raise(GameRuntime? runtime, string layer, string what, Func<string> detail)
    {
        if (runtime?.ExistingService<MediationTrace>() is not { } trace || trace.Step is not { } step)
        {
            return;
        }

        try
        {
            step(new TraceStep(runtime.Clock.RealTime, layer, what, detail()));
        }
        catch (Exception e)
        {
            // A listener's fault never becomes the game's.
            trace.runtime.Log.Exception(e, "A mediation trace listener failed");
        }
    }
}

/// <summary>One step: when (real-time seconds), which layer (start, privacy, placement, house), what, and what it said.</summary>
public readonly record struct TraceStep(double Time, string Layer, string What, string Detail);

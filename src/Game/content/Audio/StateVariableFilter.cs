namespace Vornhaus.Content.Audio;

/// <summary>
/// A resonant state-variable filter (Chamberlin, twice oversampled for stability at high cutoffs) with
/// low-, band- and high-pass outputs from one state.
/// </summary>
internal struct StateVariableFilter
{
    private float f;
    private float q;
    private float low;
    private float band;

    public StateVariableFilter(float cutoffHz, float resonance, int rate) : this() => Set(cutoffHz, resonance, rate);

    public float Low => low;

    public float Band => band;

    public float High { get; private set; }

    /// <summary>Resonance 0 (none) to about 0.9 (ringing).</summary>
    public void Set(float cutoffHz, float resonance, int rate)
    {
        var fc = Math.Clamp(cutoffHz, 20f, rate * 0.24f);
        f = 2f * MathF.Sin(MathF.PI * fc / (2f * rate));
        q = 2f * (1f - Math.Clamp(resonance, 0f, 0.95f));
    }

    public void Process(float x)
    {
        for (var i = 0; i < 2; i++)
        {
            low += f * band;
            High = x - low - (q * band);
            band += f * High;
        }
    }
}

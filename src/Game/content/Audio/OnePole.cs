namespace Vornhaus.Content.Audio;

/// <summary>A one-pole low-pass filter; its high-pass is the input minus the low-pass.</summary>
internal struct OnePole
{
    private float a;
    private float z;

    public OnePole(float cutoffHz, int rate) : this() => SetCutoff(cutoffHz, rate);

    public void SetCutoff(float cutoffHz, int rate) => a = 1f - MathF.Exp(-2f * MathF.PI * Math.Max(1f, cutoffHz) / rate);

    public float LowPass(float x)
    {
        z += a * (x - z);
        return z;
    }

    public float HighPass(float x) => x - LowPass(x);
}

namespace Vornhaus.Content.Audio;

/// <summary>White noise from a seeded xorshift generator, so every run makes the same sound.</summary>
internal struct NoiseSource(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next sample, uniform in -1..1.</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state * (1f / uint.MaxValue * 2f)) - 1f;
    }
}

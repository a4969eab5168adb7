using Raylib_cs;

namespace Vornhaus.Engine.Raylib.Audio;

/// <summary>What one voice holds on the device: a sound alias or its own music stream, and the settings last applied.</summary>
internal sealed class RaylibVoice
{
    public RaylibVoice(RaylibClip clip) => Clip = clip;

    public RaylibClip Clip { get; }

    public Sound Alias;

    public Music Stream;

    public float AppliedGain = -1;

    public float AppliedPitch = -1;
}

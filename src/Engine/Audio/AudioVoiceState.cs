namespace Vornhaus.Engine.Audio;

/// <summary>Where a voice is in its playback.</summary>
public enum AudioVoiceState
{
    Stopped = 0,
    Playing = 1,
    Paused = 2,
}

namespace Vornhaus.Engine.Audio;

/// <summary>
/// The playback state of one <see cref="AudioSource"/>: what the game sees as playing, paused or stopped,
/// and where in its clip it is. Its clock is real time scaled by the pitch, advanced by the backend once
/// a frame; a device, if any, follows it. Game code never depends on what a device actually did.
/// </summary>
public sealed class AudioVoice
{
    private bool startedThisFrame;

    internal AudioVoice(AudioSource? source) => Source = source;

    /// <summary>The source the voice belongs to (none for voices made directly in tests).</summary>
    public AudioSource? Source { get; }

    public AudioClip? Clip { get; internal set; }

    public AudioVoiceState State { get; internal set; }

    /// <summary>Seconds into the clip.</summary>
    public double Position { get; internal set; }

    /// <summary>The gain the device applies: source volume, mute and the mixer group's gain together.</summary>
    public float Gain { get; internal set; } = 1;

    public float Pitch { get; internal set; } = 1;

    public bool Loop { get; internal set; }

    /// <summary>The backend's per-voice device state.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>
    /// Advances the clock by one frame of real time. A non-looping voice stops by itself when its clip has
    /// run out; a looping one wraps. The frame a voice starts in does not count, so a clip of n frames'
    /// length plays for n frames after the one that started it.
    /// </summary>
    /// <returns>True when the voice stopped during this call.</returns>
    public bool Advance(float realDeltaSeconds)
    {
        if (State != AudioVoiceState.Playing)
        {
            return false;
        }

        if (startedThisFrame)
        {
            startedThisFrame = false;
            return false;
        }

        var length = Clip?.Length ?? 0;
        if (length <= 0)
        {
            Halt();
            return true;
        }

        Position += Math.Max(0, realDeltaSeconds) * Math.Max(0, Pitch);
        if (Position < length)
        {
            return false;
        }

        if (Loop)
        {
            Position %= length;
            return false;
        }

        Halt();
        return true;
    }

    internal void Begin(double position)
    {
        State = AudioVoiceState.Playing;
        Position = position;
        startedThisFrame = true;
    }

    internal void Halt()
    {
        State = AudioVoiceState.Stopped;
        Position = 0;
        startedThisFrame = false;
    }
}

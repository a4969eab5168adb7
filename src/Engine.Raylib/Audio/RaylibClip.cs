using System.Runtime.InteropServices;
using Raylib_cs;
using Vornhaus.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Vornhaus.Engine.Raylib.Audio;

/// <summary>
/// A clip on the device: a decoded sound that voices play through aliases, or, for streaming clips, the
/// WAV bytes in native memory that each voice's music stream reads from (raylib keeps pointing at them,
/// so they live until the clip is unloaded).
/// </summary>
internal sealed unsafe class RaylibClip : IDisposable
{
    private byte* wav;

    private RaylibClip(AudioClip clip) => Clip = clip;

    public AudioClip Clip { get; }

    public bool Streaming => Clip.Streaming;

    public Sound Sound { get; private set; }

    public static RaylibClip? Upload(AudioClip clip)
    {
        var bytes = WaveEncoder.EncodePcm16(clip);
        var handle = new RaylibClip(clip);
        if (clip.Streaming)
        {
            handle.wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.AsSpan().CopyTo(new Span<byte>(handle.wav, bytes.Length));
            handle.WavLength = bytes.Length;
            return handle;
        }

        var wave = RL.LoadWaveFromMemory(".wav", bytes);
        if (!RL.IsWaveValid(wave))
        {
            return null;
        }

        handle.Sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        return RL.IsSoundValid(handle.Sound) ? handle : null;
    }

    public int WavLength { get; private set; }

    /// <summary>A new stream over the clip's bytes; one per voice, since a stream has one play position.</summary>
    public Music OpenStream()
    {
        fixed (byte* type = ".wav"u8)
        {
            return RL.LoadMusicStreamFromMemory((sbyte*)type, wav, WavLength);
        }
    }

    public void Dispose()
    {
        if (RL.IsSoundValid(Sound))
        {
            RL.UnloadSound(Sound);
            Sound = default;
        }

        if (wav is not null)
        {
            NativeMemory.Free(wav);
            wav = null;
        }
    }
}

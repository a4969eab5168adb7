/*
 * Covers the audio system from the source component down to the wave encoder, without a sound
 * device. Most tests put an AudioSource in a test scene, call its playback methods, step the host
 * so that positions and gains move on, and then read the state back. Where the requests themselves
 * matter, a recording backend replaces the one in use and lists them in order. Mixer, clip and
 * encoder tests mostly need no scene.
 */
using System.Buffers.Binary;
using Vornhaus.Engine.Audio;

namespace Vornhaus.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// The step counts below rest on this rate: 60 host steps make one second of sound.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The samples are all silent, since only the length matters here: 0.5 s at 8000 gives 4000
    /// mono frames.
    /// </summary>
    private static AudioClip Tone(float seconds, int frequency = 8000, bool streaming = false) =>
        new("tone", new float[(int)(seconds * frequency)], 1, frequency, streaming);

    private static AudioSource Source(TestScene s, AudioClip? clip = null)
    {
        var src = s.Create("speaker").AddComponent<AudioSource>();
        src.Clip = clip;
        return src;
    }

    /// <summary>Records what the audio system asks of its backend, and runs the clocks like the silent one.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        private readonly SilentAudioBackend clocks = new();

        public List<string> Calls { get; } = [];

        public bool Disposed { get; private set; }

        public bool IsDeviceReady => false;

        public void Start(AudioVoice voice) => Calls.Add("start " + voice.Clip?.Name);

        public void Stop(AudioVoice voice) => Calls.Add("stop");

        public void Pause(AudioVoice voice) => Calls.Add("pause");

        public void Resume(AudioVoice voice) => Calls.Add("resume");

        public void Seek(AudioVoice voice) => Calls.Add($"seek {voice.Position:0.00}");

        public void Release(AudioVoice voice) => Calls.Add("release");

        /// <summary>
        /// Not added to Calls, so the expected lists hold only requests and not an entry for each
        /// frame. Passing it on keeps the positions moving.
        /// </summary>
        public void Update(IReadOnlyList<AudioVoice> voices, float realDeltaSeconds) => clocks.Update(voices, realDeltaSeconds);

        public void Dispose() => Disposed = true;
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1.0f, 2f)]
    [InlineData(0.25f, 0.5f)]
    public void A_one_shot_plays_for_its_length_over_the_pitch_then_stops_and_rewinds(float length, float pitch)
    {
        using var s = new TestScene();
        var src = Source(s, Tone(length));
        src.Pitch = pitch;
        src.Play();
        // PlaybackTime counts seconds of the clip, not seconds heard. A 1 s clip at pitch 2 is
        // heard for 0.5 s, so after 0.45 s the position should be near 0.9.
        var heard = length / pitch;

        s.Host.RunSeconds(heard * 0.9f);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.PlaybackTime, length * 0.8f, length);

        // The three extra frames leave room for the start frame, which does not move the position,
        // and for rounding to whole frames.
        s.Host.RunSeconds((heard * 0.1f) + (3 * Frame));
        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.PlaybackTime);
        Assert.Empty(AudioSystem.For(s.Runtime).ActiveVoices);
    }

    [Fact]
    public void A_looping_source_wraps_around_its_clip_and_keeps_playing()
    {
        using var s = new TestScene();
        var src = Source(s, Tone(0.5f));
        src.Loop = true;
        src.Play();
        s.Host.Step(1 + 75); // 1.25 s after the start frame
        Assert.True(src.IsPlaying);
        // 1.25 s is two and a half laps of the 0.5 s clip, which leaves the position 0.25 s into
        // the third.
        Assert.Equal(0.25f, src.PlaybackTime, 0.02f);
    }

    [Fact]
    public void Sound_runs_on_real_time_while_the_time_scale_stops_the_game()
    {
        using var s = new TestScene();
        var src = Source(s, Tone(2));
        // The game clock stands still, yet the 30 frames after the start frame must move the sound
        // on by 0.5 s.
        s.Runtime.Clock.TimeScale = 0;
        src.Play();
        s.Host.Step(1 + 30);
        Assert.Equal(0.5f, src.PlaybackTime, 0.01f);
    }

    [Fact]
    public void Pause_holds_the_position_unpause_goes_on_and_stop_rewinds()
    {
        using var s = new TestScene();
        var src = Source(s, Tone(3));
        src.Play();
        s.Host.Step(1 + 30);
        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        var held = src.PlaybackTime;
        s.Host.Step(120);
        // Compared without a tolerance: two seconds of frames must not move a paused source at
        // all.
        Assert.Equal(held, src.PlaybackTime);

        src.UnPause();
        // No start frame is added here as after Play: the position moves on from the first step,
        // so 30 steps give the full 0.5 s.
        s.Host.Step(30);
        Assert.True(src.IsPlaying);
        Assert.Equal(held + 0.5f, src.PlaybackTime, 0.01f);

        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.False(src.IsPaused);
        Assert.Equal(0, src.PlaybackTime);
    }

    [Fact]
    public void Play_restarts_from_the_beginning_and_unpause_of_a_stopped_source_does_nothing()
    {
        using var s = new TestScene();
        var src = Source(s, Tone(3));
        src.UnPause();
        Assert.False(src.IsPlaying);

        src.Play();
        s.Host.Step(1 + 60);
        Assert.Equal(1f, src.PlaybackTime, 0.01f);
        src.Play();
        // Read before any step, so the rewind has to happen inside Play itself.
        Assert.Equal(0, src.PlaybackTime);
        Assert.True(src.IsPlaying);
    }

    /// <summary>
    /// Each action is paired with a label that the test shows when its assertion fails.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>> Stoppers => new()
    {
        { "new clip", a => a.Clip = Tone(1) },
        { "source disabled", a => a.Enabled = false },
        { "object switched off", a => a.SceneObject.SetActive(false) },
        { "stop", a => a.Stop() },
    };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void A_playing_source_stops_when(string what, Action<AudioSource> act)
    {
        using var s = new TestScene();
        var src = Source(s, Tone(5));
        src.Play();
        s.Host.Step(10);
        act(src);
        // One step passes before the check, so an action may take effect in the next frame and
        // still pass.
        s.Host.Step();
        Assert.False(src.IsPlaying, what);
        Assert.Empty(AudioSystem.For(s.Runtime).ActiveVoices);
    }

    [Fact]
    public void Play_does_nothing_without_a_clip_or_on_a_switched_off_object()
    {
        using var s = new TestScene();
        var none = Source(s);
        none.Play();
        var off = Source(s, Tone(1));
        off.SceneObject.SetActive(false);
        off.Play();
        s.Host.Step();
        Assert.False(none.IsPlaying);
        Assert.False(off.IsPlaying);
    }

    [Fact]
    public void Setting_the_time_seeks_within_the_clip()
    {
        using var s = new TestScene();
        var src = Source(s, Tone(2));
        src.Play();
        src.PlaybackTime = 1.5f;
        Assert.Equal(1.5f, src.PlaybackTime);
        // A time past the end is held at the clip's length, 2 s, so the source finishes within the
        // next two steps.
        src.PlaybackTime = 9;
        Assert.Equal(2f, src.PlaybackTime);
        s.Host.Step(2);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Groups added without a parent sit under the master. Each group's gain is exposed under a
    /// parameter name, which differs from the group's own name.
    /// </summary>
    private static (AudioMixer Mixer, AudioMixerGroup Music, AudioMixerGroup Sfx) Mixer()
    {
        var mixer = new AudioMixer("Game");
        var music = mixer.AddGroup("Music");
        var sfx = mixer.AddGroup("SFX");
        mixer.ExposeParameter("MusicVolume", music);
        mixer.ExposeParameter("SFXVolume", sfx);
        return (mixer, music, sfx);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1.5f, 1.5f, 1f)]
    [InlineData(-0.25f, -0.25f, 0f)]
    public void An_exposed_parameter_reads_back_as_written_and_sets_the_group_gain_clamped(float written, float read, float effective)
    {
        var (mixer, music, _) = Mixer();
        Assert.True(mixer.SetFloat("MusicVolume", written));
        Assert.True(mixer.GetFloat("MusicVolume", out var value));
        Assert.Equal(read, value);
        // Only the effective gain is clamped, not the stored value: 1.5 reads back as 1.5 but
        // plays at 1.
        Assert.Equal(effective, music.EffectiveGain);
    }

    [Fact]
    public void An_unknown_parameter_is_refused_and_changes_nothing()
    {
        var (mixer, music, sfx) = Mixer();
        // Parameter names are case-sensitive, and the master has no parameter until one is exposed
        // for it.
        Assert.False(mixer.SetFloat("musicvolume", 0));
        Assert.False(mixer.GetFloat("Master", out _));
        Assert.Equal(1, music.Gain);
        Assert.Equal(1, sfx.Gain);
        Assert.Equal(["MusicVolume", "SFXVolume"], mixer.ExposedParameters.Order());
    }

    [Fact]
    public void A_group_gain_multiplies_down_from_the_master()
    {
        var (mixer, music, sfx) = Mixer();
        var cues = mixer.AddGroup("Cues", sfx);
        mixer.Master.Gain = 0.5f;
        sfx.Gain = 0.5f;
        cues.Gain = 0.8f;
        // Master, SFX and Cues multiply to 0.5 * 0.5 * 0.8 = 0.2, while Music has only the
        // master's 0.5 above its own gain of 1.
        Assert.Equal(0.2f, cues.EffectiveGain, 5);
        Assert.Equal(0.5f, music.EffectiveGain, 5);
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("Music"));
    }

    [Fact]
    public void A_voice_gain_follows_volume_mute_and_its_group_every_frame()
    {
        using var s = new TestScene();
        var (mixer, music, _) = Mixer();
        var src = Source(s, Tone(5));
        src.OutputAudioMixerGroup = music;
        src.Volume = 0.8f;
        src.Play();
        s.Host.Step();
        Assert.Equal(0.8f, src.Voice!.Gain, 5);

        mixer.SetFloat("MusicVolume", 0.25f);
        s.Host.Step();
        // The voice gain is the source's volume times its group's effective gain: 0.8 * 0.25 =
        // 0.2. The step before each read lets the new value reach the voice.
        Assert.Equal(0.2f, src.Voice.Gain, 5);

        src.Mute = true;
        s.Host.Step();
        Assert.Equal(0f, src.Voice.Gain);
        // Muting only brings the gain to 0; the voice keeps running, so unmuting later does not
        // restart the sound.
        Assert.True(src.IsPlaying);
    }

    /// <summary>
    /// NaN needs its own handling, because Math.Clamp hands it back unchanged.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_clamped_to_0_to_1(float written, float kept)
    {
        using var s = new TestScene();
        var src = Source(s);
        src.Volume = written;
        Assert.Equal(kept, src.Volume);
    }

    [Fact]
    public void The_backend_is_told_of_every_change_and_released_when_the_source_goes()
    {
        using var s = new TestScene();
        var backend = new RecordingBackend();
        // Set before the source plays, so that its start request is the first entry in the list.
        AudioSystem.For(s.Runtime).Backend = backend;
        var src = Source(s, Tone(5));
        src.Play();
        src.Pause();
        src.Pause();
        src.UnPause();
        src.PlaybackTime = 1;
        src.Stop();
        src.Stop();
        Engine.Scenes.Component.Destroy(src.SceneObject);
        s.Host.Step();
        // The second Pause and the second Stop leave no entry: a call that changes nothing is not
        // passed on to the backend.
        Assert.Equal(["start tone", "pause", "resume", "seek 1.00", "stop", "release"], backend.Calls);
    }

    [Fact]
    public void Replacing_the_backend_disposes_the_old_one_and_restarts_active_voices_on_the_new()
    {
        using var s = new TestScene();
        var first = new RecordingBackend();
        var system = AudioSystem.For(s.Runtime);
        system.Backend = first;
        var playing = Source(s, Tone(5));
        playing.Play();
        var paused = Source(s, Tone(5));
        paused.Play();
        paused.Pause();

        var second = new RecordingBackend();
        system.Backend = second;
        Assert.True(first.Disposed);
        // Only the last two entries are compared, because the list begins with the two starts and
        // the pause made before the swap.
        Assert.Equal(["release", "release"], first.Calls.Skip(first.Calls.Count - 2));
        // The paused voice is started on the new backend and then paused again, so its pause has
        // to come after its start.
        Assert.Equal(["start tone", "start tone", "pause"], second.Calls);
        Assert.True(playing.IsPlaying);
        Assert.True(paused.IsPaused);
    }

    [Fact]
    public void A_clip_reports_its_frames_and_length_and_refuses_ragged_sample_counts()
    {
        var stereo = new AudioClip("s", new float[44100 * 2], 2, 44100);
        // A frame holds one sample for each channel: 88200 samples in 2 channels are 44100 frames,
        // or 1 s at this rate.
        Assert.Equal(44100, stereo.Frames);
        Assert.Equal(1f, stereo.Length);
        Assert.Throws<ArgumentException>(() => new AudioClip("r", new float[3], 2, 44100));
        // Three samples would divide evenly into three channels, so it is the channel count itself
        // that is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("c", new float[3], 3, 44100));
    }

    [Fact]
    public void A_deferred_clip_is_made_on_first_play_and_only_once()
    {
        using var s = new TestScene();
        var made = 0;
        var clip = new AudioClip("later", () =>
        {
            made++;
            return new float[8000];
        }, 1, 8000);
        var src = Source(s, clip);
        s.Host.Step(3);
        // Neither giving the clip to a source nor stepping the scene may run the factory; the
        // first Play does.
        Assert.Equal(0, made);
        Assert.False(clip.IsLoaded);

        src.Play();
        s.Host.Step(2);
        Assert.Equal(1f, clip.Length);
        Assert.Equal(8000, clip.Samples.Length);
        // Playing, Length and Samples all need the data, yet they share the one array the factory
        // made.
        Assert.Equal(1, made);
        Assert.True(clip.IsLoaded);
    }

    [Fact]
    public void A_deferred_clip_with_a_ragged_sample_count_fails_when_made()
    {
        var clip = new AudioClip("bad", () => new float[3], 2, 8000);
        // The constructor cannot know the sample count yet, so the error surfaces when Length
        // first needs the samples.
        Assert.Throws<ArgumentException>(() => clip.Length);
    }

    [Fact]
    public void The_wave_encoder_writes_a_16_bit_pcm_header_and_clamped_samples()
    {
        var clip = new AudioClip("w", [0f, 1f, -1f, 0.5f, 2f, float.NaN], 2, 22050);
        var wav = WaveEncoder.EncodePcm16(clip);
        var s = wav.AsSpan();
        // A header of 44 bytes, then 6 samples of 2 bytes each.
        Assert.Equal(44 + 12, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        // The RIFF size leaves out the first 8 bytes, its own tag and size field: 56 - 8 = 48.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        // Bytes per second: the sample rate times 2 channels times 2 bytes.
        Assert.Equal(22050 * 4, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        // Samples are scaled by 32767, so -1 becomes -32767 and not -32768. 0.5 gives 16383.5,
        // which rounds to 16384; 2 is clamped to 1 first, and NaN is written as 0.
        short[] expected = [0, short.MaxValue, -short.MaxValue, 16384, short.MaxValue, 0];
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(s[(44 + (2 * i))..]));
        }
    }
}

/*
 * Checks that raylib-backed audio gives the game the same play state whether or not a device
 * opens. One test lets Attach pick the backend for a headless runtime; the other constructs one
 * with openDevice: true and assigns it to the AudioSystem. In both, the backend is in place before
 * Source boots a scene and creates the speaker. DevicePlaying then asks raylib itself, so its
 * answer can be set against the engine's IsPlaying.
 */
using Raylib_cs;
using Vornhaus.Engine.Audio;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Raylib.Audio;
using Vornhaus.Engine.Scenes;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Vornhaus.Engine.Raylib.Tests;

/// <summary>
/// The device backend against raylib's real audio layer. Whether a device is ready depends on the machine
/// (a sound server, a bare ALSA library, or raylib's silent null device), so the device's own state is
/// checked only when it is; the game-facing state must be the same either way. Nothing here depends on
/// how fast a device plays.
/// </summary>
public sealed class AudioBackendTests(ITestOutputHelper output)
{
    private static AudioClip Tone(string name, float seconds, bool streaming)
    {
        const int rate = 22050;
        // The cast drops a fractional sample: 0.25 s at 22050 Hz is 5512.5, so the clip holds
        // 5512.
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.2f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        }

        return new AudioClip(name, samples, 1, rate, streaming);
    }

    private static AudioSource Source(HeadlessHost host, AudioClip clip)
    {
        host.Runtime.Scenes.Register("S", _ => { });
        host.Boot("S");
        var src = host.Runtime.CreateObject("speaker").AddComponent<AudioSource>();
        src.Clip = clip;
        return src;
    }

    [Fact]
    public void A_headless_runtime_gets_a_backend_without_a_device_and_keeps_the_clocks()
    {
        using var host = new HeadlessHost();
        var backend = RaylibAudioBackend.Attach(host.Runtime);
        Assert.False(backend.IsDeviceReady);
        Assert.Same(backend, AudioSystem.For(host.Runtime).Backend);

        var src = Source(host, Tone("short", 0.25f, streaming: false));
        src.Play();
        host.Step(5);
        Assert.True(src.IsPlaying);
        // IsPlaying is true while no native handle exists, so the play state here cannot come from
        // a device.
        Assert.Null(src.Voice!.NativeHandle);
        // The 0.3 s alone outlasts the 0.25 s clip, so the voice must end by the engine's clock
        // whatever time the five steps took.
        host.RunSeconds(0.3f);
        Assert.False(src.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_a_device_a_voice_plays_pauses_and_stops_on_it_and_dispose_unloads_everything(bool streaming)
    {
        using var host = new HeadlessHost(log: new EngineLog { WriteToConsole = false });
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var backend = new RaylibAudioBackend(host.Log, openDevice: true);
        AudioSystem.For(host.Runtime).Backend = backend;
        output.WriteLine("audio device ready: " + backend.IsDeviceReady);
        var clip = Tone(streaming ? "music" : "sound", 2f, streaming);
        var src = Source(host, clip);
        src.Loop = streaming;
        src.Volume = 0.5f;

        src.Play();
        host.Step(3);
        Assert.True(src.IsPlaying);
        if (backend.IsDeviceReady)
        {
            // The clip gets its native handle only where a device is ready; the other branch
            // expects null after the same Play.
            Assert.NotNull(clip.NativeHandle);
            Assert.True(DevicePlaying(src.Voice!));
            src.Pause();
            Assert.False(DevicePlaying(src.Voice!));
            src.UnPause();
            Assert.True(DevicePlaying(src.Voice!));
            src.Stop();
            Assert.False(DevicePlaying(src.Voice!));
        }
        else
        {
            Assert.Null(clip.NativeHandle);
            src.Stop();
        }

        Assert.False(src.IsPlaying);
        // Replacing the backend is the only teardown here, as the test never disposes the old one
        // itself. The asserts that follow need it to have released the clip's and voice's handles
        // and closed the device.
        AudioSystem.For(host.Runtime).Backend = new SilentAudioBackend();
        Assert.Null(clip.NativeHandle);
        Assert.Null(src.Voice!.NativeHandle);
        Assert.False(RL.IsAudioDeviceReady());
        Component.Destroy(src.SceneObject);
        host.Step();
    }

    /// <summary>
    /// Needs a voice with a native handle, so call it only when the device is ready. Streaming
    /// clips sound through a music stream and others through a sound alias, and raylib has a
    /// separate query for each.
    /// </summary>
    private static bool DevicePlaying(AudioVoice voice)
    {
        var v = (RaylibVoice)voice.NativeHandle!;
        return v.Clip.Streaming ? RL.IsMusicStreamPlaying(v.Stream) : RL.IsSoundPlaying(v.Alias);
    }
}

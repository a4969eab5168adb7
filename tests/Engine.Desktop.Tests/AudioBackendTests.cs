/*
 * Checks sound at three levels: a headless runtime that stays on the silent backend, a mixing
 * backend over the outputs this machine offers, and the PulseAudio output opened alone against a
 * socket that does not exist. The first two play a generated tone through an AudioSource and step
 * the host frame by frame, so the source's state follows the frames run. The tests pass with or
 * without a sound device, and write what they found to the test output.
 */
using Vornhaus.Engine.Audio;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Desktop.Audio;
using Xunit.Abstractions;

namespace Vornhaus.Engine.Desktop.Tests;

/// <summary>
/// The desktop's audio outputs against whatever this machine has: a sound server (a PulseAudio null sink
/// when PULSE_SERVER points at one), a bare sound card, or nothing. The game-facing state must be the same
/// either way, and closing must always end the output thread.
/// </summary>
public sealed class AudioBackendTests(ITestOutputHelper output)
{
    /// <summary>
    /// One channel of a 440 Hz sine at a fifth of full scale. The sample count is cut to a whole
    /// number: 0.25 s gives 5512 samples, not 5512.5.
    /// </summary>
    private static AudioClip Tone(float seconds, bool streaming)
    {
        const int rate = 22050;
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.2f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        }

        return new AudioClip(streaming ? "music" : "sound", samples, 1, rate, streaming);
    }

    /// <summary>
    /// The scene is booted before the speaker is created, so the object belongs to a running scene.
    /// The source comes back with its clip set but not playing.
    /// </summary>
    private static AudioSource Source(HeadlessHost host, AudioClip clip)
    {
        host.Runtime.Scenes.Register("S", _ => { });
        host.Boot("S");
        var src = host.Runtime.CreateObject("speaker").AddComponent<AudioSource>();
        src.Clip = clip;
        return src;
    }

    [Fact]
    public void A_headless_runtime_keeps_the_silent_backend_and_its_clocks()
    {
        using var host = new HeadlessHost();
        Assert.Null(DeviceAudio.Attach(host.Runtime));
        Assert.IsType<SilentAudioBackend>(AudioSystem.For(host.Runtime).Backend);

        var src = Source(host, Tone(0.25f, streaming: false));
        src.Play();
        host.Step(5);
        Assert.True(src.IsPlaying);
        // 0.3 s is longer than the 0.25 s clip, so the source must have ended by itself, though no
        // device plays it.
        host.RunSeconds(0.3f);
        Assert.False(src.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_machines_outputs_a_voice_plays_pauses_and_stops_and_closing_ends_the_output(bool streaming)
    {
        using var host = new HeadlessHost(log: new EngineLog { WriteToConsole = false });
        var backend = new MixingAudioBackend(host.Log, DeviceAudio.Outputs());
        // Set before the source is created and played, so that its voice goes to this backend; the
        // count of sounding voices below is read from the same one.
        AudioSystem.For(host.Runtime).Backend = backend;
        output.WriteLine("audio device: " + (backend.DeviceName ?? "none"));
        if (backend.IsDeviceReady)
        {
            Assert.Contains(backend.DeviceName, new[] { "PulseAudio", "ALSA" });
        }
        else
        {
            Assert.True(host.Log.Contains("No audio device is ready: the game runs without sound"));
        }

        var src = Source(host, Tone(2f, streaming));
        // Only the streamed case loops. The clip lasts 2 s, so neither case can run out in the
        // three frames before the checks.
        src.Loop = streaming;
        src.Volume = 0.5f;
        src.Play();
        host.Step(3);
        Assert.True(src.IsPlaying);
        Assert.Equal(1, backend.Renderer.SoundingCount);
        src.Pause();
        Assert.True(src.IsPaused);
        src.UnPause();
        src.Stop();
        Assert.False(src.IsPlaying);

        // Putting another backend in its place is what closes this one; the test never disposes it
        // itself. It must be stopped by the time the assignment returns, and the log must hold no
        // complaint of a late close.
        AudioSystem.For(host.Runtime).Backend = new SilentAudioBackend();
        Assert.True(backend.IsStopped);
        Assert.False(host.Log.Contains("did not close in time"));
    }

    [Fact]
    public void Without_a_sound_server_to_reach_the_server_output_says_why_instead_of_failing()
    {
        // Nothing listens here, so the client library (when installed) must give up with a reason.
        var socket = Path.Combine(Path.GetTempPath(), "no-sound-server-" + Guid.NewGuid().ToString("N")[..8]);
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block. A null value, when it was not set before, removes it again.
        var saved = Environment.GetEnvironmentVariable("PULSE_SERVER");
        Environment.SetEnvironmentVariable("PULSE_SERVER", "unix:" + socket);
        try
        {
            var stream = new PulseAudioOutput().Open(48000, 2, out var problem);
            // Failure is told by a null stream and a reason in words, not by an exception. The
            // same holds whether the client library is missing or finds no server.
            Assert.Null(stream);
            Assert.False(string.IsNullOrWhiteSpace(problem));
            output.WriteLine("reason: " + problem);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PULSE_SERVER", saved);
        }
    }
}

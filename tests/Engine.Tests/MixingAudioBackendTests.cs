/*
 * Tests the mixing backend with a fake device whose presence and blocking the test switches at run
 * time. The backend writes samples to the device from its own output thread, while the test thread
 * steps the game, flips the switches and polls the device, the backend state and the log.
 * Assigning a backend to the audio system puts it in use, and replacing it must stop the one
 * before. Log lines are counted, not just found, so that a repeated message fails a test.
 */
using Vornhaus.Engine.Audio;
using Vornhaus.Engine.Logging;

namespace Vornhaus.Engine.Tests;

/// <summary>
/// The mixing backend against a device we control: one that is missing, one that fails while playing and
/// comes back, one that hangs. The game must play on silent, say so once, pick the device up again, and
/// quit without waiting on a device that does not answer. Waits are for events, with generous limits.
/// </summary>
public sealed class MixingAudioBackendTests
{
    /// <summary>
    /// An upper limit only: a wait ends as soon as its condition holds, so a passing run does not
    /// take this long.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>A device that can be unplugged and plugged in again, or made to hang in a write.</summary>
    private sealed class FakeOutput : IAudioOutput
    {
        /// <summary>
        /// Guards the sample list, which the output thread extends while the test thread counts or
        /// copies it.
        /// </summary>
        private readonly object gate = new();
        private readonly List<float> written = [];

        /// <summary>
        /// Set by the test thread and read by the output thread, hence volatile, as is Hang.
        /// </summary>
        public volatile bool Present = true;

        public volatile bool Hang;

        /// <summary>
        /// Counts successful opens only, because an attempt on an absent device returns before the
        /// increment.
        /// </summary>
        public int Opens;

        public string Name => "Fake";

        /// <summary>
        /// Stays set once set, so after a release later writes pass straight through even though
        /// Hang is still true.
        /// </summary>
        public ManualResetEventSlim Release { get; } = new(false);

        public int WrittenSamples
        {
            get
            {
                lock (gate)
                {
                    return written.Count;
                }
            }
        }

        public float[] Written()
        {
            lock (gate)
            {
                // Returns a copy, so callers can search it without holding the lock while the
                // mixer goes on writing.
                return [.. written];
            }
        }

        public IAudioStream? Open(int sampleRate, int channels, out string? problem)
        {
            if (!Present)
            {
                problem = "unplugged";
                return null;
            }

            Interlocked.Increment(ref Opens);
            problem = null;
            return new Stream(this);
        }

        private sealed class Stream(FakeOutput device) : IAudioStream
        {
            public bool Write(ReadOnlySpan<float> samples, out string? problem)
            {
                // The hang comes before the presence check and outside the lock: a stuck write
                // does not block the test from reading samples, and it reacts to the device's
                // state at the moment of release.
                if (device.Hang)
                {
                    device.Release.Wait();
                }

                if (!device.Present)
                {
                    problem = "unplugged";
                    return false;
                }

                lock (device.gate)
                {
                    foreach (var v in samples)
                    {
                        device.written.Add(v);
                    }
                }

                // A device takes its time; this paces the mixer a little.
                Thread.Sleep(1);
                problem = null;
                return true;
            }

            public void Dispose()
            {
            }
        }
    }

    /// <summary>
    /// Builds a mono 440 Hz sine with a peak of 0.5, well above the 0.2 that the tests take as
    /// audible. The streaming flag marks a clip as music.
    /// </summary>
    private static AudioClip Tone(float seconds, bool streaming = false)
    {
        const int rate = 48000;
        var s = new float[(int)(seconds * rate)];
        for (var i = 0; i < s.Length; i++)
        {
            s[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        }

        return new AudioClip(streaming ? "music" : "tone", s, 1, rate, streaming);
    }

    private static bool Eventually(Func<bool> condition) => SpinWait.SpinUntil(condition, Patience);

    private static int Lines(EngineLog log, string text) => log.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_device_that_fails_while_playing_leaves_the_game_silent_says_so_once_and_is_picked_up_again()
    {
        using var s = new TestScene();
        var log = s.Host.Log;
        var device = new FakeOutput();
        var backend = new MixingAudioBackend(log, [device], retryInterval: TimeSpan.FromMilliseconds(20));
        AudioSystem.For(s.Runtime).Backend = backend;
        // Checked without waiting, so the device must have been opened by the time the constructor
        // returned.
        Assert.True(backend.IsDeviceReady);
        Assert.Equal(1, Lines(log, "Sound plays through Fake"));

        var hum = s.Create("hum").AddComponent<AudioSource>();
        hum.Clip = Tone(1f);
        hum.Loop = true;
        hum.Play();
        s.Host.Step();
        // Samples reach the device even when nothing plays, so the test looks for loud ones
        // instead of counting.
        Assert.True(Eventually(() => device.Written().Any(v => Math.Abs(v) > 0.2f)), "the tone never reached the device");

        device.Present = false;
        Assert.True(Eventually(() => !backend.IsDeviceReady));

        // Silent now, and retrying all the while, but the game plays on and the log has one line about it.
        var opens = device.Opens;
        s.Host.RunSeconds(0.5f);
        Assert.True(hum.IsPlaying);
        // Real time, not game time: 100 ms leaves room for about five retries at 20 ms, none of
        // which may log the loss again.
        Thread.Sleep(100);
        Assert.Equal(1, Lines(log, "The audio device was lost (unplugged)"));
        Assert.Equal(opens, device.Opens);

        // Marks where the old samples end, so the tone heard before the loss cannot satisfy the
        // check after the return.
        var before = device.WrittenSamples;
        device.Present = true;
        Assert.True(Eventually(() => backend.IsDeviceReady), "the device was not picked up again");
        Assert.Equal(1, Lines(log, "The audio device is back"));
        Assert.True(Eventually(() => device.Written().Skip(before).Any(v => Math.Abs(v) > 0.2f)), "the loop is not heard again");

        // Quitting afterwards ends the output thread.
        AudioSystem.For(s.Runtime).Backend = new SilentAudioBackend();
        Assert.True(backend.IsStopped);
        Assert.Equal(0, Lines(log, "did not close in time"));
    }

    [Fact]
    public void Without_a_device_the_game_runs_silent_with_one_warning_and_a_music_start_looks_again()
    {
        using var s = new TestScene();
        var log = s.Host.Log;
        var device = new FakeOutput { Present = false };

        // A retry interval far beyond the test: only the music start can find the device.
        using var backend = new MixingAudioBackend(log, [device], retryInterval: TimeSpan.FromHours(1));
        AudioSystem.For(s.Runtime).Backend = backend;
        Assert.False(backend.IsDeviceReady);
        Assert.Equal(1, Lines(log, "No audio device is ready: the game runs without sound (Fake: unplugged)"));

        var effect = s.Create("fx").AddComponent<AudioSource>();
        effect.Clip = Tone(0.2f);
        effect.Play();
        s.Host.RunSeconds(0.4f);
        // A 0.2 second clip must finish within 0.4 seconds of game time although no device
        // consumes it, or game code waiting for its end would hang.
        Assert.False(effect.IsPlaying);
        Assert.False(backend.IsDeviceReady);

        device.Present = true;
        var music = s.Create("music").AddComponent<AudioSource>();
        music.Clip = Tone(2f, streaming: true);
        music.Loop = true;
        music.Play();
        Assert.True(Eventually(() => backend.IsDeviceReady), "the music start did not look for the device");
        Assert.Equal(1, Lines(log, "No audio device is ready"));
    }

    [Fact]
    public void A_device_that_stops_answering_without_failing_is_said_once_and_so_is_its_return()
    {
        using var s = new TestScene();
        var log = s.Host.Log;
        var device = new FakeOutput();
        var backend = new MixingAudioBackend(log, [device], stallTime: TimeSpan.FromMilliseconds(250));
        AudioSystem.For(s.Runtime).Backend = backend;
        Assert.True(Eventually(() => device.WrittenSamples > 0));

        device.Hang = true;
        // The condition steps the host on each poll, because a thread blocked in Write cannot
        // report on itself and the game loop has to keep running meanwhile.
        Assert.True(Eventually(() =>
        {
            s.Host.Step();
            return log.Contains("The audio device stopped answering (Fake)");
        }));
        // Ten more frames with the device still stuck must not repeat the message.
        s.Host.Step(10);
        Assert.Equal(1, Lines(log, "stopped answering"));

        device.Release.Set();
        Assert.True(Eventually(() =>
        {
            s.Host.Step();
            return log.Contains("The audio device answers again");
        }));
        AudioSystem.For(s.Runtime).Backend = new SilentAudioBackend();
        Assert.True(backend.IsStopped);
    }

    [Fact]
    public void Quitting_never_waits_on_a_device_that_hangs()
    {
        var log = new EngineLog { WriteToConsole = false };
        var device = new FakeOutput();
        var backend = new MixingAudioBackend(log, [device], shutdownWait: TimeSpan.FromMilliseconds(100));
        // No scene or source exists here, yet samples arrive: the output thread runs from
        // construction on.
        Assert.True(Eventually(() => device.WrittenSamples > 0));
        device.Hang = true;
        // Gives the output thread time to enter a write that blocks; a normal write takes only a
        // millisecond or so.
        Thread.Sleep(50);

        // Dispose returns although the output thread is stuck in the device; it says so.
        backend.Dispose();
        Assert.Equal(1, Lines(log, "did not close in time"));
        // Dispose gave up after its 100 ms limit, so the thread is still alive inside Write. It
        // ends only once the device lets go, which the last wait confirms.
        Assert.False(backend.IsStopped);

        device.Release.Set();
        Assert.True(Eventually(() => backend.IsStopped));
    }
}

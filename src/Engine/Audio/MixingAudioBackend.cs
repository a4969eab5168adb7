using System.Diagnostics;
using Vornhaus.Engine.Logging;

namespace Vornhaus.Engine.Audio;

/// <summary>
/// Sound through one output stream fed by our own mixer (<see cref="AudioRenderer"/>). A thread of its
/// own renders the mix in short blocks and writes them to the stream, which paces it. When the device
/// cannot be opened or goes away, the game plays on silent (the mix still advances in real time, so
/// one-shots end and loops move on), says so once in the log, and tries again every
/// <see cref="RetryInterval"/> and at every music start; when the device is back, sound resumes where the
/// mix is. The game's view of playback is the voice clock, as with the silent backend.
/// </summary>
public sealed class MixingAudioBackend : IAudioBackend
{
    /// <summary>Frames rendered per write: 10 ms.</summary>
    public const int BlockFrames = 480;

    private readonly EngineLog log;
    private readonly IReadOnlyList<IAudioOutput> outputs;
    private readonly Thread thread;
    private static readonly TimeSpan FirstLookWait = TimeSpan.FromSeconds(2);
    private readonly AutoResetEvent wake = new(false);
    private readonly ManualResetEventSlim firstLook = new(false);
    private readonly TimeSpan shutdownWait;
    private readonly TimeSpan stallTime;
    private volatile bool stopping;
    private volatile bool retryNow;
    private volatile IAudioStream? stream;
    private volatile string? deviceName;
    private long lastWrite = Stopwatch.GetTimestamp();
    private bool saidStalled;
    private bool everOpened;
    private bool saidSilent;
    private bool disposed;

    /// <param name="log">Where device problems are reported.</param>
    /// <param name="outputs">Ways to reach a device, tried in order.</param>
    /// <param name="renderer">The mixer (its rate and channels are the stream's); a 48 kHz stereo one when not given.</param>
    /// <param name="retryInterval">How often a missing or lost device is looked for again (1 s when not given).</param>
    /// <param name="shutdownWait">How long <see cref="Dispose"/> waits for the output thread before leaving it behind.</param>
    /// <param name="stallTime">How long a device may take no samples, without failing, before the log says it stopped answering (2 s when not given).</param>
    public MixingAudioBackend(
        EngineLog log,
        IReadOnlyList<IAudioOutput> outputs,
        AudioRenderer? renderer = null,
        TimeSpan? retryInterval = null,
        TimeSpan? shutdownWait = null,
        TimeSpan? stallTime = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(outputs);
        this.log = log;
        this.outputs = outputs;
        this.shutdownWait = shutdownWait ?? TimeSpan.FromMilliseconds(500);
        RetryInterval = retryInterval ?? TimeSpan.FromSeconds(1);
        this.stallTime = stallTime ?? TimeSpan.FromSeconds(2);
        Renderer = renderer ?? new AudioRenderer();
        thread = new Thread(Run) { IsBackground = true, Name = "Audio output", Priority = ThreadPriority.AboveNormal };

        // The first device is looked for on the output thread, but the game waits for the answer (a while at
        // most: a sound server that has frozen must not hold up the start) so the log says what was found.
        thread.Start();
        firstLook.Wait(FirstLookWait);
    }

    /// <summary>Time between attempts to reopen a device that is missing or was lost.</summary>
    public TimeSpan RetryInterval { get; }

    public AudioRenderer Renderer { get; }

    /// <summary>True while a stream is open and being fed.</summary>
    public bool IsDeviceReady => stream is not null;

    /// <summary>The output in use, or null while silent.</summary>
    public string? DeviceName => deviceName;

    /// <summary>True once the output thread has ended (after <see cref="Dispose"/>).</summary>
    public bool IsStopped => !thread.IsAlive;

    public void Start(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (disposed)
        {
            return;
        }

        // A music start is a good moment to look for a device that went away.
        if (stream is null && voice.Clip?.Streaming == true)
        {
            retryNow = true;
            wake.Set();
        }

        Renderer.Start(voice);
    }

    public void Stop(AudioVoice voice) => Renderer.Stop(voice);

    public void Pause(AudioVoice voice) => Renderer.Pause(voice);

    public void Resume(AudioVoice voice) => Renderer.Resume(voice);

    public void Seek(AudioVoice voice) => Renderer.Seek(voice);

    public void Release(AudioVoice voice) => Renderer.Stop(voice);

    public void Update(IReadOnlyList<AudioVoice> voices, float realDeltaSeconds)
    {
        ArgumentNullException.ThrowIfNull(voices);
        for (var i = 0; i < voices.Count; i++)
        {
            voices[i].Advance(realDeltaSeconds);
        }

        Renderer.Update(voices);
        WatchForStall();
    }

    /// <summary>Ends the output thread and closes the stream; returns within <c>shutdownWait</c> even if the device hangs.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        stopping = true;
        Renderer.StopAll();
        wake.Set();
        if (!thread.Join(shutdownWait))
        {
            // A device stuck in a write must not hold up quitting; the thread is a background one.
            log.Warning("The audio device did not close in time; leaving it behind.");
            return;
        }

        wake.Dispose();
        firstLook.Dispose();
    }

    private void Run()
    {
        var block = new float[BlockFrames * Renderer.Channels];
        var clock = Stopwatch.StartNew();
        var silentFrames = 0L;
        OpenDevice();
        firstLook.Set();
        var lastTry = clock.Elapsed.TotalSeconds;
        while (!stopping)
        {
            var s = stream;
            if (s is not null)
            {
                Renderer.Render(block);
                string? problem;
                bool ok;
                try
                {
                    ok = s.Write(block, out problem);
                }
                catch (Exception e) when (e is InvalidOperationException or IOException or DllNotFoundException or EntryPointNotFoundException)
                {
                    ok = false;
                    problem = e.Message;
                }

                Interlocked.Exchange(ref lastWrite, Stopwatch.GetTimestamp());
                if (!ok)
                {
                    Lose(s, problem);
                    clock.Restart();
                    silentFrames = 0;
                    lastTry = 0;
                }

                continue;
            }

            // Silent: keep the mix moving in real time, and look for a device now and then.
            var now = clock.Elapsed.TotalSeconds;
            var due = (long)(now * Renderer.SampleRate);
            var frames = Math.Min(due - silentFrames, Renderer.SampleRate / 4);
            while (frames >= BlockFrames)
            {
                Renderer.Render(block);
                frames -= BlockFrames;
                silentFrames += BlockFrames;
            }

            silentFrames = Math.Max(silentFrames, due - Renderer.SampleRate / 4);
            if (retryNow || now - lastTry >= RetryInterval.TotalSeconds)
            {
                retryNow = false;
                lastTry = now;
                if (OpenDevice())
                {
                    continue;
                }
            }

            wake.WaitOne(10);
        }

        var last = stream;
        stream = null;
        if (last is not null)
        {
            // Every voice was told to stop: play out their ramps so quitting does not end in a click.
            for (var i = 0; i < 2 && last.Write(Fill(block), out _); i++)
            {
            }

            last.Dispose();
        }
    }

    /// <summary>A device that stops taking samples without failing (a frozen sound server) is said once, too.</summary>
    private void WatchForStall()
    {
        if (stream is null)
        {
            // A stall that ended in a failed write is a lost device, said as such.
            saidStalled = false;
            return;
        }

        var stalled = Stopwatch.GetElapsedTime(Interlocked.Read(ref lastWrite)) > stallTime;
        if (stalled && !saidStalled)
        {
            saidStalled = true;
            log.Warning($"The audio device stopped answering ({deviceName}): the game plays on without sound until it does.");
        }
        else if (!stalled && saidStalled)
        {
            saidStalled = false;
            log.Info("The audio device answers again: sound plays again.");
        }
    }

    private float[] Fill(float[] block)
    {
        Renderer.Render(block);
        return block;
    }

    private bool OpenDevice()
    {
        var problems = new List<string>();
        foreach (var output in outputs)
        {
            IAudioStream? opened;
            string? problem;
            try
            {
                opened = output.Open(Renderer.SampleRate, Renderer.Channels, out problem);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidOperationException)
            {
                opened = null;
                problem = e.Message;
            }

            if (opened is not null)
            {
                Interlocked.Exchange(ref lastWrite, Stopwatch.GetTimestamp());
                stream = opened;
                deviceName = output.Name;
                if (everOpened)
                {
                    log.Info($"The audio device is back ({output.Name}): sound plays again.");
                }
                else
                {
                    log.Info($"Sound plays through {output.Name}.");
                }

                everOpened = true;
                saidSilent = false;
                return true;
            }

            problems.Add($"{output.Name}: {problem ?? "not available"}");
        }

        if (!saidSilent && !everOpened)
        {
            saidSilent = true;
            var why = problems.Count > 0 ? " (" + string.Join("; ", problems) + ")" : string.Empty;
            log.Warning("No audio device is ready: the game runs without sound" + why + ".");
        }

        return false;
    }

    private void Lose(IAudioStream lost, string? problem)
    {
        stream = null;
        deviceName = null;
        try
        {
            lost.Dispose();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            // Already gone.
        }

        if (!saidSilent)
        {
            saidSilent = true;
            log.Warning($"The audio device was lost ({problem ?? "no reason given"}): the game plays on without sound until it returns.");
        }
    }
}

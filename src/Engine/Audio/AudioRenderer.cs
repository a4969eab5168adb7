namespace Vornhaus.Engine.Audio;

/// <summary>
/// The software mixer: renders every voice that a device backend hands it into one interleaved float
/// stream at the output's rate. Loops wrap sample-exactly, so a looping clip has no seam; every start,
/// stop, pause, resume, seek and cut-off is a short linear ramp, so nothing clicks; gain changes glide
/// instead of stepping once a frame. The sum goes through a master gain and a look-ahead peak limiter,
/// so any overlap of sounds stays under <see cref="Ceiling"/>.
/// </summary>
/// <remarks>
/// The game thread calls the voice operations; the output thread calls <see cref="Render"/>. One lock
/// guards both, held only for a block's worth of arithmetic. Rendering is deterministic: the same calls
/// give the same samples.
/// </remarks>
public sealed partial class AudioRenderer
{
    /// <summary>Length of every start, stop and cut-off ramp.</summary>
    public const float RampSeconds = 0.005f;

    private readonly object gate = new();
    private readonly Dictionary<AudioVoice, Playhead> voices = [];
    private readonly List<Playhead> fading = [];
    private readonly List<Playhead> scratch = [];
    private readonly PeakLimiter limiter;
    private readonly float rampStep;
    private readonly float glide;

    /// <param name="sampleRate">Frames per second of the output.</param>
    /// <param name="channels">1 or 2; a mono clip goes to both channels of a stereo output.</param>
    public AudioRenderer(int sampleRate = 48000, int channels = 2)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 2);
        SampleRate = sampleRate;
        Channels = channels;
        rampStep = 1f / Math.Max(1f, RampSeconds * sampleRate);

        // Gain glides toward its target with a time constant of a few milliseconds.
        glide = 1f - MathF.Exp(-1f / (0.004f * sampleRate));
        limiter = new PeakLimiter(sampleRate, channels, Ceiling);
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Gain applied to the sum before the limiter: headroom for many sounds at once.</summary>
    public float MasterGain { get; set; } = 0.7f;

    /// <summary>The limiter's ceiling: about -1.5 dBFS. No rendered sample is ever louder.</summary>
    public const float Ceiling = 0.84f;

    /// <summary>Voices being rendered, cut-off tails included.</summary>
    public int SoundingCount
    {
        get
        {
            lock (gate)
            {
                return voices.Count + fading.Count;
            }
        }
    }

    /// <summary>The voice starts (or restarts) at its position; what it was still playing is ramped out.</summary>
    public void Start(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        var clip = voice.Clip;

        // Making the samples may take a while for a long clip: do it outside the lock.
        var samples = clip?.Samples;
        lock (gate)
        {
            Cut(voice);
            if (clip is null || samples is null || clip.Frames == 0)
            {
                return;
            }

            var head = new Playhead(clip, samples.Value, SampleRate)
            {
                Position = Math.Clamp(voice.Position, 0, clip.Length) * clip.Frequency,
            };
            head.Set(voice.Gain, voice.Pitch, voice.Loop);
            head.Gain = head.TargetGain;
            head.Envelope = 0;
            head.EnvelopeTarget = 1;
            voices[voice] = head;
        }
    }

    /// <summary>The voice stops: a short ramp down, then it is gone.</summary>
    public void Stop(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        lock (gate)
        {
            Cut(voice);
        }
    }

    /// <summary>The voice ramps down and holds where it is.</summary>
    public void Pause(AudioVoice voice) => SetHeld(voice, held: true);

    /// <summary>A held voice ramps back up from where it was held.</summary>
    public void Resume(AudioVoice voice) => SetHeld(voice, held: false);

    /// <summary>The voice jumps to its position: the old place ramps out while the new one ramps in.</summary>
    public void Seek(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        bool paused;
        lock (gate)
        {
            if (!voices.TryGetValue(voice, out var head))
            {
                return;
            }

            paused = head.Held;
        }

        Start(voice);
        if (paused)
        {
            lock (gate)
            {
                if (voices.TryGetValue(voice, out var head))
                {
                    head.Held = true;
                    head.EnvelopeTarget = 0;
                }
            }
        }
    }

    /// <summary>Takes the voices' current gain, pitch and loop flag; gain glides there.</summary>
    public void Update(IReadOnlyList<AudioVoice> active)
    {
        ArgumentNullException.ThrowIfNull(active);
        lock (gate)
        {
            for (var i = 0; i < active.Count; i++)
            {
                var v = active[i];
                if (voices.TryGetValue(v, out var head))
                {
                    head.Set(v.Gain, v.Pitch, v.Loop);
                }
            }
        }
    }

    /// <summary>Stops every voice at once (ramped).</summary>
    public void StopAll()
    {
        lock (gate)
        {
            foreach (var head in voices.Values)
            {
                head.EnvelopeTarget = 0;
                fading.Add(head);
            }

            voices.Clear();
        }
    }

    /// <summary>Fills <paramref name="output"/> (interleaved, a whole number of frames) with the next stretch of the mix.</summary>
    public void Render(Span<float> output)
    {
        if (output.Length % Channels != 0)
        {
            throw new ArgumentException("The buffer must hold a whole number of frames.", nameof(output));
        }

        output.Clear();
        lock (gate)
        {
            foreach (var head in voices.Values)
            {
                head.Mix(output, Channels, rampStep, glide);
            }

            foreach (var head in fading)
            {
                head.Mix(output, Channels, rampStep, glide);
            }

            // Finished one-shots and ramped-out tails leave the mix.
            fading.RemoveAll(static h => h.Finished || h.Envelope <= 0);
            scratch.Clear();
            foreach (var (voice, head) in voices)
            {
                if (head.Finished)
                {
                    scratch.Add(head);
                }
            }

            foreach (var head in scratch)
            {
                RemoveHead(head);
            }

            var master = MasterGain;
            for (var i = 0; i < output.Length; i++)
            {
                output[i] *= master;
            }

            limiter.Process(output);
        }
    }

    private void RemoveHead(Playhead head)
    {
        AudioVoice? key = null;
        foreach (var (voice, h) in voices)
        {
            if (ReferenceEquals(h, head))
            {
                key = voice;
                break;
            }
        }

        if (key is not null)
        {
            voices.Remove(key);
        }
    }

    private void SetHeld(AudioVoice voice, bool held)
    {
        ArgumentNullException.ThrowIfNull(voice);
        lock (gate)
        {
            if (voices.TryGetValue(voice, out var head))
            {
                head.Held = held;
                head.EnvelopeTarget = held ? 0 : 1;
                if (!held)
                {
                    head.Set(voice.Gain, voice.Pitch, voice.Loop);
                }
            }
        }
    }

    // Caller holds the lock.
    private void Cut(AudioVoice voice)
    {
        if (voices.Remove(voice, out var old))
        {
            old.EnvelopeTarget = 0;
            old.Held = false;
            if (old.Envelope > 0)
            {
                fading.Add(old);
            }
        }
    }
}

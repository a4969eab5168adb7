/*
 * Renders one voice of the mix, keeping its place in the clip and its loudness from one block to
 * the next. AudioRenderer sets a playhead up in Start and steers it through Set, EnvelopeTarget
 * and Held; Render calls Mix, which adds the voice to a buffer that Render has already cleared.
 * The fields have no lock of their own: AudioRenderer touches them only while it holds its gate.
 * Once Finished is set, Mix adds nothing more and Render drops the playhead.
 */
namespace Vornhaus.Engine.Audio;

public sealed partial class AudioRenderer
{
    /// <summary>Where one voice is in its clip, with the ramp and gain it is rendered at.</summary>
    private sealed class Playhead(AudioClip clip, ReadOnlyMemory<float> samples, int outputRate)
    {
        private readonly int frames = clip.Frames;
        private readonly int clipChannels = clip.Channels;
        /// <summary>
        /// Clip frames per output frame at pitch 1: 44100 Hz into 48000 Hz gives 0.91875.
        /// </summary>
        private readonly double baseStep = (double)clip.Frequency / outputRate;
        private double step = (double)clip.Frequency / outputRate;

        /// <summary>Position in clip frames (fractional).</summary>
        public double Position;

        public float Gain;

        public float TargetGain;

        /// <summary>The start/stop ramp, 0..1.</summary>
        public float Envelope;

        public float EnvelopeTarget;

        public bool Loop;

        /// <summary>Paused: once ramped down it stops moving.</summary>
        public bool Held;

        /// <summary>A one-shot that has run past its end.</summary>
        public bool Finished;

        public void Set(float gain, float pitch, bool loop)
        {
            TargetGain = float.IsFinite(gain) ? Math.Clamp(gain, 0f, 1f) : 0f;
            // Worked from baseStep, so repeated calls do not compound the pitch; a negative pitch
            // counts as 0 and the position stands still.
            step = baseStep * Math.Max(0f, pitch);
            Loop = loop;
        }

        public void Mix(Span<float> output, int channels, float rampStep, float glide)
        {
            var data = samples.Span;
            var n = output.Length / channels;
            for (var f = 0; f < n; f++)
            {
                if (Finished || (Held && Envelope <= 0))
                {
                    return;
                }

                // Moves one rampStep per output frame: at 48000 Hz that is 1/240, so a full ramp
                // takes 240 frames. Min and Max keep it from overshooting the target.
                if (Envelope < EnvelopeTarget)
                {
                    Envelope = Math.Min(EnvelopeTarget, Envelope + rampStep);
                }
                else if (Envelope > EnvelopeTarget)
                {
                    Envelope = Math.Max(EnvelopeTarget, Envelope - rampStep);
                }

                Gain += (TargetGain - Gain) * glide;
                var g = Gain * Envelope;
                var i0 = (int)Position;
                var frac = (float)(Position - i0);
                var i1 = i0 + 1;
                // The last frame's neighbour is frame 0, which joins a loop's end to its start and
                // keeps the index inside the clip.
                var wraps = i1 >= frames;
                if (wraps)
                {
                    i1 = 0;
                }

                if (channels == 1 || clipChannels == 1)
                {
                    var s = Read(data, i0, i1, wraps, frac, clipChannels == 1 ? 0 : -1) * g;
                    for (var c = 0; c < channels; c++)
                    {
                        output[(f * channels) + c] += s;
                    }
                }
                else
                {
                    output[f * channels] += Read(data, i0, i1, wraps, frac, 0) * g;
                    output[(f * channels) + 1] += Read(data, i0, i1, wraps, frac, 1) * g;
                }

                // A held voice is spared here, since Render would drop it and Resume could not
                // find it.
                if (Envelope <= 0 && EnvelopeTarget <= 0 && !Held)
                {
                    // A ramped-out tail: nothing more to add.
                    Finished = true;
                    return;
                }

                Position += step;
                if (Position >= frames)
                {
                    if (Loop)
                    {
                        // Keeps the fraction, so the loop stays in time across the seam: 100.4 in
                        // a 100-frame clip becomes 0.4.
                        Position %= frames;
                    }
                    else
                    {
                        Finished = true;
                    }
                }
            }
        }

        /// <summary>One channel of the clip between two frames; channel -1 averages a stereo clip to mono.</summary>
        private float Read(ReadOnlySpan<float> data, int i0, int i1, bool wraps, float frac, int channel)
        {
            float a, b;
            if (channel < 0)
            {
                a = 0.5f * (data[i0 * 2] + data[(i0 * 2) + 1]);
                b = 0.5f * (data[i1 * 2] + data[(i1 * 2) + 1]);
            }
            else
            {
                a = data[(i0 * clipChannels) + channel];
                b = data[(i1 * clipChannels) + channel];
            }

            // Past the last frame a loop reads on into its start; a one-shot into silence.
            if (wraps && !Loop)
            {
                b = 0;
            }

            // Linear interpolation: a one-shot whose last sample is 0.8 gives 0.4 at frac 0.5.
            return a + ((b - a) * frac);
        }
    }
}

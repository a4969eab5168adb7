using System.Runtime.InteropServices;

using Vornhaus.Engine.Video;

namespace Vornhaus.Video.OutOfProcess;

/// <summary>
/// A clip decoded by a decoder process (<see cref="DecoderProcess"/>), addressed there by the id the child gave
/// it, so the game's process never loads the decoding libraries. A clip the child cannot decode, and a child
/// that dies or answers out of protocol, end in <see cref="VideoDecodeException"/>.
/// </summary>
internal sealed class ProcessClip : IClipDecoder
{
    private readonly DecoderProcess process;
    private readonly int id;
    private readonly Action<DecoderProcess>? closed;
    private bool failed;
    private bool disposed;

    internal ProcessClip(DecoderProcess process, int id, Action<DecoderProcess>? closed, int width, int height, double frameRate, double length, long frameCount, bool hasAudio)
    {
        this.process = process;
        this.id = id;
        this.closed = closed;
        Width = width;
        Height = height;
        FrameRate = frameRate;
        Length = length;
        FrameCount = frameCount;
        HasAudio = hasAudio;
    }

    public int Width { get; }

    public int Height { get; }

    public double FrameRate { get; }

    public double Length { get; }

    public long FrameCount { get; }

    public bool HasAudio { get; }

    /// <summary>The id of the process that decodes this clip (tests check that clips share it, and that it is gone after closing).</summary>
    public int ProcessId => process.ProcessId;

    public bool NextFrame(byte[] pixels, out double seconds)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfLessThan(pixels.Length, Width * Height * 4, nameof(pixels));
        seconds = Run(() =>
        {
            if (process.Ask(ClipProtocol.NextPicture, id, ClipProtocol.Picture, ClipProtocol.End) == ClipProtocol.End)
            {
                return -1;
            }

            var s = process.Answers.ReadDouble();
            if (!double.IsFinite(s) || s < 0)
            {
                throw new InvalidDataException($"picture time {s}");
            }

            process.Answers.BaseStream.ReadExactly(pixels, 0, Width * Height * 4);
            return s;
        });
        if (seconds < 0)
        {
            seconds = 0;
            return false;
        }

        return true;
    }

    public void Rewind() => Run(() => process.Ask(ClipProtocol.Rewind, id, ClipProtocol.Done, ClipProtocol.Done));

    public float[]? DecodeAudio(out int sampleRate)
    {
        var (rate, samples) = Run(() =>
        {
            process.Ask(ClipProtocol.Audio, id, ClipProtocol.Sound, ClipProtocol.Sound);
            var answers = process.Answers;
            var rate = answers.ReadInt32();
            var count = answers.ReadInt32();
            if (count == 0)
            {
                return (0, (float[]?)null);
            }

            if (count < 2 || count % 2 != 0 || count > ClipProtocol.MaxAudioFloats || rate < 1000 || rate > 384000)
            {
                throw new InvalidDataException($"sound of {count} floats at {rate} Hz");
            }

            var samples = new float[count];
            answers.BaseStream.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
            return (rate, samples);
        });
        sampleRate = rate;
        return samples;
    }

    /// <summary>Closes the clip in the child (which may then end, when it was the last clip open on it).</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            if (!failed)
            {
                process.Exchange(() => process.Ask(ClipProtocol.Close, id, ClipProtocol.Done, ClipProtocol.Done));
            }
        }
        catch (VideoDecodeException)
        {
            // The child stopped; nothing of this clip is left in it.
        }
        finally
        {
            closed?.Invoke(process);
        }
    }

    /// <summary>One exchange for this clip; a failure leaves the clip closed in the child.</summary>
    private T Run<T>(Func<T> exchange)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        try
        {
            return process.Exchange(exchange);
        }
        catch (VideoDecodeException)
        {
            failed = true;
            throw;
        }
    }
}

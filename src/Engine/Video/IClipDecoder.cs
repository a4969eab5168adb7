namespace Vornhaus.Engine.Video;

/// <summary>
/// One open clip as a stream's worker thread reads it: its facts, its pictures in order as RGBA rows from the
/// top, and its whole sound track. Decoded in this process or in a decoder process beside it. Not
/// thread-safe; one worker owns it. Failures are <see cref="VideoDecodeException"/>.
/// </summary>
public interface IClipDecoder : IDisposable
{
    int Width { get; }

    int Height { get; }

    double FrameRate { get; }

    /// <summary>Seconds, as the container states it; 0 when it does not.</summary>
    double Length { get; }

    long FrameCount { get; }

    bool HasAudio { get; }

    /// <summary>Decodes the next picture into <paramref name="pixels"/> (Width * Height * 4 bytes); false at the end of the clip.</summary>
    bool NextFrame(byte[] pixels, out double seconds);

    /// <summary>Back to the first picture.</summary>
    void Rewind();

    /// <summary>The whole sound track as interleaved stereo floats at its own rate, or null when the clip has none or it does not decode.</summary>
    float[]? DecodeAudio(out int sampleRate);
}

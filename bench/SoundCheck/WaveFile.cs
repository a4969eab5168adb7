/*
 * Loads a whole RIFF/WAVE file into memory and walks its chunks until the data chunk, which ends
 * the search. The format chunk has to come before it, because Decode needs the sample format,
 * channel count and bit depth to split the bytes. Callers get one equally long float array per
 * channel, and InvalidDataException for a layout that is not handled.
 */
using System.Buffers.Binary;

namespace Vornhaus.Bench.SoundCheck;

/// <summary>A WAV recording as float samples per channel (16-bit, 32-bit integer or 32-bit float PCM).</summary>
internal sealed class WaveFile
{
    private WaveFile(int rate, float[][] channels)
    {
        Rate = rate;
        Channels = channels;
    }

    public int Rate { get; }

    public float[][] Channels { get; }

    public int Frames => Channels[0].Length;

    public static WaveFile Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) is false || bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8) is false)
        {
            throw new InvalidDataException("not a WAV file");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
            var body = at + 8;

            // A recorder that never finished writing leaves the data size at its placeholder.
            var length = (int)Math.Min(size, (uint)(bytes.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
                // 0xFFFE marks the extensible header, where the real format code is the first two
                // bytes of the sub-format field at offset 24. Reading it takes a chunk of at least
                // 26 bytes.
                if (format == 0xFFFE && length >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 24));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0)
                {
                    throw new InvalidDataException("data before format");
                }

                return new WaveFile(rate, Decode(bytes.AsSpan(body, length), format, channels, bits));
            }

            // RIFF pads odd chunks to an even length: a 5-byte body at 20 puts the next header at
            // 26, not 25.
            at = body + length + (length & 1);
        }

        throw new InvalidDataException("no data chunk");
    }

    private static float[][] Decode(ReadOnlySpan<byte> data, int format, int channels, int bits)
    {
        var width = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 frames.
        var frames = data.Length / (width * channels);
        var output = new float[channels][];
        for (var c = 0; c < channels; c++)
        {
            output[c] = new float[frames];
        }

        for (var f = 0; f < frames; f++)
        {
            for (var c = 0; c < channels; c++)
            {
                // Channels are interleaved: in 16-bit stereo, frame 3 of channel 1 starts at byte
                // ((3 * 2) + 1) * 2 = 14.
                var s = data.Slice(((f * channels) + c) * width, width);
                // Integers are divided by their negative full scale, so -32768 becomes exactly -1
                // and 32767 stays just under 1. Float samples pass unscaled and may lie outside
                // that range.
                output[c][f] = (format, bits) switch
                {
                    (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                    (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                    _ => throw new InvalidDataException($"unsupported sample format {format}/{bits} bits"),
                };
            }
        }

        return output;
    }
}

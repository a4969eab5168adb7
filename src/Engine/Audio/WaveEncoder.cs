/*
 * Builds a complete WAV image in one array: a fixed 44-byte header, then the clip's float samples
 * as little-endian 16-bit integers in the order the clip holds them.
 */
using System.Buffers.Binary;

namespace Vornhaus.Engine.Audio;

/// <summary>Writes a clip as a 16-bit PCM RIFF/WAVE file in memory, the form device backends decode.</summary>
public static class WaveEncoder
{
    private const int HeaderBytes = 44;

    public static byte[] EncodePcm16(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Samples.Span;
        var dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var s = bytes.AsSpan();
        var blockAlign = clip.Channels * 2;
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44: 100 samples
        // give 200 data bytes and a size of 236.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.Frequency * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        var pcm = s[HeaderBytes..];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = samples[i];
            // Clamp would let NaN through, so non-finite samples become silence; that includes
            // infinities, which do not turn into full scale.
            v = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
            // Scaling by 32767 keeps both ends in range: 1 gives 32767 and -1 gives -32767.
            BinaryPrimitives.WriteInt16LittleEndian(pcm[(i * 2)..], (short)MathF.Round(v * short.MaxValue));
        }

        return bytes;
    }
}

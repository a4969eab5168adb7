/*
 * Holds plain numbers added to a native pointer to reach a field, so the compiler cannot check
 * them against the library. They hold only for the major versions that FFmpegLibrary accepts.
 */
namespace Vornhaus.Video.FFmpeg;

/// <summary>Byte offsets of the structure fields the decoder reads, as laid out by FFmpeg 5.1 on 64-bit Linux.</summary>
internal static class Layout
{
    public const int FormatNbStreams = 44;
    public const int FormatStreams = 48;
    public const int FormatDuration = 72;

    public const int StreamTimeBase = 16;
    public const int StreamDuration = 32;
    public const int StreamNbFrames = 40;
    public const int StreamAvgFrameRate = 72;
    public const int StreamCodecPar = 208;

    public const int ParCodecType = 0;
    public const int ParCodecId = 4;
    public const int ParWidth = 56;
    public const int ParHeight = 60;

    public const int FrameData = 0;
    /// <summary>
    /// The frame offsets follow from the 64-bit layout: eight 8-byte data pointers end at 64, eight
    /// 4-byte line sizes end at 96, and one more pointer ends at 104.
    /// </summary>
    public const int FrameLinesize = 64;
    public const int FrameExtendedData = 96;
    public const int FrameWidth = 104;
    public const int FrameHeight = 108;
    public const int FrameNbSamples = 112;
    public const int FrameFormat = 116;
    public const int FramePts = 136;
    public const int FrameBestEffortTimestamp = 344;

    public const int PacketStreamIndex = 36;

    public const int CodecSampleRate = 352;
    public const int CodecSampleFormat = 360;
    public const int CodecChannelLayout = 920;

    public const int ChannelLayoutSize = 24;
    public const int ChannelLayoutChannels = 4;
}

/*
 * Decodes one video file through FFmpeg's C libraries, reading and writing their structs by the
 * offsets in Layout. Open checks the library and the file, and the constructor then opens the
 * container, reads sizes and times, and prepares the decoder. NextFrame drives the work: it
 * receives a picture, or feeds packets until there is one, then stamps it in FrameSeconds and
 * turns it into RGBA in Convert. These share one packet, one frame and the last time given out.
 * DecodeAudio opens the file a second time, so it leaves the picture position alone. Dispose
 * releases the native memory.
 */
using System.Runtime.InteropServices;
using Vornhaus.Engine.Rendering;

using Vornhaus.Engine.Video;

namespace Vornhaus.Video.FFmpeg;

/// <summary>
/// One open clip: reads the best video stream frame by frame as RGBA rows from the top, and can decode the
/// whole sound track at once. Not thread-safe; one worker thread owns it.
/// </summary>
internal sealed class FFmpegClip : IClipDecoder
{
    private IntPtr format;
    private IntPtr codec;
    private IntPtr packet;
    private IntPtr frame;
    private IntPtr scaler;
    /// <summary>
    /// Native memory the scaler writes into, copied to the caller's array afterwards, so native
    /// code does not write to managed memory directly.
    /// </summary>
    private ScaledPicture? picture;
    private readonly IntPtr dstPointers;
    private readonly IntPtr dstStrides;
    private readonly int streamIndex;
    private readonly double timeBase;
    /// <summary>
    /// The pixel format the scaler was built for; -1 until the first picture, so Convert builds one
    /// then.
    /// </summary>
    private int scalerFormat = -1;
    /// <summary>
    /// Set once the file has no more packets and the decoder has been told so; it then only hands
    /// out pictures it still holds.
    /// </summary>
    private bool draining;
    private bool ended;
    /// <summary>
    /// Time of the last picture before clamping. It starts below zero so that a first picture
    /// stamped 0 counts as later and keeps its stamp.
    /// </summary>
    private double lastSeconds = -1;

    /// <summary>
    /// Does all the opening, so an instance that exists is ready for NextFrame. The checks run in
    /// order because each step reads what the one before has filled in.
    /// </summary>
    private FFmpegClip(string path)
    {
        Path = path;
        // The scaler reads all four plane entries; only the first is RGBA's.
        dstPointers = Marshal.AllocHGlobal(IntPtr.Size * 4);
        dstStrides = Marshal.AllocHGlobal(sizeof(int) * 4);
        for (var i = 0; i < 4; i++)
        {
            Marshal.WriteIntPtr(dstPointers, i * IntPtr.Size, IntPtr.Zero);
            Marshal.WriteInt32(dstStrides, i * sizeof(int), 0);
        }

        try
        {
            Check(Native.avformat_open_input(ref format, path, IntPtr.Zero, IntPtr.Zero), "cannot open");
            Check(Native.avformat_find_stream_info(format, IntPtr.Zero), "cannot read stream info");
            streamIndex = Native.av_find_best_stream(format, Native.MediaTypeVideo, -1, -1, IntPtr.Zero, 0);
            if (streamIndex < 0)
            {
                throw new VideoDecodeException("not a video: no video stream");
            }

            var stream = Stream(streamIndex);
            var par = Marshal.ReadIntPtr(stream, Layout.StreamCodecPar);
            Width = Marshal.ReadInt32(par, Layout.ParWidth);
            Height = Marshal.ReadInt32(par, Layout.ParHeight);
            // The picture buffer is sized from the header, so a small file claiming a huge picture would cost
            // gigabytes: the same cap as a house-ad picture (plenty for 1080p).
            if (Width <= 0 || Height <= 0 || Width > ImageDecoder.MaxSide || Height > ImageDecoder.MaxSide || (long)Width * Height > ImageDecoder.MaxPixels)
            {
                throw new VideoDecodeException($"unsupported picture size {Width}x{Height}");
            }

            timeBase = Rational(stream, Layout.StreamTimeBase);
            var rate = Rational(stream, Layout.StreamAvgFrameRate);
            // An unknown rate comes out of Rational as 0. That, or 1000 and above, is replaced by
            // 25, so the rate can be divided by later.
            FrameRate = rate > 0 && rate < 1000 ? rate : 25;
            var streamDuration = Marshal.ReadInt64(stream, Layout.StreamDuration);
            var formatDuration = Marshal.ReadInt64(format, Layout.FormatDuration);
            // The stream's own duration counts in time-base ticks: 900900 ticks of 1/90000 s are
            // 10.01 s. Failing that, the container's duration is used, which counts microseconds:
            // 10010000 is also 10.01 s. With neither, the length is 0.
            Length = streamDuration > 0 && streamDuration != Native.NoPts && timeBase > 0
                ? streamDuration * timeBase
                : formatDuration > 0 && formatDuration != Native.NoPts ? formatDuration / 1_000_000.0 : 0;
            var frames = Marshal.ReadInt64(stream, Layout.StreamNbFrames);
            // When the container states no count it is estimated: 10.01 s at 30000/1001 pictures
            // per second gives 300. With an unknown length the estimate is 0, so this is no sure
            // bound for a decoding loop.
            FrameCount = frames > 0 ? frames : (long)Math.Round(Length * FrameRate);
            codec = OpenDecoder(par);
            packet = Native.av_packet_alloc();
            frame = Native.av_frame_alloc();
            picture = new ScaledPicture(Width, Height);
            // The video stream is passed as the related one, so sound belonging to it is
            // preferred. Only its presence is noted here; whether it decodes shows in DecodeAudio.
            HasAudio = Native.av_find_best_stream(format, Native.MediaTypeAudio, -1, streamIndex, IntPtr.Zero, 0) >= 0;
        }
        catch
        {
            // When a constructor throws, the caller gets no object to dispose, so what was opened
            // so far is released here.
            Dispose();
            throw;
        }
    }

    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    public double FrameRate { get; }

    /// <summary>Seconds, as the container states it; 0 when it does not.</summary>
    public double Length { get; }

    public long FrameCount { get; }

    public bool HasAudio { get; }

    /// <summary>Opens a clip; throws <see cref="VideoDecodeException"/> when the file is missing or is not a playable video.</summary>
    public static FFmpegClip Open(string path)
    {
        // Asked before anything else, since the constructor goes straight into native calls.
        if (FFmpegLibrary.Unavailable is { } problem)
        {
            throw new VideoDecodeException(problem);
        }

        if (!File.Exists(path))
        {
            throw new VideoDecodeException("file not found");
        }

        return new FFmpegClip(path);
    }

    /// <summary>Decodes the next picture into <paramref name="pixels"/>; false at the end of the clip.</summary>
    public bool NextFrame(byte[] pixels, out double seconds)
    {
        seconds = 0;
        // Each round first asks for a picture and feeds a packet only when the decoder wants more.
        // One packet may give no picture or several, so the two are not paired.
        while (!ended)
        {
            var got = Native.avcodec_receive_frame(codec, frame);
            if (got == 0)
            {
                seconds = FrameSeconds();
                // Convert must run before the frame is released on the next line, as it reads the
                // picture data the frame refers to.
                Convert(pixels);
                Native.av_frame_unref(frame);
                return true;
            }

            if (got == Native.ErrorEof)
            {
                ended = true;
                break;
            }

            if (got != Native.ErrorAgain)
            {
                // A broken picture: skip it and go on with the stream.
                continue;
            }

            if (draining)
            {
                ended = true;
                break;
            }

            if (!FeedPacket())
            {
                draining = true;
                // A null packet tells the decoder that no more input follows. It then gives out
                // the pictures it held back for reordering and finally reports the end.
                _ = Native.avcodec_send_packet(codec, IntPtr.Zero);
            }
        }

        return false;
    }

    /// <summary>Back to the first picture.</summary>
    public void Rewind()
    {
        // Seeks to the start, then flushes the decoder, which drops pictures left from the old
        // position and lets it take packets again after draining. The time must be reset too, or
        // FrameSeconds would push the first pictures past the old end.
        _ = Native.av_seek_frame(format, streamIndex, 0, Native.SeekBackward);
        Native.avcodec_flush_buffers(codec);
        draining = false;
        ended = false;
        lastSeconds = -1;
    }

    /// <summary>The whole sound track as interleaved stereo floats at its own rate, or null when the clip has none or it does not decode.</summary>
    public float[]? DecodeAudio(out int sampleRate)
    {
        sampleRate = 0;
        if (!HasAudio)
        {
            return null;
        }

        // Its own container and decoder, apart from the fields, so the sound can be read to its
        // end without moving the video's place in the file.
        IntPtr fmt = IntPtr.Zero;
        IntPtr ctx = IntPtr.Zero;
        IntPtr swr = IntPtr.Zero;
        var pkt = Native.av_packet_alloc();
        var frm = Native.av_frame_alloc();
        var outLayout = Marshal.AllocHGlobal(Layout.ChannelLayoutSize);
        var outPtr = Marshal.AllocHGlobal(IntPtr.Size);
        IntPtr outBuffer = IntPtr.Zero;
        var outCapacity = 0;
        try
        {
            if (Native.avformat_open_input(ref fmt, Path, IntPtr.Zero, IntPtr.Zero) < 0 || Native.avformat_find_stream_info(fmt, IntPtr.Zero) < 0)
            {
                return null;
            }

            var index = Native.av_find_best_stream(fmt, Native.MediaTypeAudio, -1, -1, IntPtr.Zero, 0);
            if (index < 0)
            {
                return null;
            }

            var streams = Marshal.ReadIntPtr(fmt, Layout.FormatStreams);
            var par = Marshal.ReadIntPtr(Marshal.ReadIntPtr(streams, index * IntPtr.Size), Layout.StreamCodecPar);
            ctx = OpenDecoder(par);
            sampleRate = Marshal.ReadInt32(ctx, Layout.CodecSampleRate);
            var sampleFormat = Marshal.ReadInt32(ctx, Layout.CodecSampleFormat);
            if (sampleRate < 1000 || sampleRate > 384000)
            {
                return null;
            }

            for (var i = 0; i < Layout.ChannelLayoutSize; i++)
            {
                Marshal.WriteByte(outLayout, i, 0);
            }

            Native.av_channel_layout_default(outLayout, 2);
            // The rate is the same on both sides; only the sample format and the channels change.
            // Mono 16-bit sound at 22050 Hz becomes stereo floats at 22050 Hz.
            if (Native.swr_alloc_set_opts2(ref swr, outLayout, Native.SampleFormatFloat, sampleRate, ctx + Layout.CodecChannelLayout, sampleFormat, sampleRate, 0, IntPtr.Zero) < 0
                || Native.swr_init(swr) < 0)
            {
                return null;
            }

            var samples = new List<float>();
            var flushed = false;
            while (true)
            {
                var got = Native.avcodec_receive_frame(ctx, frm);
                if (got == 0)
                {
                    var count = Marshal.ReadInt32(frm, Layout.FrameNbSamples);

                    // The resampler may hand out more than it is given (what it held back from the last frame).
                    var capacity = Native.swr_get_out_samples(swr, count);
                    if (capacity < 0)
                    {
                        Native.av_frame_unref(frm);
                        return null;
                    }

                    // The buffer only grows, so most frames reuse it. Capacity counts samples per
                    // channel: 1024 need 1024 * 2 * 4 = 8192 bytes.
                    if (capacity > outCapacity)
                    {
                        if (outBuffer != IntPtr.Zero)
                        {
                            Marshal.FreeHGlobal(outBuffer);
                        }

                        outBuffer = Marshal.AllocHGlobal(capacity * 2 * sizeof(float));
                        outCapacity = capacity;
                    }

                    // The resampler takes a list of plane pointers. Interleaved output has a
                    // single plane, and its address changes whenever the buffer is replaced.
                    Marshal.WriteIntPtr(outPtr, outBuffer);

                    // extended_data: data holds only eight planes.
                    var made = Native.swr_convert(swr, outPtr, outCapacity, Marshal.ReadIntPtr(frm, Layout.FrameExtendedData), count);
                    Native.av_frame_unref(frm);
                    if (made > 0)
                    {
                        // The result also counts per channel, so 1024 samples made are 2048
                        // floats, left and right in turn.
                        var chunk = new float[made * 2];
                        Marshal.Copy(outBuffer, chunk, 0, chunk.Length);
                        samples.AddRange(chunk);
                    }

                    continue;
                }

                // Ends on the decoder's own end mark, or when it asks for more input after the
                // flush, as there is none left to give.
                if (got == Native.ErrorEof || flushed && got == Native.ErrorAgain)
                {
                    break;
                }

                if (got != Native.ErrorAgain)
                {
                    continue;
                }

                var fed = false;
                // Passes over packets of other streams until one sound packet has been sent; fed
                // stays false only when the file ran out.
                while (Native.av_read_frame(fmt, pkt) >= 0)
                {
                    var mine = Marshal.ReadInt32(pkt, Layout.PacketStreamIndex) == index;
                    if (mine)
                    {
                        _ = Native.avcodec_send_packet(ctx, pkt);
                    }

                    Native.av_packet_unref(pkt);
                    if (mine)
                    {
                        fed = true;
                        break;
                    }
                }

                if (!fed)
                {
                    flushed = true;
                    _ = Native.avcodec_send_packet(ctx, IntPtr.Zero);
                }
            }

            // At least one left and right pair is needed; less counts as no sound.
            return samples.Count >= 2 ? samples.ToArray() : null;
        }
        catch (VideoDecodeException)
        {
            // OpenDecoder throws when there is no usable decoder. Sound is optional, so this
            // becomes null and the picture can still play.
            return null;
        }
        finally
        {
            if (outBuffer != IntPtr.Zero)
            {
                Marshal.FreeHGlobal(outBuffer);
            }

            Native.av_channel_layout_uninit(outLayout);
            Marshal.FreeHGlobal(outLayout);
            Marshal.FreeHGlobal(outPtr);
            Native.swr_free(ref swr);
            Native.av_frame_free(ref frm);
            Native.av_packet_free(ref pkt);
            Native.avcodec_free_context(ref ctx);
            if (fmt != IntPtr.Zero)
            {
                Native.avformat_close_input(ref fmt);
            }
        }
    }

    /// <summary>
    /// Also runs from a constructor that failed partway, so handles may still be zero here. The
    /// calls that take a handle by ref set it to zero once it is freed.
    /// </summary>
    public void Dispose()
    {
        if (scaler != IntPtr.Zero)
        {
            Native.sws_freeContext(scaler);
            scaler = IntPtr.Zero;
        }

        picture?.Dispose();
        picture = null;

        Native.av_frame_free(ref frame);
        Native.av_packet_free(ref packet);
        Native.avcodec_free_context(ref codec);
        if (format != IntPtr.Zero)
        {
            Native.avformat_close_input(ref format);
        }

        Marshal.FreeHGlobal(dstPointers);
        Marshal.FreeHGlobal(dstStrides);
    }

    /// <summary>
    /// FFmpeg reports errors as negative numbers; zero and above are success.
    /// </summary>
    private static void Check(int result, string what)
    {
        if (result < 0)
        {
            throw new VideoDecodeException(what + ": " + Native.ErrorText(result));
        }
    }

    /// <summary>
    /// Reads a fraction stored as two 32-bit integers, numerator first: 30000 and 1001 give about
    /// 29.97. A zero denominator gives 0, which the callers take as unknown.
    /// </summary>
    private static double Rational(IntPtr baseAddress, int offset)
    {
        var num = Marshal.ReadInt32(baseAddress, offset);
        var den = Marshal.ReadInt32(baseAddress, offset + 4);
        return den == 0 ? 0 : (double)num / den;
    }

    /// <summary>
    /// Finds, sets up and opens a decoder for a stream's parameters, for picture and sound alike.
    /// The caller owns the returned context and must free it; on failure it is freed here before
    /// the throw.
    /// </summary>
    private static IntPtr OpenDecoder(IntPtr par)
    {
        var id = Marshal.ReadInt32(par, Layout.ParCodecId);
        var decoder = Native.avcodec_find_decoder(id);
        if (decoder == IntPtr.Zero)
        {
            throw new VideoDecodeException($"no decoder for codec {id}");
        }

        var ctx = Native.avcodec_alloc_context3(decoder);
        if (ctx == IntPtr.Zero)
        {
            throw new VideoDecodeException("cannot allocate a decoder");
        }

        if (Native.avcodec_parameters_to_context(ctx, par) < 0 || Native.avcodec_open2(ctx, decoder, IntPtr.Zero) < 0)
        {
            Native.avcodec_free_context(ref ctx);
            throw new VideoDecodeException($"cannot open the decoder for codec {id}");
        }

        return ctx;
    }

    private IntPtr Stream(int index) => Marshal.ReadIntPtr(Marshal.ReadIntPtr(format, Layout.FormatStreams), index * IntPtr.Size);

    /// <summary>
    /// Sends the next packet of the video stream, passing over the others; false means the file has
    /// no more. NextFrame calls it only when the decoder has asked for input, so the decoder has
    /// room for it. A packet it refuses is ignored and the loop goes on with the next.
    /// </summary>
    private bool FeedPacket()
    {
        while (true)
        {
            if (Native.av_read_frame(format, packet) < 0)
            {
                // The end, or a file cut short: what was read is the clip.
                return false;
            }

            var mine = Marshal.ReadInt32(packet, Layout.PacketStreamIndex) == streamIndex;
            if (mine)
            {
                _ = Native.avcodec_send_packet(codec, packet);
            }

            // The decoder keeps its own reference to the data it needs, so the one packet can be
            // released and used again for the next read.
            Native.av_packet_unref(packet);
            if (mine)
            {
                return true;
            }
        }
    }

    /// <summary>
    /// Gives the time of the current picture in seconds, from the best-effort stamp, then the plain
    /// one, then one picture length after the last.
    /// </summary>
    private double FrameSeconds()
    {
        var ts = Marshal.ReadInt64(frame, Layout.FrameBestEffortTimestamp);
        if (ts == Native.NoPts)
        {
            ts = Marshal.ReadInt64(frame, Layout.FramePts);
        }

        var seconds = ts != Native.NoPts && timeBase > 0 ? ts * timeBase : lastSeconds + (1 / FrameRate);
        // Keeps times rising when stamps repeat or go back: at 25 pictures per second, a stamp of
        // 1.96 after 2.00 becomes 2.04.
        if (seconds <= lastSeconds)
        {
            seconds = lastSeconds + (1 / FrameRate);
        }

        lastSeconds = seconds;
        // Only the returned value is clamped. lastSeconds keeps a negative start such as -0.02, so
        // the next picture is compared with the true time.
        return Math.Max(0, seconds);
    }

    private void Convert(byte[] pixels)
    {
        var w = Marshal.ReadInt32(frame, Layout.FrameWidth);
        var h = Marshal.ReadInt32(frame, Layout.FrameHeight);
        var fmt = Marshal.ReadInt32(frame, Layout.FrameFormat);
        if (w != Width || h != Height)
        {
            // A mid-stream size change: keep the first size and leave the picture as it was.
            return;
        }

        // The scaler is kept between pictures and rebuilt only when the decoder's pixel format
        // changes, as it is made for one source format.
        if (scaler == IntPtr.Zero || scalerFormat != fmt)
        {
            if (scaler != IntPtr.Zero)
            {
                Native.sws_freeContext(scaler);
            }

            scaler = Native.sws_getContext(w, h, fmt, Width, Height, Native.PixelFormatRgba, Native.SwsBilinear, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
            scalerFormat = fmt;
            if (scaler == IntPtr.Zero)
            {
                throw new VideoDecodeException($"cannot convert pixel format {fmt}");
            }
        }

        var rows = picture!;
        Marshal.WriteIntPtr(dstPointers, rows.Rows);
        Marshal.WriteInt32(dstStrides, rows.LineSize);
        // The frame's own plane and stride arrays are passed by address, so the source needs no
        // copying.
        _ = Native.sws_scale(scaler, frame + Layout.FrameData, frame + Layout.FrameLinesize, 0, h, dstPointers, dstStrides);
        // Checked before the copy, so a picture that overran its memory ends in an exception and
        // does not reach the caller's array.
        if (!rows.GuardIntact())
        {
            throw new VideoDecodeException($"the scaler wrote past the {Width}x{Height} picture");
        }

        rows.CopyTo(pixels);
    }
}

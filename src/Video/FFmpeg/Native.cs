/*
 * Binds C functions from five FFmpeg libraries, with the constants passed to them or compared with
 * their results. A library is loaded when one of its functions is first called, so a missing one
 * shows up as an exception there, which FFmpegLibrary turns into a sentence. Contexts, packets and
 * frames are raw pointers that the garbage collector does not release, so each needs its matching
 * free call. Failures come back as negative codes or null pointers, not exceptions, and ErrorText
 * makes a code readable.
 */
using System.Runtime.InteropServices;

namespace Vornhaus.Video.FFmpeg;

/// <summary>
/// The few entry points of the FFmpeg 5.1 libraries the decoder calls. Structures stay opaque: the decoder
/// reads the handful of fields it needs at their 5.1 offsets (<see cref="Layout"/>), so the library's major
/// versions are checked before anything else runs.
/// </summary>
internal static class Native
{
    /// <summary>
    /// FFmpegLibrary cuts these names after ".so." to search for other majors, so keep that form. A
    /// new major also means new numbers in its check and new offsets in Layout.
    /// </summary>
    public const string AvFormat = "libavformat.so.59";
    public const string AvCodec = "libavcodec.so.59";
    public const string AvUtil = "libavutil.so.57";
    public const string SwScale = "libswscale.so.6";
    public const string SwResample = "libswresample.so.4";

    public const int MediaTypeVideo = 0;
    public const int MediaTypeAudio = 1;
    /// <summary>
    /// Four bytes per pixel in a single plane; ScaledPicture sizes and copies its rows on that
    /// basis.
    /// </summary>
    public const int PixelFormatRgba = 26;
    public const int SampleFormatFloat = 3;
    public const int ErrorEof = -541478725;
    /// <summary>
    /// Not a failure: the decoder wants another packet before it can give a frame, or its frames
    /// taken before it accepts another packet.
    /// </summary>
    public const int ErrorAgain = -11;
    public const int SwsBilinear = 2;
    public const int SeekBackward = 1;
    /// <summary>
    /// Marks a missing timestamp. Test for it before doing arithmetic, since it would otherwise
    /// count as a huge negative time.
    /// </summary>
    public const long NoPts = long.MinValue;
    public const int LogQuiet = -8;

    /// <summary>
    /// The version packs major, minor and micro as major &lt;&lt; 16 | minor &lt;&lt; 8 | micro:
    /// 59.27.100 is 3873636, and shifting right by 16 gives 59.
    /// </summary>
    [DllImport(AvFormat, ExactSpelling = true)]
    public static extern uint avformat_version();

    /// <summary>
    /// A zero context makes the library allocate one; on failure it frees the context and zeroes
    /// the reference, so there is nothing left to close.
    /// </summary>
    [DllImport(AvFormat, ExactSpelling = true)]
    public static extern int avformat_open_input(ref IntPtr context, [MarshalAs(UnmanagedType.LPUTF8Str)] string url, IntPtr format, IntPtr options);

    [DllImport(AvFormat, ExactSpelling = true)]
    public static extern int avformat_find_stream_info(IntPtr context, IntPtr options);

    [DllImport(AvFormat, ExactSpelling = true)]
    public static extern int av_find_best_stream(IntPtr context, int type, int wanted, int related, IntPtr decoder, int flags);

    /// <summary>
    /// Each packet read successfully holds a reference to its data, which av_packet_unref must drop
    /// before the packet is reused.
    /// </summary>
    [DllImport(AvFormat, ExactSpelling = true)]
    public static extern int av_read_frame(IntPtr context, IntPtr packet);

    [DllImport(AvFormat, ExactSpelling = true)]
    public static extern int av_seek_frame(IntPtr context, int streamIndex, long timestamp, int flags);

    [DllImport(AvFormat, ExactSpelling = true)]
    public static extern void avformat_close_input(ref IntPtr context);

    [DllImport(AvCodec, ExactSpelling = true)]
    public static extern uint avcodec_version();

    [DllImport(AvCodec, ExactSpelling = true)]
    public static extern IntPtr avcodec_find_decoder(int id);

    [DllImport(AvCodec, ExactSpelling = true)]
    public static extern IntPtr avcodec_alloc_context3(IntPtr codec);

    [DllImport(AvCodec, ExactSpelling = true)]
    public static extern int avcodec_parameters_to_context(IntPtr context, IntPtr parameters);

    [DllImport(AvCodec, ExactSpelling = true)]
    public static extern int avcodec_open2(IntPtr context, IntPtr codec, IntPtr options);

    /// <summary>
    /// A null packet starts draining: the decoder then hands out its delayed frames until it
    /// reports ErrorEof.
    /// </summary>
    [DllImport(AvCodec, ExactSpelling = true)]
    public static extern int avcodec_send_packet(IntPtr context, IntPtr packet);

    [DllImport(AvCodec, ExactSpelling = true)]
    public static extern int avcodec_receive_frame(IntPtr context, IntPtr frame);

    /// <summary>
    /// Needed after a seek, or frames buffered from the old position would still come out; it also
    /// lets a drained decoder accept packets again.
    /// </summary>
    [DllImport(AvCodec, ExactSpelling = true)]
    public static extern void avcodec_flush_buffers(IntPtr context);

    [DllImport(AvCodec, ExactSpelling = true)]
    public static extern void avcodec_free_context(ref IntPtr context);

    [DllImport(AvCodec, ExactSpelling = true)]
    public static extern IntPtr av_packet_alloc();

    [DllImport(AvCodec, ExactSpelling = true)]
    public static extern void av_packet_free(ref IntPtr packet);

    [DllImport(AvCodec, ExactSpelling = true)]
    public static extern void av_packet_unref(IntPtr packet);

    [DllImport(AvUtil, ExactSpelling = true)]
    public static extern uint avutil_version();

    [DllImport(AvUtil, ExactSpelling = true)]
    public static extern IntPtr av_frame_alloc();

    [DllImport(AvUtil, ExactSpelling = true)]
    public static extern void av_frame_free(ref IntPtr frame);

    [DllImport(AvUtil, ExactSpelling = true)]
    public static extern void av_frame_unref(IntPtr frame);

    [DllImport(AvUtil, ExactSpelling = true)]
    public static extern int av_strerror(int error, IntPtr buffer, nuint size);

    [DllImport(AvUtil, ExactSpelling = true)]
    public static extern void av_log_set_level(int level);

    [DllImport(AvUtil, ExactSpelling = true)]
    public static extern void av_channel_layout_default(IntPtr layout, int channels);

    [DllImport(AvUtil, ExactSpelling = true)]
    public static extern void av_channel_layout_uninit(IntPtr layout);

    [DllImport(AvUtil, ExactSpelling = true)]
    public static extern nuint av_cpu_max_align();

    /// <summary>
    /// Writes four ints, one per possible plane, so the buffer needs 16 bytes even for RGBA, which
    /// uses only the first.
    /// </summary>
    [DllImport(AvUtil, ExactSpelling = true)]
    public static extern int av_image_fill_linesizes(IntPtr linesizes, int format, int width);

    [DllImport(SwScale, ExactSpelling = true)]
    public static extern uint swscale_version();

    [DllImport(SwScale, ExactSpelling = true)]
    public static extern IntPtr sws_getContext(int srcW, int srcH, int srcFormat, int dstW, int dstH, int dstFormat, int flags, IntPtr srcFilter, IntPtr dstFilter, IntPtr param);

    [DllImport(SwScale, ExactSpelling = true)]
    public static extern int sws_scale(IntPtr context, IntPtr srcSlice, IntPtr srcStride, int srcSliceY, int srcSliceH, IntPtr dst, IntPtr dstStride);

    [DllImport(SwScale, ExactSpelling = true)]
    public static extern void sws_freeContext(IntPtr context);

    [DllImport(SwResample, ExactSpelling = true)]
    public static extern uint swresample_version();

    /// <summary>
    /// Only sets the options; swr_init must succeed before swr_convert is called.
    /// </summary>
    [DllImport(SwResample, ExactSpelling = true)]
    public static extern int swr_alloc_set_opts2(ref IntPtr context, IntPtr outLayout, int outFormat, int outRate, IntPtr inLayout, int inFormat, int inRate, int logOffset, IntPtr logContext);

    [DllImport(SwResample, ExactSpelling = true)]
    public static extern int swr_init(IntPtr context);

    /// <summary>
    /// Counts are samples per channel, not floats: 1024 stereo samples fill 2048 floats.
    /// </summary>
    [DllImport(SwResample, ExactSpelling = true)]
    public static extern int swr_convert(IntPtr context, IntPtr output, int outCount, IntPtr input, int inCount);

    [DllImport(SwResample, ExactSpelling = true)]
    public static extern void swr_free(ref IntPtr context);

    [DllImport(SwResample, ExactSpelling = true)]
    public static extern int swr_get_out_samples(IntPtr context, int inSamples);

    /// <summary>
    /// Falls back to the bare number, such as "error -11", when the library has no description for
    /// the code.
    /// </summary>
    public static string ErrorText(int error)
    {
        var buffer = Marshal.AllocHGlobal(256);
        try
        {
            // The text is copied into a managed string before the finally block frees the buffer.
            return av_strerror(error, buffer, 256) == 0 ? Marshal.PtrToStringUTF8(buffer) ?? $"error {error}" : $"error {error}";
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
        }
    }
}

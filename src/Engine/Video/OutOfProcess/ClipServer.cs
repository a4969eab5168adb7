/*
 * Serves one clip over a pair of streams, one command byte in and one tagged answer out at a time.
 * Run checks the argument and the decoding library, opens the clip and sends a header, then hands
 * over to Serve, which loops until the input ends. A refusal before the clip is open travels in
 * the header as text; a decoding failure after that travels as a Failure answer. ProcessClip reads
 * the other end, so the order and width of each write here must match its reads.
 */
using Vornhaus.Engine.Video.FFmpeg;

namespace Vornhaus.Engine.Video.OutOfProcess;

/// <summary>
/// The decoder process's side of <see cref="ClipProtocol"/>: decodes one clip with <see cref="FFmpegClip"/>, so
/// pictures, times and sound are exactly those of decoding in the game's process, and answers the game's
/// commands until its standard input closes (the game ended, however it ended).
/// </summary>
internal static class ClipServer
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Run(string[] args, Stream input, Stream output)
    {
        ArgumentNullException.ThrowIfNull(args);
        using var writer = new BinaryWriter(new BufferedStream(output, 1 << 16));
        if (args.Length != 1 || args[0].Length == 0)
        {
            Header(writer, "usage: the clip's path, or " + ClipProtocol.CheckArgument);
            return ExitUsage;
        }

        // Tested ahead of the check argument, so a check reports a missing library instead of
        // answering that decoding works.
        if (FFmpegLibrary.Unavailable is { } problem)
        {
            Header(writer, problem);
            return ExitFailed;
        }

        if (args[0] == ClipProtocol.CheckArgument)
        {
            Header(writer, null);
            return ExitOk;
        }

        FFmpegClip clip;
        try
        {
            clip = FFmpegClip.Open(args[0]);
        }
        catch (VideoDecodeException e)
        {
            Header(writer, e.Message);
            return ExitFailed;
        }

        using (clip)
        {
            // ProcessClip's constructor reads these facts in this same order, with audio as a byte
            // that must be 0 or 1.
            writer.Write(ClipProtocol.Magic);
            writer.Write(ClipProtocol.HeaderOk);
            writer.Write(clip.Width);
            writer.Write(clip.Height);
            writer.Write(clip.FrameRate);
            writer.Write(clip.Length);
            writer.Write(clip.FrameCount);
            writer.Write(clip.HasAudio ? (byte)1 : (byte)0);
            writer.Flush();
            try
            {
                Serve(clip, input, writer);
                return ExitOk;
            }
            catch (VideoDecodeException e)
            {
                writer.Write(ClipProtocol.Failure);
                ClipProtocol.WriteText(writer, e.Message);
                writer.Flush();
                return ExitFailed;
            }
            catch (IOException)
            {
                // The game is gone and took the pipe with it.
                return ExitFailed;
            }
        }
    }

    private static void Serve(FFmpegClip clip, Stream input, BinaryWriter writer)
    {
        // One buffer serves the whole clip, four bytes a pixel: 1920x1080 takes 8,294,400 bytes.
        var pixels = new byte[clip.Width * clip.Height * 4];
        while (true)
        {
            var command = input.ReadByte();
            switch (command)
            {
                // ReadByte gives -1 once the input is closed, which is the normal end and leads to
                // ExitOk.
                case -1:
                    return;
                case ClipProtocol.NextPicture:
                    if (clip.NextFrame(pixels, out var seconds))
                    {
                        writer.Write(ClipProtocol.Picture);
                        writer.Write(seconds);
                        writer.Write(pixels);
                    }
                    else
                    {
                        writer.Write(ClipProtocol.End);
                    }

                    break;
                case ClipProtocol.Rewind:
                    clip.Rewind();
                    writer.Write(ClipProtocol.Done);
                    break;
                case ClipProtocol.Audio:
                    var audio = clip.DecodeAudio(out var rate);
                    // Checked before the Sound tag is written, so the Failure tag arrives where
                    // the reader expects an answer's tag. The decoder calls in the other cases
                    // also come before their tags.
                    if (audio is { Length: > ClipProtocol.MaxAudioFloats })
                    {
                        throw new VideoDecodeException("the sound track is too long");
                    }

                    writer.Write(ClipProtocol.Sound);
                    // A clip without sound still sends both numbers, as 0 and 0; the reader takes
                    // a count of 0 as no track.
                    writer.Write(audio is null ? 0 : rate);
                    writer.Write(audio?.Length ?? 0);
                    if (audio is not null)
                    {
                        // The count sent above is in floats, so four times as many bytes follow.
                        writer.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(audio.AsSpan()));
                    }

                    break;
                default:
                    throw new VideoDecodeException($"unknown command {command}");
            }

            // The reader blocks until its answer comes, so an answer left in the buffer would
            // stall both processes.
            writer.Flush();
        }
    }

    private static void Header(BinaryWriter writer, string? error)
    {
        writer.Write(ClipProtocol.Magic);
        if (error is null)
        {
            writer.Write(ClipProtocol.HeaderOk);
        }
        else
        {
            writer.Write(ClipProtocol.HeaderError);
            ClipProtocol.WriteText(writer, error);
        }

        writer.Flush();
    }
}

/*
 * Runs a strict request-and-answer loop over two streams. Run first writes a header that says
 * whether this process can decode, then Serve reads one command at a time and writes one answer
 * before it reads the next. Open clips sit in a dictionary under the ids handed out for them, and
 * each later command names its clip by that id. Answer does the work for an open clip, while Serve
 * decides when a clip leaves the dictionary and is disposed.
 */
using System.Runtime.InteropServices;
using Vornhaus.Video.FFmpeg;

using Vornhaus.Engine.Video;

namespace Vornhaus.Video.OutOfProcess;

/// <summary>
/// The decoder process's side of <see cref="ClipProtocol"/>: decodes every clip the game opens with
/// <see cref="FFmpegClip"/>, so pictures, times and sound are exactly those of decoding in the game's process,
/// and answers the game's requests until its standard input closes (the game ended, however it ended). A clip
/// that fails is closed and answered with its reason; the others play on.
/// </summary>
internal static class ClipServer
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Run(string[] args, Stream input, Stream output)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Gathers the small fields of an answer into few pipe writes, so nothing is sure to reach
        // the game until a flush. Disposing it flushes too, and an IOException from that leaves
        // Run and is caught in the main program.
        using var writer = new BinaryWriter(new BufferedStream(output, 1 << 16));
        if (args.Length > 1 || (args.Length == 1 && args[0] != ClipProtocol.CheckArgument))
        {
            Header(writer, "usage: no argument to serve clips, or " + ClipProtocol.CheckArgument);
            return ExitUsage;
        }

        if (FFmpegLibrary.Unavailable is { } problem)
        {
            Header(writer, problem);
            return ExitFailed;
        }

        Header(writer, null);
        // In check mode the header is the whole answer: the caller reads it and waits for the
        // exit.
        if (args.Length == 1)
        {
            return ExitOk;
        }

        var clips = new Dictionary<int, Served>();
        try
        {
            return Serve(clips, new BinaryReader(input), writer);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            // The game is gone and took the pipes with it, or a request broke off.
            return ExitFailed;
        }
        finally
        {
            foreach (var served in clips.Values)
            {
                served.Clip.Dispose();
            }
        }
    }

    private static int Serve(Dictionary<int, Served> clips, BinaryReader input, BinaryWriter writer)
    {
        var nextId = 1;
        while (true)
        {
            // Read from the stream itself because it returns -1 at the end, where
            // BinaryReader.ReadByte would throw.
            var command = input.BaseStream.ReadByte();
            if (command == -1)
            {
                return ExitOk;
            }

            if (command == ClipProtocol.Open)
            {
                var path = ClipProtocol.ReadText(input);
                try
                {
                    var clip = FFmpegClip.Open(path);
                    // Taken only after the clip opened, so a failed open uses no id. Ids count
                    // upwards and a closed clip's id is not handed out again, so a late request
                    // cannot reach another clip.
                    var id = nextId++;
                    // Four bytes per pixel, reused for each picture: 640x360 takes 921,600 bytes.
                    clips.Add(id, new Served(clip, new byte[clip.Width * clip.Height * 4]));
                    writer.Write(ClipProtocol.Opened);
                    writer.Write(id);
                    writer.Write(clip.Width);
                    writer.Write(clip.Height);
                    writer.Write(clip.FrameRate);
                    writer.Write(clip.Length);
                    writer.Write(clip.FrameCount);
                    writer.Write(clip.HasAudio ? (byte)1 : (byte)0);
                }
                catch (VideoDecodeException e)
                {
                    Fail(writer, e.Message);
                }
            }
            else if (command is ClipProtocol.NextPicture or ClipProtocol.Rewind or ClipProtocol.Audio or ClipProtocol.Close)
            {
                var id = input.ReadInt32();
                if (!clips.TryGetValue(id, out var served))
                {
                    // Closing an id that is already gone succeeds, since a failure below removes
                    // the clip without being asked.
                    if (command == ClipProtocol.Close)
                    {
                        writer.Write(ClipProtocol.Done);
                    }
                    else
                    {
                        Fail(writer, $"no clip {id} is open");
                    }
                }
                else
                {
                    try
                    {
                        Answer((byte)command, served, writer);
                    }
                    catch (VideoDecodeException e)
                    {
                        // Turns the failed request into a close, so the block below removes and
                        // disposes the clip.
                        command = ClipProtocol.Close;
                        Fail(writer, e.Message);
                    }

                    if (command == ClipProtocol.Close)
                    {
                        clips.Remove(id);
                        served.Clip.Dispose();
                    }
                }
            }
            else
            {
                // Out of step with the game: nothing after this can be read right.
                Fail(writer, $"unknown command {command}");
                writer.Flush();
                return ExitFailed;
            }

            // The game waits for this answer before its next request; left in the buffer, both
            // sides would wait forever.
            writer.Flush();
        }
    }

    /// <summary>
    /// Each case decodes before it writes its tag, so a VideoDecodeException leaves no half answer
    /// ahead of the failure Serve writes.
    /// </summary>
    private static void Answer(byte command, Served served, BinaryWriter writer)
    {
        var clip = served.Clip;
        switch (command)
        {
            case ClipProtocol.NextPicture:
                if (clip.NextFrame(served.Pixels, out var seconds))
                {
                    writer.Write(ClipProtocol.Picture);
                    writer.Write(seconds);
                    // Sent without a length: the game reads exactly width * height * 4 bytes, from
                    // the size given at opening.
                    writer.Write(served.Pixels);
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
                if (audio is { Length: > ClipProtocol.MaxAudioFloats })
                {
                    throw new VideoDecodeException("the sound track is too long");
                }

                writer.Write(ClipProtocol.Sound);
                // No sound is sent as rate 0 and count 0, which the game turns back into null.
                writer.Write(audio is null ? 0 : rate);
                // Counts floats, not bytes: 96,000 here means 384,000 bytes follow.
                writer.Write(audio?.Length ?? 0);
                if (audio is not null)
                {
                    writer.Write(MemoryMarshal.AsBytes(audio.AsSpan()));
                }

                break;
            default:
                // Close arrives here; Serve disposes the clip afterwards.
                writer.Write(ClipProtocol.Done);
                break;
        }
    }

    /// <summary>
    /// Does not flush, so the caller must.
    /// </summary>
    private static void Fail(BinaryWriter writer, string reason)
    {
        writer.Write(ClipProtocol.Failure);
        ClipProtocol.WriteText(writer, reason);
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

    /// <summary>An open clip and the one picture buffer its answers are written from.</summary>
    private sealed record Served(FFmpegClip Clip, byte[] Pixels);
}

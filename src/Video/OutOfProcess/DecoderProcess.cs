using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

using Vornhaus.Engine.Video;

namespace Vornhaus.Video.OutOfProcess;

/// <summary>
/// One running decoder process (<see cref="ClipServer"/> on the other end of its pipes) and the clips open on
/// it. Their requests share the pipes, so each request and its answer are one exchange under a lock. A clip
/// the child cannot decode fails alone; a child that dies or answers out of protocol stops serving every
/// clip open on it, with the reason, and is reaped (killed first when it is still running).
/// </summary>
internal sealed class DecoderProcess : IDisposable
{
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(2);

    private readonly object gate = new();
    private readonly Process process;
    private readonly Stream commands;
    private readonly BinaryWriter requests;
    private readonly BinaryReader answers;
    private bool greeted;
    private string? stopped;
    private int ended;

    private DecoderProcess(Process process)
    {
        this.process = process;
        ProcessId = process.Id;
        commands = process.StandardInput.BaseStream;
        requests = new BinaryWriter(new BufferedStream(commands, 4096));
        answers = new BinaryReader(new BufferedStream(process.StandardOutput.BaseStream, 1 << 16));
    }

    /// <summary>The child's process id.</summary>
    public int ProcessId { get; }

    /// <summary>False once the child died, answered out of protocol or was closed: clips open on it fail, new ones need another.</summary>
    public bool Serving => Volatile.Read(ref stopped) is null;

    /// <summary>How many clips are open on this child; kept by <see cref="SharedDecoder"/> under its own lock.</summary>
    internal int OpenClips { get; set; }

    /// <summary>Starts <paramref name="decoder"/>; its greeting is read with the first request, so a slow child holds up only the clips that wait for it.</summary>
    public static DecoderProcess Start(string decoder) => new(Launch(decoder, null));

    /// <summary>
    /// Asks <paramref name="decoder"/> whether it can decode on this machine: null when it can, otherwise why
    /// not, as one sentence.
    /// </summary>
    public static string? Check(string decoder)
    {
        Process process;
        try
        {
            process = Launch(decoder, ClipProtocol.CheckArgument);
        }
        catch (VideoDecodeException e)
        {
            return e.Message;
        }

        try
        {
            using var reader = new BinaryReader(process.StandardOutput.BaseStream);
            return ReadHeader(reader);
        }
        catch (InvalidDataException e)
        {
            return Garbage(e.Message).Message;
        }
        catch (IOException e)
        {
            return process.WaitForExit(ExitWait)
                ? $"the video decoder stopped (exit code {process.ExitCode})"
                : "the video decoder stopped answering: " + e.Message;
        }
        finally
        {
            process.StandardInput.Close();
            End(process);
        }
    }

    /// <summary>Opens the clip at <paramref name="path"/> on this child; <paramref name="closed"/> runs once when the clip is disposed.</summary>
    public ProcessClip Open(string path, Action<DecoderProcess>? closed)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (System.Text.Encoding.UTF8.GetByteCount(path) > ClipProtocol.MaxTextBytes)
        {
            throw new VideoDecodeException("the clip's path is too long");
        }

        return Exchange(() =>
        {
            requests.Write(ClipProtocol.Open);
            ClipProtocol.WriteText(requests, path);
            Tag(ClipProtocol.Open, ClipProtocol.Opened, ClipProtocol.Opened);
            var id = answers.ReadInt32();
            var width = answers.ReadInt32();
            var height = answers.ReadInt32();
            var frameRate = answers.ReadDouble();
            var length = answers.ReadDouble();
            var frameCount = answers.ReadInt64();
            var hasAudio = answers.ReadByte() switch
            {
                0 => false,
                1 => true,
                var b => throw new InvalidDataException($"has-audio byte {b}"),
            };
            if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            {
                throw new InvalidDataException($"picture size {width}x{height}");
            }

            if (!double.IsFinite(frameRate) || frameRate <= 0 || frameRate > 1000 || !double.IsFinite(length) || length < 0 || frameCount < 0)
            {
                throw new InvalidDataException($"clip facts {frameRate} fps, {length} s, {frameCount} pictures");
            }

            return new ProcessClip(this, id, closed, width, height, frameRate, length, frameCount, hasAudio);
        });
    }

    /// <summary>
    /// Runs one request and its answer alone on the pipes. A <see cref="VideoDecodeException"/> from
    /// <paramref name="exchange"/> is the clip's own failure; a broken pipe or an answer out of protocol
    /// (<see cref="InvalidDataException"/>) stops the child for every clip.
    /// </summary>
    internal T Exchange<T>(Func<T> exchange)
    {
        lock (gate)
        {
            if (Volatile.Read(ref stopped) is { } reason)
            {
                throw new VideoDecodeException(reason);
            }

            VideoDecodeException failure;
            try
            {
                if (!greeted)
                {
                    if (ReadHeader(answers) is { } error)
                    {
                        throw new ChildRefused(error);
                    }

                    greeted = true;
                }

                return exchange();
            }
            catch (ChildRefused e)
            {
                failure = new VideoDecodeException(e.Message);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException)
            {
                failure = Stopped(e);
            }

            Interlocked.CompareExchange(ref stopped, failure.Message, null);
            EndChild();
            throw failure;
        }
    }

    /// <summary>Writes a clip's command and its id, sends them, and reads the answer's tag, which must be one of the two expected.</summary>
    internal byte Ask(byte command, int id, byte expected, byte alternative)
    {
        requests.Write(command);
        requests.Write(id);
        return Tag(command, expected, alternative);
    }

    internal BinaryReader Answers => answers;

    /// <summary>Closes the child's input so it ends by itself; kills it when it has not ended soon after. Clips still open on it fail.</summary>
    public void Dispose()
    {
        Interlocked.CompareExchange(ref stopped, "the video decoder was closed", null);
        EndChild();
    }

    internal static void End(Process process)
    {
        try
        {
            if (!process.WaitForExit(ExitWait))
            {
                process.Kill();
                process.WaitForExit(ExitWait);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or SystemException)
        {
            // Already reaped, or it ended between the check and the kill.
        }
        finally
        {
            process.Dispose();
        }
    }

    private static Process Launch(string decoder, string? argument)
    {
        // A decoder built on this runtime finds it where the game's process found it.
        var info = Engine.Hosting.SiblingProgram.StartInfo(decoder);
        info.UseShellExecute = false;
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.CreateNoWindow = true;
        if (argument is not null)
        {
            info.ArgumentList.Add(argument);
        }

        try
        {
            return Process.Start(info) ?? throw new VideoDecodeException("the video decoder did not start");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            throw new VideoDecodeException("the video decoder cannot start: " + e.Message, e);
        }
    }

    private static VideoDecodeException Garbage(string what) => new("the video decoder answered out of protocol (" + what + ")");

    /// <summary>Reads the greeting and the header's first byte: null when the child serves, otherwise its sentence.</summary>
    private static string? ReadHeader(BinaryReader reader)
    {
        var magic = reader.ReadUInt32();
        if (magic != ClipProtocol.Magic)
        {
            throw new InvalidDataException($"greeting 0x{magic:x8}");
        }

        return reader.ReadByte() switch
        {
            ClipProtocol.HeaderOk => null,
            ClipProtocol.HeaderError => ClipProtocol.ReadText(reader),
            var b => throw new InvalidDataException($"header byte {b}"),
        };
    }

    /// <summary>Sends what was written and reads the answer's tag: a failure is the clip's, anything unexpected is out of protocol.</summary>
    private byte Tag(byte command, byte expected, byte alternative)
    {
        requests.Flush();
        var tag = answers.ReadByte();
        if (tag == ClipProtocol.Failure)
        {
            throw new VideoDecodeException(ClipProtocol.ReadText(answers));
        }

        return tag == expected || tag == alternative ? tag : throw new InvalidDataException($"answer {tag} to command {(char)command}");
    }

    /// <summary>What went wrong with the child: its exit code when it died.</summary>
    private VideoDecodeException Stopped(Exception cause)
    {
        if (cause is InvalidDataException)
        {
            return Garbage(cause.Message);
        }

        try
        {
            if (process.WaitForExit(ExitWait))
            {
                return new VideoDecodeException($"the video decoder stopped (exit code {process.ExitCode})", cause);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or SystemException)
        {
            // Closed meanwhile: fall through to the pipe's own message.
        }

        return new VideoDecodeException("the video decoder stopped answering: " + cause.Message, cause);
    }

    /// <summary>Once: closes the child's input, waits briefly for it to end and kills it by its id if it has not.</summary>
    private void EndChild()
    {
        if (Interlocked.Exchange(ref ended, 1) != 0)
        {
            return;
        }

        try
        {
            commands.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The child is gone already.
        }

        End(process);
    }

    /// <summary>The child's header said it cannot serve: its reason, without the out-of-protocol wrapping.</summary>
    private sealed class ChildRefused(string message) : Exception(message);
}

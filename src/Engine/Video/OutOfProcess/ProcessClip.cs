using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vornhaus.Engine.Video.OutOfProcess;

/// <summary>
/// A clip decoded by a decoder process of its own (<see cref="ClipServer"/> on the other end of its pipes), so
/// the game's process never loads the decoding libraries and a decoder that crashes on a downloaded file
/// only fails that clip. A child that cannot start, dies or answers out of protocol ends in
/// <see cref="VideoDecodeException"/>; the child is reaped either way.
/// </summary>
internal sealed class ProcessClip : IClipDecoder
{
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(2);

    private readonly Process process;
    private readonly Stream commands;
    private readonly BinaryReader answers;
    private bool disposed;

    private ProcessClip(Process process)
    {
        this.process = process;
        commands = process.StandardInput.BaseStream;
        answers = new BinaryReader(process.StandardOutput.BaseStream);
        try
        {
            if (ReadHeader(answers) is { } error)
            {
                throw new VideoDecodeException(error);
            }

            Width = answers.ReadInt32();
            Height = answers.ReadInt32();
            FrameRate = answers.ReadDouble();
            Length = answers.ReadDouble();
            FrameCount = answers.ReadInt64();
            HasAudio = answers.ReadByte() switch
            {
                0 => false,
                1 => true,
                var b => throw Garbage($"has-audio byte {b}"),
            };
            if (Width <= 0 || Height <= 0 || Width > 8192 || Height > 8192)
            {
                throw Garbage($"picture size {Width}x{Height}");
            }

            if (!double.IsFinite(FrameRate) || FrameRate <= 0 || FrameRate > 1000 || !double.IsFinite(Length) || Length < 0 || FrameCount < 0)
            {
                throw Garbage($"clip facts {FrameRate} fps, {Length} s, {FrameCount} pictures");
            }
        }
        catch (Exception e) when (e is not VideoDecodeException)
        {
            var failure = Stopped(e);
            Dispose();
            throw failure;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public int Width { get; }

    public int Height { get; }

    public double FrameRate { get; }

    public double Length { get; }

    public long FrameCount { get; }

    public bool HasAudio { get; }

    /// <summary>The child's process id (tests check that it is gone after <see cref="Dispose"/>).</summary>
    public int ProcessId => process.Id;

    /// <summary>Starts <paramref name="decoder"/> on <paramref name="path"/> and reads the clip's facts.</summary>
    public static ProcessClip Open(string decoder, string path)
    {
        if (!File.Exists(path))
        {
            throw new VideoDecodeException("file not found");
        }

        return new ProcessClip(Start(decoder, path));
    }

    /// <summary>
    /// Asks <paramref name="decoder"/> whether it can decode on this machine: null when it can, otherwise why
    /// not, as one sentence.
    /// </summary>
    public static string? Check(string decoder)
    {
        Process process;
        try
        {
            process = Start(decoder, ClipProtocol.CheckArgument);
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
        catch (VideoDecodeException e)
        {
            return e.Message;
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

    public bool NextFrame(byte[] pixels, out double seconds)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        seconds = 0;
        var tag = Ask(ClipProtocol.NextPicture, ClipProtocol.Picture, ClipProtocol.End);
        if (tag == ClipProtocol.End)
        {
            return false;
        }

        Read(() =>
        {
            var s = answers.ReadDouble();
            if (!double.IsFinite(s) || s < 0)
            {
                throw Garbage($"picture time {s}");
            }

            answers.BaseStream.ReadExactly(pixels, 0, Width * Height * 4);
            return s;
        }, out seconds);
        return true;
    }

    public void Rewind() => Ask(ClipProtocol.Rewind, ClipProtocol.Done, ClipProtocol.Done);

    public float[]? DecodeAudio(out int sampleRate)
    {
        Ask(ClipProtocol.Audio, ClipProtocol.Sound, ClipProtocol.Sound);
        Read(() =>
        {
            var rate = answers.ReadInt32();
            var count = answers.ReadInt32();
            if (count == 0)
            {
                return (rate, (float[]?)null);
            }

            if (count < 2 || count % 2 != 0 || count > ClipProtocol.MaxAudioFloats || rate < 1000 || rate > 384000)
            {
                throw Garbage($"sound of {count} floats at {rate} Hz");
            }

            var samples = new float[count];
            answers.BaseStream.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
            return (rate, samples);
        }, out var sound);
        sampleRate = sound.Item2 is null ? 0 : sound.rate;
        return sound.Item2;
    }

    /// <summary>Closes the child's input so it ends by itself; kills it when it has not ended soon after.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            commands.Dispose();
        }
        catch (IOException)
        {
            // The child is gone already.
        }

        End(process);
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

    private static Process Start(string decoder, string argument)
    {
        var info = new ProcessStartInfo(decoder)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(argument);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DOTNET_ROOT")))
        {
            // A decoder built on this runtime finds it where the game's process found it, however the game was started.
            info.Environment["DOTNET_ROOT"] = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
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

    /// <summary>Reads the greeting and the header's first byte: null when the clip is open, otherwise the child's sentence.</summary>
    private static string? ReadHeader(BinaryReader reader)
    {
        var magic = reader.ReadUInt32();
        if (magic != ClipProtocol.Magic)
        {
            throw Garbage($"greeting 0x{magic:x8}");
        }

        return reader.ReadByte() switch
        {
            ClipProtocol.HeaderOk => null,
            ClipProtocol.HeaderError => ClipProtocol.ReadText(reader),
            var b => throw Garbage($"header byte {b}"),
        };
    }

    /// <summary>Sends a command and reads the answer's tag, which must be one of the two expected.</summary>
    private byte Ask(byte command, byte expected, byte alternative)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Read(() =>
        {
            commands.WriteByte(command);
            commands.Flush();
            var tag = answers.ReadByte();
            if (tag == ClipProtocol.Failure)
            {
                throw new VideoDecodeException(ClipProtocol.ReadText(answers));
            }

            return tag == expected || tag == alternative ? tag : throw Garbage($"answer {tag} to command {(char)command}");
        }, out var answer);
        return answer;
    }

    /// <summary>Runs one exchange on the pipes; a broken pipe or a text out of range becomes the stream's failure.</summary>
    private void Read<T>(Func<T> exchange, out T result)
    {
        try
        {
            result = exchange();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException)
        {
            throw Stopped(e);
        }
    }

    /// <summary>What went wrong with the child, once it is reaped: its exit code when it died.</summary>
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
            // Fall through to the pipe's own message.
        }

        return new VideoDecodeException("the video decoder stopped answering: " + cause.Message, cause);
    }
}

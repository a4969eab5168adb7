using System.Text;

namespace Vornhaus.Video.OutOfProcess;

/// <summary>
/// The decoder process's pipe protocol, little-endian. Started with no argument, the child serves every clip
/// of the game: it answers on its standard output with <see cref="Magic"/> and a header byte (ok, or error and
/// a sentence, then it exits), then reads requests on its standard input until that closes. A request is a
/// command byte, and for all but <see cref="Open"/> the clip's id (int32); every answer starts with a tag
/// byte. One request is answered before the next is sent. Started with <see cref="CheckArgument"/>, it
/// answers the greeting and the header only.
/// </summary>
internal static class ClipProtocol
{
    /// <summary>Asks the child only whether it can decode on this machine: the header without facts.</summary>
    public const string CheckArgument = "--check";

    public const uint Magic = 0x32434456; // "VDC2"

    public const byte HeaderOk = 0;
    public const byte HeaderError = 1;

    /// <summary>
    /// Command: open the clip at a path (a sentence). Answer: <see cref="Opened"/>, the clip's id (int32) and its
    /// facts (width, height as int32; frame rate, length as double; frame count as int64; has-audio as a byte).
    /// </summary>
    public const byte Open = (byte)'O';

    /// <summary>Command: the next picture. Answer: <see cref="Picture"/> with its seconds (double) and RGBA bytes, or <see cref="End"/>.</summary>
    public const byte NextPicture = (byte)'N';

    /// <summary>Command: back to the first picture. Answer: <see cref="Done"/>.</summary>
    public const byte Rewind = (byte)'R';

    /// <summary>Command: the whole sound track. Answer: <see cref="Sound"/>, the rate (int32), the float count (int32, 0 for none) and the floats.</summary>
    public const byte Audio = (byte)'A';

    /// <summary>Command: close the clip (an id no longer open is closed already). Answer: <see cref="Done"/>.</summary>
    public const byte Close = (byte)'C';

    public const byte Opened = (byte)'H';
    public const byte Picture = (byte)'P';
    public const byte End = (byte)'E';
    public const byte Done = (byte)'K';
    public const byte Sound = (byte)'S';

    /// <summary>
    /// Answer to any command: a sentence (why the clip could not open or stopped decoding); the child has closed
    /// that clip and serves the others. A command it does not know is answered so too, and then it exits.
    /// </summary>
    public const byte Failure = (byte)'X';

    /// <summary>The longest sentence (error or path) either side accepts, in bytes.</summary>
    public const int MaxTextBytes = 4096;

    /// <summary>The most sound a clip may carry: about eleven minutes of 48 kHz stereo.</summary>
    public const int MaxAudioFloats = 1 << 25;

    public static void WriteText(BinaryWriter writer, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > MaxTextBytes)
        {
            bytes = bytes[..MaxTextBytes];
        }

        writer.Write(bytes.Length);
        writer.Write(bytes);
    }

    /// <summary>Reads a sentence; throws <see cref="InvalidDataException"/> when its length is out of range.</summary>
    public static string ReadText(BinaryReader reader)
    {
        var length = reader.ReadInt32();
        if (length < 0 || length > MaxTextBytes)
        {
            throw new InvalidDataException($"a text of {length} bytes");
        }

        var bytes = new byte[length];
        reader.BaseStream.ReadExactly(bytes);
        return Encoding.UTF8.GetString(bytes);
    }
}

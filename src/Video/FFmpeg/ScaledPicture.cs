using System.Runtime.InteropServices;

using Vornhaus.Engine.Video;

namespace Vornhaus.Video.FFmpeg;

/// <summary>
/// The scaler's RGBA destination. The scaler's vector code writes whole blocks of pixels, so a row it writes
/// can run past width * 4 bytes (on 5.1, up to 16 pixels rounded up): a tight buffer is overrun by the last
/// row. So the rows are laid out as libavutil lays out its own pictures (line size for the width rounded up to
/// the CPU's largest vector alignment, start aligned alike), with that alignment again as padding after the
/// last row, and a guard band behind it that is checked after every picture: should a scaler ever write
/// further, the clip fails instead of the process.
/// </summary>
internal sealed class ScaledPicture : IDisposable
{
    public const int GuardBytes = 64;
    private const byte GuardValue = 0xA5;

    private readonly IntPtr block;
    private bool disposed;

    public ScaledPicture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Alignment = CpuAlignment();
        LineSize = LineSizeFor(width, Alignment);
        Size = ((long)LineSize * height) + Alignment;
        block = Marshal.AllocHGlobal((nint)(Size + GuardBytes + Alignment));
        Rows = block + (int)((Alignment - ((long)block % Alignment)) % Alignment);
        for (var i = 0; i < GuardBytes; i++)
        {
            Marshal.WriteByte(Rows, (int)(Size + i), GuardValue);
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The alignment libavutil asks for on this CPU (bytes): of the rows' start and of the line size.</summary>
    public int Alignment { get; }

    /// <summary>Bytes from one row to the next, as handed to the scaler.</summary>
    public int LineSize { get; }

    /// <summary>Bytes the scaler may write from <see cref="Rows"/>: the rows and the padding after the last one.</summary>
    public long Size { get; }

    public IntPtr Rows { get; }

    /// <summary>False when something wrote into the guard band behind <see cref="Size"/>.</summary>
    public bool GuardIntact()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        for (var i = 0; i < GuardBytes; i++)
        {
            if (Marshal.ReadByte(Rows, (int)(Size + i)) != GuardValue)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Copies the rows, without their padding, into <paramref name="pixels"/> (Width * Height * 4 bytes).</summary>
    public void CopyTo(byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ObjectDisposedException.ThrowIf(disposed, this);
        var row = Width * 4;
        ArgumentOutOfRangeException.ThrowIfLessThan(pixels.Length, row * Height, nameof(pixels));
        if (LineSize == row)
        {
            Marshal.Copy(Rows, pixels, 0, row * Height);
            return;
        }

        for (var y = 0; y < Height; y++)
        {
            Marshal.Copy(Rows + (y * LineSize), pixels, y * row, row);
        }
    }

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            Marshal.FreeHGlobal(block);
        }
    }

    private static int CpuAlignment()
    {
        var reported = (long)Native.av_cpu_max_align();

        // A power of two from 16 (what the scaler itself asks of its destination) up; anything else is not an answer.
        return reported is >= 16 and <= 4096 && (reported & (reported - 1)) == 0 ? (int)reported : 64;
    }

    private static int LineSizeFor(int width, int alignment)
    {
        var lines = Marshal.AllocHGlobal(sizeof(int) * 4);
        try
        {
            var paddedWidth = (width + alignment - 1) / alignment * alignment;
            if (Native.av_image_fill_linesizes(lines, Native.PixelFormatRgba, paddedWidth) < 0)
            {
                throw new VideoDecodeException($"no picture layout for width {width}");
            }

            var line = Marshal.ReadInt32(lines);
            if (line < width * 4)
            {
                throw new VideoDecodeException($"no picture layout for width {width}");
            }

            return (line + alignment - 1) / alignment * alignment;
        }
        finally
        {
            Marshal.FreeHGlobal(lines);
        }
    }
}

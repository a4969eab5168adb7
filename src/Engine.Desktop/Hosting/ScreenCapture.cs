using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vornhaus.Engine.Desktop.Hosting;

/// <summary>
/// Reads what has been drawn this frame, before the buffers swap. raylib's own screenshot call drops the
/// folder of the path it is given, so this reads the pixels and writes the file itself.
/// </summary>
internal static unsafe class ScreenCapture
{
    /// <summary>Saves the frame as a PNG; false when the file could not be written.</summary>
    public static bool Save(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            return RL.ExportImage(image, full);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>The frame's pixels as RGBA rows from the top.</summary>
    public static (byte[] Rgba, int Width, int Height) Read()
    {
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return (bytes, image.Width, image.Height);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}

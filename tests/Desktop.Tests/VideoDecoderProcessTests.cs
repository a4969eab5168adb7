/*
 * Runs the game in a real window for ten seconds and, while it runs, looks into /proc again and
 * again through the callback handed to AlienSweepProcess.Finish. Each look yields one sample:
 * whether the window's process has libavcodec mapped, and whether it has a decoder as a child. The
 * samples are judged only after the run has ended with exit code 0 and its output shows the menu
 * clip displayed. It needs a display and a system with /proc.
 */
using System.Globalization;
using Vornhaus.Engine.Desktop.Hosting;

namespace Vornhaus.Desktop.Tests;

/// <summary>The window decodes house-ad clips in a decoder process beside it, never in its own.</summary>
public sealed class VideoDecoderProcessTests
{
    [Fact]
    public void The_window_plays_the_menu_video_through_a_decoder_process_and_never_maps_the_decoding_libraries()
    {
        Assert.True(
            DisplayUnavailableException.DisplayAvailable(),
            "No display: run the window tests under a virtual screen, e.g. xvfb-run -a -s '-screen 0 1280x720x24' dotnet test ...");
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, VideoDecoderPath.Name)), "the decoder is not beside the executable");
        var dir = AlienSweepProcess.TempFolder();
        try
        {
            string[] args = ["--autoplay", "--seed", "7", "--seconds", "10", "--data-dir", Path.Combine(dir, "data")];
            using var window = AlienSweepProcess.Start(args);
            var result = AlienSweepProcess.Finish(window, args, timeoutSeconds: 180, whileRunning: () =>
            {
                // The game runs under the dotnet host here, so its children are the decoders it started.
                var maps = Read($"/proc/{window.Id}/maps");
                return (Mapped: maps.Contains("libavcodec", StringComparison.Ordinal), Decoding: Children(window.Id).Count > 0);
            }, out var samples);
            Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
            Assert.Contains("VornAds [VIDEO] : Displayed", result.Stdout, StringComparison.Ordinal);
            Assert.DoesNotContain("Video: cannot play", result.Stdout, StringComparison.Ordinal);
            // No sample may show the library, while a single one with a child is enough, since a
            // decoder need not be alive at each look. The second check also fails on an empty
            // list, so the first cannot pass for want of samples.
            Assert.DoesNotContain(samples, s => s.Mapped);
            Assert.Contains(samples, s => s.Decoding);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static List<int> Children(int parent)
    {
        var me = parent.ToString(CultureInfo.InvariantCulture);
        var found = new List<int>();
        foreach (var task in Directory.GetDirectories("/proc"))
        {
            var stat = Read(Path.Combine(task, "stat"));
            var close = stat.LastIndexOf(')');
            // The stat line reads "812 (Vornhaus.VideoD) S 790 ...": what follows ") " splits into
            // "S" and "790", so index 1 is the parent's id. The last ")" is sought because a
            // process name may hold brackets itself. Linux cuts the name to 15 characters, hence
            // the short form compared here.
            if (close > 0 && stat[(stat.IndexOf('(') + 1)..close] == "Vornhaus.VideoD" && stat[(close + 2)..].Split(' ')[1] == me)
            {
                found.Add(int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture));
            }
        }

        return found;
    }

    /// <summary>
    /// An unreadable file gives an empty text, which callers take as no match: no library in the
    /// maps, and no ")" in the stat. That also passes over the directories in /proc that are not
    /// processes.
    /// </summary>
    private static string Read(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The process ended while we looked.
            return string.Empty;
        }
    }
}

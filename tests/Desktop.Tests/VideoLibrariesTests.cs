/*
 * Runs the game headless for thirty seconds with a broken libavformat on the loader's path and
 * reads its standard output. The run must warn once, turn video house ads off once, still show an
 * icon ad, and finish with at least one level won.
 */
namespace Vornhaus.Desktop.Tests;

/// <summary>The game on a machine whose FFmpeg libraries cannot be loaded.</summary>
public sealed class VideoLibrariesTests
{
    [Fact]
    public void Without_loadable_video_libraries_the_game_says_so_once_and_plays_on_with_its_picture_house_ads()
    {
        var dir = AlienSweepProcess.TempFolder();
        try
        {
            // A file that is not a library, first on the loader's path, stands for a missing one.
            var libs = Path.Combine(dir, "libs");
            Directory.CreateDirectory(libs);
            File.WriteAllText(Path.Combine(libs, "libavformat.so.59"), "not a library");
            var (code, stdout, stderr) = AlienSweepProcess.Run(
                ["--headless", "--autoplay", "--seed", "4", "--seconds", "30", "--data-dir", Path.Combine(dir, "data")],
                env =>
                {
                    env.Remove("DISPLAY");
                    // The dynamic loader searches this folder before the system's own, so the
                    // broken file is met first even where FFmpeg is installed.
                    env["LD_LIBRARY_PATH"] = libs;
                },
                timeoutSeconds: 120);
            Assert.True(code == 0, stdout + stderr);
            var lines = stdout.Split('\n');
            // Assert.Single demands exactly one match, so a warning repeated at each ad would fail
            // as surely as a missing one.
            Assert.Single(lines, l => l.Contains("[WARN] Video: FFmpeg 5.1 libraries not found (Unable to load shared library 'libavformat.so.59'", StringComparison.Ordinal));
            Assert.Single(lines, l => l.Contains("Coinwell: Video house ads are off on this machine.", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("GameAnalytics: VornAds [ICON] : Displayed", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("VornAds [VIDEO]", StringComparison.Ordinal) || l.Contains("[ERROR]", StringComparison.Ordinal));
            // The output ends with a line break, which leaves an empty last element after the
            // split, so the last non-empty line is taken. The pattern refuses "0 levels won".
            Assert.Matches(@"Quit after 30\.0 s: [1-9]\d* levels won", lines.Last(l => l.Length > 0));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/*
 * Starts the game headless with a loader path that leads first to plain text files named like
 * FFmpeg libraries, then reads its output. One test has only the expected version's name there,
 * the other adds names of the next major version, and each expects its own warning exactly once.
 * In both the game must still run its full time and exit with 0. The fake libraries and the game's
 * data share one temporary folder, deleted even when an assertion fails.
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
                    // Set in the child's environment before it starts, because the system's loader
                    // reads this variable at process start. It replaces any inherited value, and
                    // the test's own process is untouched.
                    env["LD_LIBRARY_PATH"] = libs;
                },
                timeoutSeconds: 120);
            Assert.True(code == 0, stdout + stderr);
            var lines = stdout.Split('\n');
            // Single fails on no match as well as on two, so a warning repeated for each clip
            // would be caught. The expected text stops after the library's name, leaving the rest
            // of the system's message, which varies, uncompared.
            Assert.Single(lines, l => l.Contains("[WARN] Video: FFmpeg 5.1 libraries not found (Unable to load shared library 'libavformat.so.59'", StringComparison.Ordinal));
            Assert.Single(lines, l => l.Contains("Coinwell: Video house ads are off on this machine.", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("GameAnalytics: VornAds [ICON] : Displayed", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("VornAds [VIDEO]", StringComparison.Ordinal) || l.Contains("[ERROR]", StringComparison.Ordinal));
            // The last line that is not empty must report at least one level won, as in "Quit
            // after 30.0 s: 3 levels won"; "0 levels won" does not match. This shows that autoplay
            // went on after the warning.
            Assert.Matches(@"Quit after 30\.0 s: [1-9]\d* levels won", lines.Last(l => l.Length > 0));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void With_another_FFmpeg_in_place_of_5_1_the_game_names_what_it_found_and_what_it_needs_once()
    {
        var dir = AlienSweepProcess.TempFolder();
        try
        {
            // The 5.1 library does not load, and libraries of the next major version stand beside it.
            var libs = Path.Combine(dir, "libs");
            Directory.CreateDirectory(libs);
            File.WriteAllText(Path.Combine(libs, "libavformat.so.59"), "not a library");
            // Four files, but three names in the warning: libavformat.so.60.16.100 must not be
            // listed beside libavformat.so.60. The warning gives the names in alphabetical order,
            // not in the order they are written here.
            foreach (var other in new[] { "libavformat.so.60", "libavformat.so.60.16.100", "libavcodec.so.60", "libavutil.so.58" })
            {
                File.WriteAllText(Path.Combine(libs, other), "not a library either");
            }

            var (code, stdout, stderr) = AlienSweepProcess.Run(
                ["--headless", "--seconds", "5", "--region", "outside", "--data-dir", Path.Combine(dir, "data")],
                env =>
                {
                    env.Remove("DISPLAY");
                    env["LD_LIBRARY_PATH"] = libs;
                },
                timeoutSeconds: 120);
            Assert.True(code == 0, stdout + stderr);
            var lines = stdout.Split('\n');
            Assert.Single(lines, l => l.Contains(
                "[WARN] Video: FFmpeg libraries of an unsupported version (found libavcodec.so.60, libavformat.so.60, libavutil.so.58; "
                + "libavformat.so.59, libavcodec.so.59, libavutil.so.57, libswscale.so.6, libswresample.so.4 of FFmpeg 5.1 needed); video clips will not play.",
                StringComparison.Ordinal));
            // The plain "not found" warning must not appear as well: the version warning takes its
            // place.
            Assert.DoesNotContain(lines, l => l.Contains("[WARN] Video:", StringComparison.Ordinal) && !l.Contains("unsupported version", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

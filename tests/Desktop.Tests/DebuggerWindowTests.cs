/*
 * Drives one real game process from start to finish: it opens the game with the inspector on,
 * finds its window with xdotool, then alternates between pressing F12 until a new picture exists
 * and pressing Page Down until the log names the next tab. The log file and the screenshots
 * folder, both under a temporary directory, tell the test how far the game has got. A single
 * stopwatch, started with the process, bounds all the waits, so their limits add up from the start
 * and are not per step. A TERM signal ends the run before the pictures are compared.
 */
using System.Diagnostics;
using System.Globalization;
using Vornhaus.Engine.Desktop.Hosting;

namespace Vornhaus.Desktop.Tests;

/// <summary>
/// The inspector in a window: opened by --inspector, its tabs turned by Page Down, each saved by F12. The
/// pictures differ tab by tab; with INSPECTOR_SCREENSHOTS_TO_DOCS=1 they are copied to docs/images.
/// </summary>
public class DebuggerWindowTests
{
    /// <summary>
    /// Here only the length counts, as the number of tabs to visit. It must equal the length of
    /// Names, whose order has to be the order in which Page Down turns the tabs.
    /// </summary>
    private static readonly string[] Tabs = ["app", "privacy", "networks", "placements", "timeline", "house-ads", "log"];
    private static readonly string[] Names = ["App", "Privacy", "Networks", "Placements", "Timeline", "House ads", "Log"];

    [Fact]
    public void Each_tab_of_the_inspector_draws_in_the_window_over_the_game()
    {
        Assert.True(
            DisplayUnavailableException.DisplayAvailable(),
            "No display: run the window tests under a virtual screen, e.g. xvfb-run -a -s '-screen 0 1280x720x24' dotnet test ...");
        Assert.True(File.Exists("/usr/bin/xdotool"), "This test drives the keyboard with xdotool: apt-get install -y xdotool");
        var dir = AlienSweepProcess.TempFolder();
        var data = Path.Combine(dir, "data");
        var shots = Path.Combine(data, "screenshots");
        var log = Path.Combine(dir, "run.log");
        string[] args = ["--inspector", "--autoplay", "--seed", "3", "--data-dir", data, "--log-file", log];
        using var p = AlienSweepProcess.Start(args);
        var waited = Stopwatch.StartNew();
        var window = string.Empty;
        while (window.Length == 0 && !p.HasExited && waited.Elapsed < TimeSpan.FromSeconds(120))
        {
            Thread.Sleep(200);
            // With --all a window must match both the process id and the title. Splitting an empty
            // answer still yields one empty element, so the loop simply goes round again.
            window = AlienSweepProcess.XDoTool("search", "--all", "--pid", p.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Alien Sweep$").Split('\n')[0];
        }

        Assert.NotEqual(string.Empty, window);

        // Pictures worth looking at: the ad SDK has started and the first ads have come and gone.
        while (!p.HasExited && waited.Elapsed < TimeSpan.FromSeconds(240) && !(File.Exists(log) && Read(log).Contains("Autoplay: level 0 ", StringComparison.Ordinal)))
        {
            Thread.Sleep(250);
        }

        // The message is built even when the assertion holds, and ExitCode throws while the
        // process is running, hence the test of HasExited inside it.
        Assert.False(p.HasExited, $"The game stopped ({(p.HasExited ? p.ExitCode : 0)}) before its first level: " +
            (File.Exists(log) ? string.Join('\n', Read(log).Split('\n').TakeLast(15)) : "no log"));
        var taken = new List<string>();
        for (var t = 0; t < Tabs.Length; t++)
        {
            // A key pressed before the window takes input is lost: F12 again until the picture is there.
            var before = Count(shots);
            // Starting ten seconds in the past makes the first pass press the key at once, since
            // the gap is already over two seconds.
            var pressed = TimeSpan.FromSeconds(-10);
            while (!p.HasExited && Count(shots) == before && waited.Elapsed < TimeSpan.FromSeconds(400))
            {
                if (waited.Elapsed - pressed > TimeSpan.FromSeconds(2))
                {
                    pressed = waited.Elapsed;
                    AlienSweepProcess.XDoTool("key", "--window", window, "F12");
                }

                Thread.Sleep(100);
            }

            // The newest file is the picture just taken; equal write times are settled by name. If
            // no picture was ever saved, this line throws and the test fails here.
            var shot = Directory.GetFiles(shots, "screenshot-*.png").OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f, StringComparer.Ordinal).Last();
            taken.Add(shot);
            if (t == Tabs.Length - 1)
            {
                break;
            }

            // Page Down until the overlay says it shows the next tab (a key can be lost while a frame is slow).
            var next = "Inspector: tab " + Names[t + 1];
            pressed = TimeSpan.FromSeconds(-10);
            while (!p.HasExited && !Read(log).Contains(next, StringComparison.Ordinal) && waited.Elapsed < TimeSpan.FromSeconds(400))
            {
                if (waited.Elapsed - pressed > TimeSpan.FromSeconds(2))
                {
                    pressed = waited.Elapsed;
                    // "Next" is the X11 key name for Page Down.
                    AlienSweepProcess.XDoTool("key", "--window", window, "Next");
                }

                Thread.Sleep(100);
            }

            Assert.Contains(next, Read(log), StringComparison.Ordinal);

            // The tab's lines are drawn in the frame after the key.
            Thread.Sleep(500);
        }

        // Process.Kill would end the game without letting it shut down; TERM gives it the chance
        // to exit with code 0, which is checked below.
        using (var term = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            term.WaitForExit();
        }

        var (code, stdout, stderr) = AlienSweepProcess.Finish(p, args);
        Assert.True(code == 0, stdout + stderr);
        var bytes = taken.Select(File.ReadAllBytes).ToList();
        Assert.All(bytes, b => Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], b[..4]));
        // Byte arrays compare by reference, so each picture becomes a string that Distinct can
        // compare by content.
        Assert.Equal(taken.Count, bytes.Select(Convert.ToBase64String).Distinct().Count());
        if (Environment.GetEnvironmentVariable("INSPECTOR_SCREENSHOTS_TO_DOCS") == "1")
        {
            var docs = Path.Combine(Repository(), "docs", "images");
            for (var i = 0; i < Tabs.Length; i++)
            {
                // The file number is one more than the index, so the first tab becomes
                // overlay-tab1.png. The folder must already exist, as File.Copy does not create
                // it.
                File.Copy(taken[i], Path.Combine(docs, $"overlay-tab{i + 1}.png"), overwrite: true);
            }
        }

        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Counting a missing folder as zero lets the loop poll before the first picture is saved.
    /// </summary>
    private static int Count(string folder) => Directory.Exists(folder) ? Directory.GetFiles(folder, "screenshot-*.png").Length : 0;

    private static string Read(string path)
    {
        // The game may still be writing the log, so the sharing mode has to allow for a writer.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out; two
    /// folders up from it is the repository root.
    /// </summary>
    private static string Repository([System.Runtime.CompilerServices.CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", ".."));
}

/*
 * Runs the built programs as separate processes and judges them from outside, by exit code, output
 * streams, logs, exported JSON and PNG files. Most tests call AlienSweepProcess.Run, which hands
 * back the code and both streams; the test that must act on a live window uses Start, sends a
 * signal, then calls Finish. Headless runs have DISPLAY removed from their environment, while
 * tests that need a window first assert that a display is available. Temporary folders are deleted
 * as the last step of a test, so a failed assertion leaves its files behind to look at.
 */
using Vornhaus.Engine.Desktop.Hosting;

namespace Vornhaus.Desktop.Tests;

/// <summary>The executable end to end: exit codes, messages, the headless run, and a window run on a virtual screen.</summary>
public class ExecutableTests
{
    [Fact]
    public void Help_prints_usage_and_succeeds()
    {
        var (code, stdout, _) = AlienSweepProcess.Run(["--help"]);
        Assert.Equal(0, code);
        Assert.Contains("--screenshot SECONDS:FILE", stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_flag_prints_the_reason_and_usage_and_fails()
    {
        // The word "zero" is not a number, so the parser refuses it; the test follows that refusal
        // out to standard error and to the exit code.
        var (code, _, stderr) = AlienSweepProcess.Run(["--seconds", "zero"]);
        Assert.Equal(DesktopLauncher.ExitUsage, code);
        Assert.Contains("--seconds needs a positive number", stderr, StringComparison.Ordinal);
        Assert.Contains("Usage: AlienSweep", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_instead_of_crashing()
    {
        var (code, _, stderr) = AlienSweepProcess.Run(["--seconds", "1"], env =>
        {
            // Both variables have to go, since either one left in place could still lead the game
            // to an X11 or Wayland display.
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(DesktopLauncher.ExitNoDisplay, code);
        Assert.Contains("No display", stderr, StringComparison.Ordinal);
        Assert.Contains("--headless", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_runs_the_game_for_the_given_loop_time_without_a_display_and_logs_to_the_file()
    {
        var dir = AlienSweepProcess.TempFolder();
        // The test does not create the "logs" folder, so reading the file later also shows that
        // the game makes the missing parent.
        var log = Path.Combine(dir, "logs", "run.log");
        var (code, stdout, stderr) = AlienSweepProcess.Run(
            ["--headless", "--seconds", "3", "--data-dir", Path.Combine(dir, "data"), "--log-file", log, "--report-startup"],
            env => env.Remove("DISPLAY"));
        Assert.True(code == 0, stderr);
        // The startup time varies from run to run, so only its form is matched.
        Assert.Matches(@"First frame after \d+ ms", stdout);
        var text = File.ReadAllText(log);
        Assert.Contains("Scene loaded: SplashScreen", text, StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(dir, "data")));

        // The admin command line the README shows edits the store this game used: the demo seeded there.
        var store = Path.Combine(dir, "data", "backend");
        Assert.Contains("(store: " + store + ")", text, StringComparison.Ordinal);
        // The backend is started through dotnet from the test's own output folder, and only after
        // the game has exited. Redirecting the streams requires UseShellExecute to be off.
        var admin = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each item as one argument, so a store path with spaces needs no
        // quoting.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Vornhaus.Backend.dll"), "admin", "project", "list", "--data-folder", store })
        {
            admin.ArgumentList.Add(a);
        }

        using (var p = System.Diagnostics.Process.Start(admin)!)
        {
            var listed = AlienSweepProcess.Finish(p, ["admin"]);
            Assert.True(listed.ExitCode == 0, listed.Stderr);
            // The word boundary before the 7 keeps an id such as 17 from matching.
            Assert.Matches(@"\b7\s+Alien Sweep\b", listed.Stdout);
        }

        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Two_headless_autoplay_runs_with_one_seed_log_the_same_lines_and_close_with_the_tally()
    {
        var dir = AlienSweepProcess.TempFolder();
        var runs = new List<string[]>();
        foreach (var name in new[] { "a", "b" })
        {
            // Each run gets its own data folder; with a shared one, the second would start from
            // whatever the first had saved, and the logs could differ for a reason other than the
            // seed.
            var data = Path.Combine(dir, name);
            var (code, stdout, stderr) = AlienSweepProcess.Run(
                ["--headless", "--autoplay", "--seed", "11", "--seconds", "90", "--data-dir", data],
                env => env.Remove("DISPLAY"),
                timeoutSeconds: 120);
            Assert.True(code == 0, stdout + stderr);
            // Only these lines are compared; other output may differ between runs. Their order is
            // kept, which is why the tally can be taken as the last element below.
            runs.Add(stdout.Split('\n').Where(l => l.Contains("Autoplay:", StringComparison.Ordinal) || l.Contains("Quit after", StringComparison.Ordinal)).ToArray());

            // Without --log-file the run still leaves its log in the data folder.
            var kept = File.ReadAllText(Path.Combine(data, "logs", "game.log"));
            Assert.Contains("Quit after 90.0 s: ", kept, StringComparison.Ordinal);
        }

        Assert.Contains(runs[0], l => l.Contains("Autoplay: level 1 won in ", StringComparison.Ordinal) && l.EndsWith("s (LEVEL 2)", StringComparison.Ordinal));
        // "[1-9]\d*" demands at least one level won, so a run in which autoplay did nothing fails
        // even with no losses. The \s* allows for padding before the time.
        Assert.Matches(@"^\[\s*90\.00\] \[INFO\] Quit after 90\.0 s: [1-9]\d* levels won, 0 lost, 0 stuck$", runs[0][^1]);
        // The lines carry their bracketed loop time, as the pattern above shows for the tally, so
        // the two runs must agree on timing as well as on events.
        Assert.Equal(runs[0], runs[1]);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_inspector_changes_nothing_the_game_does_and_its_export_holds_each_request_s_format_network_and_result()
    {
        var dir = AlienSweepProcess.TempFolder();
        var runs = new List<string[]>();
        var bundle = Path.Combine(dir, "bundle.json");
        // Both runs share the seed and the length and differ in the inspector flags and the data
        // folder, so a difference in the autoplay lines points to the inspector.
        foreach (var (name, extra) in new[] { ("plain", Array.Empty<string>()), ("inspected", ["--inspector", "--inspector-export", bundle]) })
        {
            var (code, stdout, stderr) = AlienSweepProcess.Run(
                ["--headless", "--autoplay", "--seed", "23", "--seconds", "120", "--data-dir", Path.Combine(dir, name), .. extra],
                env => env.Remove("DISPLAY"),
                timeoutSeconds: 150);
            Assert.True(code == 0, stdout + stderr);
            runs.Add(stdout.Split('\n').Select(l => l.Trim()).Where(l => l.Contains("Autoplay:", StringComparison.Ordinal)).ToArray());
        }

        // Two empty lists would be equal, so this check gives the comparison after it a meaning.
        Assert.NotEmpty(runs[0]);
        Assert.Equal(runs[0], runs[1]);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(bundle));
        var rows = doc.RootElement.GetProperty("timeline").EnumerateArray().ToList();
        Assert.Contains(rows, r => r.GetProperty("network").GetString() == "Test ads" && r.GetProperty("format").GetString() == "interstitial" && r.GetProperty("result").GetString() == "fill");
        // GetProperty throws when the property is absent, so a row without a result fails too. The
        // check above has already ruled out an empty timeline, for which Assert.All would pass.
        Assert.All(rows, r => Assert.False(string.IsNullOrEmpty(r.GetProperty("result").GetString())));
        Assert.True(doc.RootElement.GetProperty("log").GetArrayLength() > 0);
        // The raw text is searched instead of the parsed document, so the string is found under
        // whatever property it might appear.
        Assert.DoesNotContain("demog7", File.ReadAllText(bundle), StringComparison.Ordinal);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Each row pairs a fault as typed on the command line with the result name expected in the
    /// exported timeline.
    /// </summary>
    [Theory]
    [InlineData("interstitial=nofill", "nofill")]
    [InlineData("all=timeout", "timeout")]
    public void A_fault_on_the_command_line_plays_headless_and_the_run_still_ends_well(string fault, string result)
    {
        var dir = AlienSweepProcess.TempFolder();
        var bundle = Path.Combine(dir, "bundle.json");
        var (code, stdout, stderr) = AlienSweepProcess.Run(
            ["--headless", "--autoplay", "--seed", "5", "--seconds", "90", "--data-dir", Path.Combine(dir, "data"), "--ad-fault", fault, "--inspector-export", bundle],
            env => env.Remove("DISPLAY"),
            timeoutSeconds: 120);
        Assert.True(code == 0, stdout + stderr);
        // The ad fault must not hold up play: levels are still won, and none is lost or stuck.
        Assert.Matches(@"Quit after 90\.0 s: [1-9]\d* levels won, 0 lost, 0 stuck", stdout);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(bundle));
        // One matching row is enough, because a fault on a single format, such as
        // interstitial=nofill, leaves requests for other formats free to end differently.
        Assert.Contains(doc.RootElement.GetProperty("timeline").EnumerateArray(), r => r.GetProperty("network").GetString() == "Test ads" && r.GetProperty("result").GetString() == result);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_window_run_saves_each_requested_screenshot_and_ends_on_time()
    {
        Assert.True(
            DisplayUnavailableException.DisplayAvailable(),
            "No display: run the window tests under a virtual screen, e.g. xvfb-run -a -s '-screen 0 1280x720x24' dotnet test ...");
        var dir = AlienSweepProcess.TempFolder();
        var first = Path.Combine(dir, "first.png");
        // The "nested" folder is not created here, so the game has to make it before saving the
        // second picture.
        var later = Path.Combine(dir, "nested", "later.png");
        // Both times lie inside the 1.5 s run, so both pictures fall due before it ends.
        var (code, stdout, stderr) = AlienSweepProcess.Run(
            ["--seconds", "1.5", "--data-dir", Path.Combine(dir, "data"), "--screenshot", "0.2:" + first, "--screenshot", "1.2:" + later]);
        Assert.True(code == 0, stdout + stderr);
        foreach (var png in new[] { first, later })
        {
            var bytes = File.ReadAllBytes(png);
            // After the 8-byte signature come 4 bytes of chunk length and 4 of chunk type, which
            // puts the width at offset 16 and the height at 20.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
            // IHDR holds the size: the window's 1280 x 720.
            Assert.Equal(1280, (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19]);
            // PNG integers are big-endian: 720 is stored as 0, 0, 2, 208, and 2 * 256 + 208 = 720.
            Assert.Equal(720, (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23]);
        }

        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_screenshot_later_than_the_run_is_reported_as_missing()
    {
        Assert.True(
            DisplayUnavailableException.DisplayAvailable(),
            "No display: run the window tests under a virtual screen, e.g. xvfb-run -a -s '-screen 0 1280x720x24' dotnet test ...");
        var dir = AlienSweepProcess.TempFolder();
        // The run ends at 0.3 s and the picture is due at 5 s, so its moment never comes.
        var (code, _, stderr) = AlienSweepProcess.Run(
            ["--seconds", "0.3", "--data-dir", Path.Combine(dir, "data"), "--screenshot", "5:" + Path.Combine(dir, "never.png")]);
        // A picture that was asked for but not taken turns an otherwise normal run into a failure,
        // so a script can tell from the exit code alone.
        Assert.Equal(DesktopLauncher.ExitFailure, code);
        Assert.Contains("1 screenshot(s) were not taken", stderr, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(dir, "never.png")));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void F12_saves_a_screenshot_in_the_data_folder_escape_does_not_close_the_window_and_a_stop_signal_ends_it_cleanly()
    {
        Assert.True(
            DisplayUnavailableException.DisplayAvailable(),
            "No display: run the window tests under a virtual screen, e.g. xvfb-run -a -s '-screen 0 1280x720x24' dotnet test ...");
        Assert.True(File.Exists("/usr/bin/xdotool"), "This test drives the keyboard with xdotool: apt-get install -y xdotool");
        var dir = AlienSweepProcess.TempFolder();
        var data = Path.Combine(dir, "data");
        var shots = Path.Combine(data, "screenshots");
        // No time limit: the run goes on until the test stops it, however slowly the machine starts it.
        string[] args = ["--data-dir", data, "--log-file", Path.Combine(dir, "run.log")];
        using var p = AlienSweepProcess.Start(args);

        var window = string.Empty;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (window.Length == 0 && !p.HasExited && waited.Elapsed < TimeSpan.FromSeconds(120))
        {
            Thread.Sleep(200);
            // xdotool prints one window id per line and the first is used. No match gives an empty
            // string, which keeps the loop polling until the game exits or two minutes have
            // passed.
            window = AlienSweepProcess.XDoTool("search", "--all", "--pid", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Alien Sweep$").Split('\n')[0];
        }

        Assert.NotEqual(string.Empty, window);
        AlienSweepProcess.XDoTool("mousemove", "--window", window, "200", "200");
        AlienSweepProcess.XDoTool("key", "--window", window, "Escape");
        // A key pressed before the window takes input is lost; press F12 again until a picture appears.
        var pressed = TimeSpan.Zero;
        while (!p.HasExited && waited.Elapsed < TimeSpan.FromSeconds(180) && !(Directory.Exists(shots) && Directory.GetFiles(shots, "screenshot-*.png").Length > 0))
        {
            if (waited.Elapsed - pressed > TimeSpan.FromSeconds(2))
            {
                pressed = waited.Elapsed;
                AlienSweepProcess.XDoTool("key", "--window", window, "F12");
            }

            Thread.Sleep(200);
        }

        // Escape did not close the window: the game is still running until it is told to stop.
        Assert.False(p.HasExited, "the game ended on its own after Escape");
        // This run has no time limit, so without the signal it would not end and Finish would have
        // nothing to collect.
        using (var term = System.Diagnostics.Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            term.WaitForExit();
        }

        var (code, stdout, stderr) = AlienSweepProcess.Finish(p, args);
        Assert.True(code == 0, stdout + stderr);
        Assert.NotEmpty(Directory.GetFiles(shots, "screenshot-*.png"));
        // No picture may land beside the test binaries; this holds the game to its data folder.
        Assert.Empty(Directory.GetFiles(AppContext.BaseDirectory, "screenshot*.png"));
        // A signalled run closes its log with "Stopped after", where a timed one writes "Quit
        // after". The log is read once the process has finished, because this line must be the
        // last one. ReadAllLines adds no empty entry for a trailing newline, so [^1] is that line.
        Assert.Matches(@"\[INFO\] Stopped after [0-9.]+ s: ", File.ReadAllLines(Path.Combine(dir, "run.log"))[^1]);
        Directory.Delete(dir, recursive: true);
    }
}

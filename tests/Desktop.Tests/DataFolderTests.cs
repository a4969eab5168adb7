using System.Diagnostics;
using System.Globalization;
using Vornhaus.Engine.Desktop.Hosting;

namespace Vornhaus.Desktop.Tests;

/// <summary>
/// The data folder as a player's machine may hand it to the game: on a full or read-only disk, with a
/// damaged store, or already in use by another game. Disks are small tmpfs mounts and read-only bind
/// mounts, so these tests run as root (as CI does).
/// </summary>
public sealed class DataFolderTests
{
    public static TheoryData<string, bool> FolderCases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var window in new[] { false, true })
        {
            foreach (var name in new[] { "fresh folder on a full disk", "played folder on a full disk", "read-only folder", "read-only store in the folder" })
            {
                data.Add(name, window);
            }
        }

        return data;
    }

    /// <summary>One sentence that names the folder and what to do, status 1, no stack trace; in the log too when it can be written.</summary>
    [Theory]
    [MemberData(nameof(FolderCases))]
    public void A_data_folder_that_cannot_be_written_is_one_sentence_and_status_1(string name, bool window)
    {
        RequireRoot();
        if (window)
        {
            RequireDisplay();
        }

        using var scratch = new Scratch();
        using var disk = name.Contains("full disk", StringComparison.Ordinal) ? new SmallDisk() : null;
        var data = Path.Combine(disk?.Root ?? scratch.Path, "data");
        if (name != "fresh folder on a full disk")
        {
            Play(data);
        }

        // The played folder on a full disk keeps its log there, as a player's does; the others log beside it.
        string? log = name == "played folder on a full disk" ? null : Path.Combine(scratch.Path, "run.log");
        using var readOnly = name switch
        {
            "read-only folder" => new ReadOnlyMount(data),
            "read-only store in the folder" => new ReadOnlyMount(Path.Combine(data, "backend")),
            _ => null,
        };
        disk?.Fill();
        var save = File.Exists(Path.Combine(data, "SavedGame.json")) ? File.ReadAllBytes(Path.Combine(data, "SavedGame.json")) : null;

        List<string> args = ["--seconds", "2", "--data-dir", data];
        if (log is not null)
        {
            args.AddRange(["--log-file", log]);
        }

        if (!window)
        {
            args.Insert(0, "--headless");
        }

        var (code, stdout, stderr) = AlienSweepProcess.Run(args, timeoutSeconds: 120);
        var said = stderr.Trim();
        Assert.True(code == DesktopLauncher.ExitFailure, $"exit {code}: {stdout}{stderr}");
        Assert.DoesNotContain('\n', said);
        var folder = name == "read-only store in the folder" ? Path.Combine(data, "backend") : data;
        Assert.StartsWith("The game cannot start: ", said, StringComparison.Ordinal);
        Assert.Contains(folder + (name.Contains("full", StringComparison.Ordinal) ? " is full." : " "), said, StringComparison.Ordinal);
        Assert.Contains(name.Contains("full", StringComparison.Ordinal) ? "Free some space" : "is read-only. Make it writable", said, StringComparison.Ordinal);
        Assert.Contains("--data-dir", said, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", stdout + stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", stdout + stderr, StringComparison.Ordinal);
        if (log is not null)
        {
            Assert.Contains("[ERROR] " + said, File.ReadAllText(log), StringComparison.Ordinal);
        }

        if (save is not null)
        {
            Assert.Equal(save, File.ReadAllBytes(Path.Combine(data, "SavedGame.json")));
        }
    }

    public static TheoryData<string, bool> DamageCases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var window in new[] { false, true })
        {
            foreach (var damage in new[] { "garbage", "truncated", "pages overwritten" })
            {
                data.Add(damage, window);
            }
        }

        return data;
    }

    /// <summary>The embedded store stands in for a remote service: a damaged one is kept aside and seeded anew, and the game plays.</summary>
    [Theory]
    [MemberData(nameof(DamageCases))]
    public void A_damaged_store_is_kept_aside_and_seeded_anew_and_the_game_plays(string damage, bool window)
    {
        if (window)
        {
            RequireDisplay();
        }

        using var scratch = new Scratch();
        var data = Path.Combine(scratch.Path, "data");
        Play(data);
        var db = Path.Combine(data, "backend", "backend.db");
        var size = (int)new FileInfo(db).Length;
        using (var file = new FileStream(db, FileMode.Open))
        {
            switch (damage)
            {
                case "garbage":
                    file.Write(Enumerable.Range(0, size).Select(i => (byte)((i * 131) + 7)).ToArray());
                    break;
                case "truncated":
                    file.SetLength(size / 3);
                    break;
                default:
                    file.Position = size / 2;
                    file.Write(Enumerable.Range(0, 8192).Select(i => (byte)((i * 31) + 3)).ToArray());
                    break;
            }
        }

        var damaged = File.ReadAllBytes(db);
        var log = Path.Combine(scratch.Path, "run.log");
        List<string> args = ["--seconds", "3", "--data-dir", data, "--log-file", log];
        if (!window)
        {
            args.Insert(0, "--headless");
        }

        var (code, stdout, stderr) = AlienSweepProcess.Run(args, timeoutSeconds: 120);
        Assert.True(code == 0, stdout + stderr);
        Assert.Equal(damaged, File.ReadAllBytes(db + ".bad"));
        var text = File.ReadAllText(log);
        Assert.Contains("[WARN] Backend: ", text, StringComparison.Ordinal);
        Assert.Contains("damaged; it was kept aside as " + db + ".bad", text, StringComparison.Ordinal);
        // The new store was seeded: the game got its project from it.
        Assert.Contains("Project record fetched from server for Project ID: 7", text, StringComparison.Ordinal);
        Assert.Contains("[INFO] Quit after 3.0 s: ", text, StringComparison.Ordinal);
    }

    /// <summary>A store the backend refuses for a reason of its own (written by a newer build) ends a headless run as a logged crash, never an abort.</summary>
    [Fact]
    public void A_store_from_a_newer_build_ends_a_headless_run_with_status_1_and_the_reason_in_the_log()
    {
        using var scratch = new Scratch();
        var data = Path.Combine(scratch.Path, "data");
        Play(data);
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(data, "backend", "backend.db") + ";Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "INSERT INTO schema_migrations (version, description, applied_at) VALUES (9999, 'from a newer build', 0)";
            cmd.ExecuteNonQuery();
        }

        var log = Path.Combine(scratch.Path, "run.log");
        var (code, stdout, stderr) = AlienSweepProcess.Run(["--headless", "--seconds", "2", "--data-dir", data, "--log-file", log], timeoutSeconds: 120);
        Assert.True(code == DesktopLauncher.ExitFailure, $"exit {code}: {stdout}{stderr}");
        var text = File.ReadAllText(log);
        Assert.Contains("[ERROR] The backend did not start: ", text, StringComparison.Ordinal);
        Assert.Contains("newer than this build knows", text, StringComparison.Ordinal);
        Assert.Matches(@"\[ERROR\] Crashed after [0-9.]+ s: ", File.ReadAllLines(log)[^1]);
    }

    /// <summary>
    /// A second game on a folder in use says so and leaves the folder alone, window or headless; a game
    /// that was killed never blocks the next; headless runs without --data-dir never meet.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_game_on_a_data_folder_in_use_says_so_and_exits(bool window)
    {
        if (window)
        {
            RequireDisplay();
        }

        using var scratch = new Scratch();
        var data = Path.Combine(scratch.Path, "data");
        var firstLog = Path.Combine(scratch.Path, "first.log");
        string[] firstArgs = ["--headless", "--data-dir", data, "--log-file", firstLog];
        using (var first = new RunningGame(firstArgs))
        {
            first.WaitFor("Backend started at ");
            var before = File.ReadAllBytes(firstLog).Length;
            List<string> args = ["--seconds", "2", "--data-dir", data];
            if (!window)
            {
                args.Insert(0, "--headless");
            }

            var (code, stdout, stderr) = AlienSweepProcess.Run(args, timeoutSeconds: 120);
            Assert.True(code == DesktopLauncher.ExitDataFolderInUse, $"exit {code}: {stdout}{stderr}");
            Assert.Equal(
                $"Another Alien Sweep is already running on the data folder {data}. Close it first, or start this one with --data-dir and another folder.",
                stderr.Trim());
            Assert.Equal(string.Empty, stdout);
            Assert.False(first.Process.HasExited);

            // The first game stops as usual and its log got nothing from the second.
            var (firstCode, _) = first.Stop();
            Assert.Equal(0, firstCode);
            Assert.DoesNotContain("Another Alien Sweep", File.ReadAllText(firstLog), StringComparison.Ordinal);
            Assert.True(File.ReadAllBytes(firstLog).Length >= before);
        }

        // A game killed outright leaves its lock file behind, but not its lock.
        using (var killed = new RunningGame(firstArgs))
        {
            killed.WaitFor("Backend started at ");
            killed.Process.Kill();
            killed.Process.WaitForExit();
        }

        Assert.True(File.Exists(Path.Combine(data, "game.lock")));
        var again = AlienSweepProcess.Run(["--headless", "--seconds", "1", "--data-dir", data], timeoutSeconds: 120);
        Assert.True(again.ExitCode == 0, again.Stdout + again.Stderr);

        // Without --data-dir each headless run has a folder of its own.
        using var temporary = new RunningGame(["--headless"]);
        temporary.WaitFor("Backend started at ");
        var beside = AlienSweepProcess.Run(["--headless", "--seconds", "1"], timeoutSeconds: 120);
        Assert.True(beside.ExitCode == 0, beside.Stdout + beside.Stderr);
        Assert.Equal(0, temporary.Stop().ExitCode);
    }

    /// <summary>Plays a second of a headless run, so the folder holds a save, a store and a lock file as a played one does.</summary>
    private static void Play(string data)
    {
        var (code, stdout, stderr) = AlienSweepProcess.Run(["--headless", "--seconds", "1", "--data-dir", data], timeoutSeconds: 120);
        Assert.True(code == 0, stdout + stderr);
        Assert.True(File.Exists(Path.Combine(data, "backend", "backend.db")));
    }

    private static void RequireRoot() =>
        Assert.True(Environment.IsPrivilegedProcess, "These tests mount small and read-only disks: run them as root (CI does).");

    private static void RequireDisplay() =>
        Assert.True(
            DisplayUnavailableException.DisplayAvailable(),
            "No display: run the window tests under a virtual screen, e.g. xvfb-run -a -s '-screen 0 1280x720x24' dotnet test ...");

    private static void Command(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: {error}");
    }

    /// <summary>A temporary folder, removed afterwards.</summary>
    private sealed class Scratch : IDisposable
    {
        public string Path { get; } = AlienSweepProcess.TempFolder();

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>A disk of a few megabytes (tmpfs), to be filled up.</summary>
    private sealed class SmallDisk : IDisposable
    {
        public SmallDisk()
        {
            Root = AlienSweepProcess.TempFolder();
            Command("mount", "-t", "tmpfs", "-o", "size=8m", "tmpfs", Root);
        }

        public string Root { get; }

        /// <summary>Takes every free page of the disk.</summary>
        public void Fill()
        {
            using var file = new FileStream(Path.Combine(Root, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            var page = new byte[4096];
            try
            {
                while (true)
                {
                    file.Write(page);
                }
            }
            catch (IOException)
            {
                // Full.
            }
        }

        public void Dispose()
        {
            Command("umount", Root);
            Directory.Delete(Root);
        }
    }

    /// <summary>A folder seen read-only through a bind mount over it (root ignores permission bits).</summary>
    private sealed class ReadOnlyMount : IDisposable
    {
        private readonly string folder;

        public ReadOnlyMount(string folder)
        {
            this.folder = folder;
            Command("mount", "--bind", folder, folder);
            Command("mount", "-o", "remount,ro,bind", folder);
        }

        public void Dispose() => Command("umount", folder);
    }

    /// <summary>A game left running, whose output is read line by line as it comes.</summary>
    private sealed class RunningGame : IDisposable
    {
        private readonly List<string> lines = [];
        private readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private string? awaited;
        private TaskCompletionSource? seen;

        public RunningGame(IEnumerable<string> args)
        {
            Process = AlienSweepProcess.Start(args);
            Process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null)
                {
                    closed.TrySetResult();
                    seen?.TrySetResult();
                    return;
                }

                lock (lines)
                {
                    lines.Add(e.Data);
                    if (awaited is not null && e.Data.Contains(awaited, StringComparison.Ordinal))
                    {
                        seen?.TrySetResult();
                    }
                }
            };
            Process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    lock (lines)
                    {
                        lines.Add(e.Data);
                    }
                }
            };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public Process Process { get; }

        /// <summary>Waits until the game prints a line holding <paramref name="text"/> (the limit only guards against a hang).</summary>
        public void WaitFor(string text)
        {
            lock (lines)
            {
                if (lines.Exists(l => l.Contains(text, StringComparison.Ordinal)))
                {
                    return;
                }

                awaited = text;
                seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }

            Assert.True(seen.Task.Wait(TimeSpan.FromSeconds(120)), "the game never printed " + text);
            lock (lines)
            {
                Assert.True(lines.Exists(l => l.Contains(text, StringComparison.Ordinal)), "the game ended before it printed " + text + ": " + string.Join('\n', lines));
            }
        }

        /// <summary>Asks the game to stop (SIGTERM) and waits for it.</summary>
        public (int ExitCode, string Output) Stop()
        {
            using (var term = Process.Start("kill", ["-TERM", Process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                term.WaitForExit();
            }

            Assert.True(Process.WaitForExit(120_000), "the game did not stop after SIGTERM");
            Process.WaitForExit();
            lock (lines)
            {
                return (Process.ExitCode, string.Join('\n', lines));
            }
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit();
            }

            Process.Dispose();
        }
    }
}

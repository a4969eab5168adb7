/*
 * Tests the engine log through its public surface: the lines it writes to disk, the entries it
 * keeps in memory and its count of exceptions. Each test builds its own log with console output
 * off and opens a plain file, a rotating file or none. Files go under a temp folder with a random
 * name, which is deleted after the test.
 */
using Vornhaus.Engine.Logging;

namespace Vornhaus.Engine.Tests;

public sealed class EngineLogTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vornhaus-log-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// Some tests never write to the folder, so it may not exist here, and deleting a missing
    /// directory would throw.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Each_line_carries_the_loop_time_of_the_frame_it_was_written_in()
    {
        var path = Path.Combine(folder, "run.log");
        using var log = new EngineLog { WriteToConsole = false };
        // Nothing has created the folder yet, so opening the file has to create the directories on
        // its path.
        log.OpenFile(path);
        using (var host = new Hosting.HeadlessHost(log: log))
        {
            host.Runtime.Scenes.Register("S", _ => { });
            host.Boot("S");
            host.RunSeconds(2.5f);
            log.Warning("late");
        }

        // The log is still open here, so the line must already have been flushed to disk.
        var last = File.ReadAllLines(path)[^1];
        // The time is right-aligned with two decimals, and the level comes before the message.
        Assert.Equal("[     2.50] [WARN] late", last);
        Assert.Equal(2.5, log.Entries[^1].RealTime, 3);
    }

    /// <summary>A disk that fills while the game runs must not turn the next log line into a crash.</summary>
    [Fact]
    public void A_log_file_on_a_full_disk_is_dropped_and_the_lines_go_on_in_memory()
    {
        using var log = new EngineLog { WriteToConsole = false };
        // Every write to /dev/full fails with "No space left on device".
        log.OpenFile("/dev/full");
        log.Info("first");
        log.Error("second");
        Assert.Equal(["first", "second"], log.Entries.Select(e => e.Message));
        Assert.Contains("space", log.FileError, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_rotating_log_stays_small_and_keeps_the_newest_lines()
    {
        var path = Path.Combine(folder, "logs", "game.log");
        using (var log = new EngineLog { WriteToConsole = false })
        {
            log.OpenRotatingFile(path, maxBytes: 4096, keep: 2);
            for (var i = 0; i < 1000; i++)
            {
                log.Info("line " + i);
            }
        }

        var files = Directory.GetFiles(Path.GetDirectoryName(path)!).Select(f => Path.GetFileName(f)!).Order().ToArray();
        // A thousand lines far exceed the roughly 12 KB that the current file and its two numbered
        // predecessors may hold, so the oldest lines have been dropped.
        Assert.Equal(["game.log", "game.log.1", "game.log.2"], files);
        // The slack of 200 bytes lets a file pass its limit by a line, and the lower bound rejects
        // empty files.
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(folder, "logs", f)).Length, 1, 4096 + 200));
        Assert.EndsWith("line 999", File.ReadAllLines(path)[^1], StringComparison.Ordinal);

        // A later run appends to the same file instead of starting it over.
        var before = File.ReadAllLines(path).Length;
        using (var again = new EngineLog { WriteToConsole = false })
        {
            again.OpenRotatingFile(path, maxBytes: 4096, keep: 2);
            again.Info("next run");
        }

        var lines = File.ReadAllLines(path);
        // One extra line proves appending; a rotation at this point would have started a new file.
        Assert.Equal(before + 1, lines.Length);
        Assert.EndsWith("next run", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Logged_exceptions_are_counted_and_running_out_of_memory_is_remembered()
    {
        using var log = new EngineLog { WriteToConsole = false };
        log.Exception(new InvalidOperationException("x"), "a callback failed");
        Assert.Equal(1, log.ExceptionCount);
        Assert.False(log.OutOfMemory);

        log.Exception(new OutOfMemoryException(), "a routine failed");
        Assert.Equal(2, log.ExceptionCount);
        Assert.True(log.OutOfMemory);
    }
}

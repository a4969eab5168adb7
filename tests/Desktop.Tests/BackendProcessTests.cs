using System.Diagnostics;
using System.Net;
using Vornhaus.Engine.Logging;

namespace Vornhaus.Desktop.Tests;

/// <summary>The game's backend in a process beside the window: it answers, keeps its store in the folder it was given, and never outlives the game.</summary>
public class BackendProcessTests
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(120);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_service_answers_seeds_its_store_and_stops_when_its_input_closes(bool leave)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vornhaus-backendproc-" + Guid.NewGuid().ToString("N")[..8]);
        var log = new EngineLog { WriteToConsole = false };
        try
        {
            var backend = await BackendProcess.StartAsync(folder, "eea", "vh-test-0123456789abcdef0123456789abcdef", log, StartLimit);
            int pid = backend.ProcessId;
            Assert.True(backend.BaseUrl.IsLoopback);
            using (var http = new HttpClient())
            {
                var health = await http.GetAsync(new Uri(backend.BaseUrl, "health"));
                Assert.Equal(HttpStatusCode.OK, health.StatusCode);

                // The region answer reached the service: it was told to answer as inside the EEA.
                var region = await http.GetStringAsync(new Uri(backend.BaseUrl, "getconfig/pubvendors"));
                Assert.Equal("""{"is_request_in_eea_or_unknown":true}""", region);
            }

            Assert.True(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Any(), "the store is in the folder it was given");
            if (leave)
            {
                // The window's exit: it closes the input and goes; the service must still stop by itself.
                using var service = Process.GetProcessById(pid);
                backend.Leave();
                var stopped = service.WaitForExit(120_000);
                if (!stopped)
                {
                    service.Kill();
                }

                Assert.True(stopped, "the service outlived its closed input");
            }

            await backend.DisposeAsync();

            // It stopped on its own once its input closed; it was not killed after the wait.
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("did not stop", StringComparison.Ordinal));
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("stopped while the game ran", StringComparison.Ordinal));
            Assert.Throws<ArgumentException>(() => Process.GetProcessById(pid));
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>A service that dies while the game runs is said in the game's log; stopping it afterwards still ends cleanly.</summary>
    [Fact]
    public async Task A_service_that_dies_while_the_game_runs_is_reported()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vornhaus-backendproc-" + Guid.NewGuid().ToString("N")[..8]);
        var log = new EngineLog { WriteToConsole = false };
        try
        {
            var reported = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            log.LineWritten += e =>
            {
                if (e.Message.Contains("stopped while the game ran", StringComparison.Ordinal))
                {
                    reported.TrySetResult();
                }
            };
            var backend = await BackendProcess.StartAsync(folder, "outside", "vh-test-0123456789abcdef0123456789abcdef", log, StartLimit);
            using (var service = Process.GetProcessById(backend.ProcessId))
            {
                service.Kill();
                Assert.True(service.WaitForExit(60_000));
            }

            // The report comes from the reader of the service's output, once that pipe closes.
            await reported.Task.WaitAsync(TimeSpan.FromSeconds(120));

            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"The backend (process {backend.ProcessId}) stopped while the game ran", StringComparison.Ordinal));
            await backend.DisposeAsync();
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("did not stop", StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>
    /// A game that is killed never closes the pipe itself: the kernel does. The service, started as the
    /// game starts it, must then stop by itself.
    /// </summary>
    [Fact]
    public void The_service_stops_by_itself_when_the_process_holding_its_input_is_gone()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vornhaus-backendproc-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // A sleeping process stands in for the game: it alone holds the writing end of the service's
            // input, and it is killed. The service's output comes to this test, so it can tell when the
            // service is up; the shell ends with the service's exit status.
            var service = Path.Combine(AppContext.BaseDirectory, "Vornhaus.Backend");
            var fifo = folder + ".in";
            const string script = """
                mkfifo "$1" || exit 1
                sleep 600 > "$1" & holder=$!
                "$2" --listen http://127.0.0.1:0 --data-folder "$3" --stop-with-stdin < "$1" 2>/dev/null & service=$!
                echo "$holder $service"
                wait $service
                echo "exit $?"
                """;
            var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-c", script, "sh", fifo, service, folder })
            {
                psi.ArgumentList.Add(a);
            }

            using var shell = Process.Start(psi)!;
            var pids = shell.StandardOutput.ReadLine()!.Split(' ');
            using var holder = Process.GetProcessById(int.Parse(pids[0], System.Globalization.CultureInfo.InvariantCulture));
            using var child = Process.GetProcessById(int.Parse(pids[1], System.Globalization.CultureInfo.InvariantCulture));

            // Wait until it answers (it then watches its input), then take the pipe's only writer away.
            string? line;
            while ((line = shell.StandardOutput.ReadLine()) is not null && !line.StartsWith(BackendProcess.ReadyLine, StringComparison.Ordinal) && !line.StartsWith("exit ", StringComparison.Ordinal))
            {
            }

            var ready = line is not null && line.StartsWith(BackendProcess.ReadyLine, StringComparison.Ordinal);
            holder.Kill();
            Assert.True(ready, "the service never came up: " + line);

            // The limit only keeps a broken service from hanging the run.
            var stopped = child.WaitForExit(120_000);
            if (!stopped)
            {
                child.Kill();
            }

            Assert.True(stopped, "the service outlived the process that held its input");
            while ((line = shell.StandardOutput.ReadLine()) is not null && !line.StartsWith("exit ", StringComparison.Ordinal))
            {
            }

            // It stopped as asked, not by a fault: the shell saw it exit with 0.
            Assert.Equal("exit 0", line);
            shell.WaitForExit();
        }
        finally
        {
            File.Delete(folder + ".in");
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>A service that cannot start fails with its own words instead of leaving the game waiting.</summary>
    [Theory]
    [InlineData("nowhere", "")]
    [InlineData("outside", "file")]
    public async Task A_service_that_cannot_start_says_why(string region, string folderKind)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vornhaus-backendproc-" + Guid.NewGuid().ToString("N")[..8]);
        if (folderKind == "file")
        {
            // A file where the store's folder should be.
            File.WriteAllText(folder, "not a folder");
        }

        try
        {
            var log = new EngineLog { WriteToConsole = false };
            var e = await Assert.ThrowsAsync<IOException>(() => BackendProcess.StartAsync(folder, region, "vh-test-0123456789abcdef0123456789abcdef", log, StartLimit));
            Assert.Contains("stopped before it answered", e.Message, StringComparison.Ordinal);
            Assert.Contains("could not start", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            if (File.Exists(folder))
            {
                File.Delete(folder);
            }
            else if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}

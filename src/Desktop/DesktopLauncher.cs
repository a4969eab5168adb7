using Vornhaus.Content;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Raylib.Hosting;

namespace Vornhaus.Desktop;

/// <summary>
/// Starts the game as the options say: in a window, or headless at a fixed 1/60 s per frame. Returns the
/// process exit code.
/// </summary>
public static class DesktopLauncher
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;

    /// <summary>Parses the command line and runs; the whole program.</summary>
    public static int Start(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length > 1 && args[0] == "tools" && args[1] == "trailer-frames")
        {
            return TrailerTool.Run(args[2..], stdout, stderr);
        }

        if (args.Length > 0 && args[0] == "tools")
        {
            return CatalogueTool.Run(args[1..], stdout, stderr);
        }

        var (options, error) = DesktopOptionsParser.Parse(args);
        if (options is null)
        {
            stderr.WriteLine(error);
            stderr.WriteLine();
            stderr.WriteLine(DesktopOptionsParser.Usage);
            return ExitUsage;
        }

        if (options.ShowHelp)
        {
            stdout.WriteLine(DesktopOptionsParser.Usage);
            return ExitOk;
        }

        return Run(options, stdout, stderr);
    }

    public static int Run(DesktopOptions options, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(options);
        var log = new EngineLog();
        using var signals = StopSignal.Listen();
        try
        {
            if (options.LogFile is not null)
            {
                log.OpenFile(options.LogFile);
            }

            return options.Headless ? RunHeadless(options, log, stdout) : RunWindow(options, log, stdout, stderr);
        }
        catch (DisplayUnavailableException e)
        {
            stderr.WriteLine(e.Message);
            return ExitNoDisplay;
        }
        catch (IOException e)
        {
            stderr.WriteLine("Could not start: " + e.Message);
            return ExitFailure;
        }
        catch (UnauthorizedAccessException e)
        {
            stderr.WriteLine("Could not start: " + e.Message);
            return ExitFailure;
        }
        finally
        {
            log.Dispose();
        }
    }

    private static int RunWindow(DesktopOptions options, EngineLog log, TextWriter stdout, TextWriter stderr)
    {
        // Fail before building the game when the window cannot open anyway.
        if (!DisplayUnavailableException.DisplayAvailable())
        {
            throw new DisplayUnavailableException();
        }

        using var runtime = new GameRuntime(new RuntimeOptions
        {
            DataFolder = options.DataDir,
            Headless = false,
            Log = log,
            RandomSeed = options.Seed,
            ProductName = GameSetup.ProductName,
            CompanyName = GameSetup.CompanyName,
            // Downloaded clips are decoded in a process of their own: the window never maps the decoding libraries.
            VideoDecoder = VideoDecoderPath.BesideExecutable(),
        });
        if (options.LogFile is null)
        {
            log.OpenRotatingFile(RunEnd.DefaultLogPath(runtime));
        }

        IAsyncDisposable? backend = null;
        int? exit = null;
        var host = new WindowHost(runtime, new WindowHostOptions
        {
            Title = GameSetup.ProductName,
            QuitAfterSeconds = options.Seconds,
            Screenshots = options.Screenshots,
            FirstFrameShown = options.ReportStartup ? () => ReportFirstFrame(stdout) : null,
        });
        // The game's backend comes up in a process beside the window while the window opens and the game
        // is set up.
        var pendingBackend = GameBackend.Begin(options, runtime, options.Region, ownProcess: true);
        try
        {
            host.Open();
            UseStage(options);
            GameSetup.Install(runtime);
            // The studio's mark from the window's first moment, while the backend and the first frame get ready.
            var (top, bottom, mark, size, offset) = GameSetup.SplashStill();
            host.ShowStill(new BootStill(top, bottom, mark, size, offset));
            WindowNativeServices.Install(runtime, host);
            backend = pendingBackend.Finish();
            if (options.Autoplay)
            {
                Autoplay.AutoplayPilot.Attach(runtime);
            }

            if (options.HouseAd is { } format)
            {
                HouseAdPreview.Attach(runtime, HouseAdPreview.Parse(format)!.Value);
            }

            runtime.Boot(FirstScene(options, runtime));
            var fps = options.ReportFps ? new FrameRateReport(runtime) : null;
            while (!log.OutOfMemory && !StopSignal.Requested && host.RunFrame())
            {
                fps?.Frame();
            }
        }
        catch (Exception e) when (e is not DisplayUnavailableException)
        {
            log.Exception(e, "The game stopped");
            exit = RunEnd.Close(runtime, e is OutOfMemoryException ? "Out of memory" : "Crashed", failed: true, headless: false);
        }
        finally
        {
            host.Close();
            if (backend is not null)
            {
                backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            else
            {
                pendingBackend.Abandon();
            }
        }

        exit ??= RunEnd.Close(runtime, StopSignal.Requested ? "Stopped" : RunEnd.How(runtime, options.Seconds), failed: false, headless: false);
        if (exit != ExitOk)
        {
            return exit.Value;
        }

        var missing = options.Screenshots.Count(s => !host.SavedScreenshots.Contains(Path.GetFullPath(s.Path)));
        if (missing > 0)
        {
            stderr.WriteLine($"{missing} screenshot(s) were not taken: the loop ended before their time or the file could not be written.");
            return ExitFailure;
        }

        return ExitOk;
    }

    /// <summary>The shipped project record is in production; a developer asks for the testing stage.</summary>
    private static void UseStage(DesktopOptions options)
    {
        if (options.Testing)
        {
            Orxframe.Settings.OrxSettings.OverrideProjectStage(Orxframe.Settings.Stage.TESTING);
        }
    }

    private static int RunHeadless(DesktopOptions options, EngineLog log, TextWriter stdout)
    {
        if (options.Screenshots.Count > 0)
        {
            log.Warning("--screenshot needs a window; ignored in a headless run.");
        }

        // Without --data-dir the host works in a fresh temporary folder it removes afterwards.
        using var host = new HeadlessHost(new RuntimeOptions
        {
            DataFolder = options.DataDir,
            Log = log,
            RandomSeed = options.Seed,
            ProductName = GameSetup.ProductName,
            CompanyName = GameSetup.CompanyName,
        });
        if (options.LogFile is null && options.DataDir is not null)
        {
            // A run in a temporary folder leaves nothing behind; a kept data folder keeps a small log.
            log.OpenRotatingFile(RunEnd.DefaultLogPath(host.Runtime));
        }

        UseStage(options);
        GameSetup.Install(host.Runtime);
        var backend = GameBackend.Connect(options, host.Runtime, options.Region);
        using var stopBackend = new BackendStopper(backend);
        if (options.Autoplay)
        {
            Autoplay.AutoplayPilot.Attach(host.Runtime);
        }

        if (options.HouseAd is { } format)
        {
            HouseAdPreview.Attach(host.Runtime, HouseAdPreview.Parse(format)!.Value);
        }

        var runtime = host.Runtime;
        try
        {
            host.Boot(FirstScene(options, host.Runtime));
            var first = true;
            while (!runtime.Application.QuitRequested && !log.OutOfMemory && !StopSignal.Requested && (options.Seconds is not { } limit || runtime.Clock.RealTime < limit - 1e-9))
            {
                host.Step();
                if (first)
                {
                    first = false;
                    if (options.ReportStartup)
                    {
                        ReportFirstFrame(stdout);
                    }
                }
            }
        }
        catch (Exception e)
        {
            log.Exception(e, "The game stopped");
            return RunEnd.Close(runtime, e is OutOfMemoryException ? "Out of memory" : "Crashed", failed: true, headless: true);
        }

        return RunEnd.Close(runtime, StopSignal.Requested ? "Stopped" : RunEnd.How(runtime, options.Seconds), failed: false, headless: true);
    }

    private sealed class BackendStopper(IAsyncDisposable? server) : IDisposable
    {
        public void Dispose() => server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>The splash screen, or the scene --scene names when the game has one of that name.</summary>
    private static string FirstScene(DesktopOptions options, GameRuntime runtime)
    {
        if (options.Scene is not { } scene)
        {
            return GameSetup.FirstScene;
        }

        if (runtime.Scenes.IsRegistered(scene))
        {
            return scene;
        }

        runtime.Log.Warning("--scene: no scene named '" + scene + "'; starting at " + GameSetup.FirstScene + ".");
        return GameSetup.FirstScene;
    }

    private static void ReportFirstFrame(TextWriter stdout) =>
        stdout.WriteLine($"First frame after {StartupClock.MillisecondsSinceProcessStart():F0} ms");
}

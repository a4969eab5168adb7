using Vornhaus.Content;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Desktop.Hosting;
using Vornhaus.Tidewell;
using Vornhaus.Video;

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
    /// <summary>
    /// Returned when a DisplayUnavailableException reaches Run, so RunWindow must let that type
    /// through its own catch.
    /// </summary>
    public const int ExitNoDisplay = 3;

    /// <summary>Another game runs on the same data folder.</summary>
    public const int ExitDataFolderInUse = 4;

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

        if (args.Length > 0 && args[0].StartsWith("[suggest", StringComparison.Ordinal))
        {
            // Shell completion (dotnet-suggest) asks the executable itself; the tools' command line answers.
            return CatalogueTool.Complete(args, stdout);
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var folder = e as DataFolderException;
            if (folder is null && options.DataDir is { } dir)
            {
                folder = DataFolderLock.Explain(Path.GetFullPath(dir), e) as DataFolderException;
            }

            if (folder is null)
            {
                stderr.WriteLine("Could not start: " + e.Message);
                return ExitFailure;
            }

            stderr.WriteLine(folder.Message);
            if (folder.ExitCode != ExitDataFolderInUse)
            {
                // The log of the game that holds the folder is that game's; this one writes only its own.
                log.WriteToConsole = false;
                log.Error(folder.Message);
            }

            return folder.ExitCode;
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
            Video = VideoDecoderPath.ForWindow(),
            Services = ChooseServices(),
        });
        using var folderLock = DataFolderLock.Acquire(runtime.Application.PersistentDataPath);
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
        // plays its first frames; the game's requests wait for it.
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
            pendingBackend.Connect();
            if (options.Autoplay)
            {
                Autoplay.AutoplayPilot.Attach(runtime);
            }

            if (options.HouseAd is { } format)
            {
                HouseAdPreview.Attach(runtime, HouseAdPreview.Parse(format)!.Value);
            }

            AttachInspector(options, runtime);
            runtime.Boot(FirstScene(options, runtime));
            var fps = options.ReportFps ? new FrameRateReport(runtime) : null;
            var warming = false;
            while (!log.OutOfMemory && !StopSignal.Requested && host.RunFrame())
            {
                fps?.Frame();
                pendingBackend.Poll();
                if (!warming)
                {
                    // After the first frame, so the compiling shares neither the loader nor the cores with it.
                    warming = true;
                    CodeWarmUp.Start(log);
                }
            }

            Platform.Analytics.AnalyticsSdk.EndSession(runtime);

            // A run shorter than the service's start still reports how that start went.
            backend = pendingBackend.Finish();
        }
        catch (Exception e) when (e is not DisplayUnavailableException and not DataFolderException)
        {
            log.Exception(e is GameBackend.StartFailedException ? e.InnerException! : e, "The game stopped");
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
                pendingBackend.Stop();
            }
        }

        ExportInspector(options, runtime);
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

    /// <summary>The services a game of this executable runs with: the desktop SDKs and the system's wall clock.</summary>
    private static RuntimeServices ChooseServices() =>
        DesktopSdks.Choose(new RuntimeServices().Use(TimeProvider.System));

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
            // Decoded here, frame by frame on the frame clock: runs repeat exactly.
            Video = VideoDecoding.InThisProcess,
            Services = ChooseServices(),
        });
        using var folderLock = DataFolderLock.Acquire(host.Runtime.Application.PersistentDataPath);
        if (options.LogFile is null && options.DataDir is not null)
        {
            // A run in a temporary folder leaves nothing behind; a kept data folder keeps a small log.
            log.OpenRotatingFile(RunEnd.DefaultLogPath(host.Runtime));
        }

        UseStage(options);
        GameSetup.Install(host.Runtime);
        // The service starts while the splash scene plays its first frames; the game's requests wait for it,
        // and the host waits for them before each frame, so a seeded run repeats as when it waited here.
        var backend = GameBackend.Begin(options, host.Runtime, options.Region);
        using var stopBackend = new BackendStopper(backend);
        backend.Connect();
        if (options.Autoplay)
        {
            Autoplay.AutoplayPilot.Attach(host.Runtime);
        }

        if (options.HouseAd is { } format)
        {
            HouseAdPreview.Attach(host.Runtime, HouseAdPreview.Parse(format)!.Value);
        }

        AttachInspector(options, host.Runtime);
        var runtime = host.Runtime;
        try
        {
            host.Boot(FirstScene(options, host.Runtime));
            var first = true;
            while (!runtime.Application.QuitRequested && !log.OutOfMemory && !StopSignal.Requested && (options.Seconds is not { } limit || runtime.Clock.RealTime < limit - 1e-9))
            {
                host.Step();
                backend.Poll();
                if (first)
                {
                    first = false;
                    backend.FirstFrameRan();
                    if (options.ReportStartup)
                    {
                        ReportFirstFrame(stdout);
                    }
                }
            }

            Platform.Analytics.AnalyticsSdk.EndSession(runtime);

            // A run shorter than the service's start still reports how that start went.
            backend.Finish();
        }
        catch (GameBackend.StartFailedException e)
        {
            // A fault of ours, not of the player's folder: logged with its stack like any crash, never an abort.
            log.Exception(e.InnerException!, "The backend did not start");
            return RunEnd.Close(runtime, "Crashed", failed: true, headless: true);
        }
        catch (Exception e) when (e is not DataFolderException)
        {
            log.Exception(e, "The game stopped");
            ExportInspector(options, runtime);
            return RunEnd.Close(runtime, e is OutOfMemoryException ? "Out of memory" : "Crashed", failed: true, headless: true);
        }

        ExportInspector(options, runtime);
        return RunEnd.Close(runtime, StopSignal.Requested ? "Stopped" : RunEnd.How(runtime, options.Seconds), failed: false, headless: true);
    }

    // The inspector only listens unless a fault is switched on; an export alone needs its recorder too.
    private static void AttachInspector(DesktopOptions options, GameRuntime runtime)
    {
        if (options.Inspector || options.AdFaults.Count > 0 || options.InspectorExport is not null)
        {
            Vornhaus.Tidewell.Debugger.MediationDebugger.Attach(runtime, new Vornhaus.Tidewell.Debugger.InspectorOptions
            {
                Open = options.Inspector,
                Faults = options.AdFaults,
            });
        }
    }

    private static void ExportInspector(DesktopOptions options, GameRuntime runtime)
    {
        if (options.InspectorExport is { } path)
        {
            Vornhaus.Tidewell.Debugger.MediationDebugger.Export(runtime, path);
        }
    }

    private sealed class BackendStopper(GameBackend.Pending backend) : IDisposable
    {
        public void Dispose() => backend.Stop();
    }

    /// <summary>The splash screen, or the scene --scene names when the game has one of that name.</summary>
    private static string FirstScene(DesktopOptions options, GameRuntime runtime)
    {
        if (options.Scene is not { } scene)
        {
            return GameSetup.FirstScene;
        }

        // Both callers ask after GameSetup.Install. An unknown name only logs a warning, so a
        // mistyped scene still starts the game.
        if (runtime.Scenes.IsRegistered(scene))
        {
            return scene;
        }

        runtime.Log.Warning("--scene: no scene named '" + scene + "'; starting at " + GameSetup.FirstScene + ".");
        return GameSetup.FirstScene;
    }

    /// <summary>
    /// Called once the first frame is done, so the figure covers process start, setup and that
    /// frame, rounded to whole milliseconds.
    /// </summary>
    private static void ReportFirstFrame(TextWriter stdout) =>
        stdout.WriteLine($"First frame after {StartupClock.MillisecondsSinceProcessStart():F0} ms");
}

using Raylib_cs;
using Vornhaus.Engine.Audio;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Desktop.Audio;
using Vornhaus.Engine.Desktop.Input;
using Vornhaus.Engine.Desktop.Rendering;
using Vornhaus.Engine.Desktop.Typography;
using Vornhaus.Engine.Desktop.Ui;
using Vornhaus.Engine.Timing;
using RL = Raylib_cs.Raylib;

namespace Vornhaus.Engine.Desktop.Hosting;

/// <summary>
/// Runs a game in a desktop window: its own loop feeds the runtime the frame time (clamped), keeps the
/// screen size and the mouse current, paces to the runtime's target frame rate, draws the cameras and the
/// UI, and takes the scheduled screenshots. The loop ends when the window is closed, the game quits, or the
/// configured seconds have run. Escape does not close the window; F12 saves a screenshot.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly List<KeyboardKey> keysPressed = [];
    private const float MaxFrameSeconds = 0.1f;

    // The first frame whose drawing rehearses one of the scene's kinds of surface (see SceneRenderer.Rehearse).
    private const long RehearsalFrame = 2;
    private readonly WindowHostOptions options;
    private readonly List<ScheduledScreenshot> pendingShots;
    private GpuResources? gpu;
    private FontLibrary? fonts;
    private SceneRenderer? scene;
    private UiRenderer? ui;
    private int appliedFps = -1;
    private long frames;
    private MemoryTrim? trim;
    private int shotCounter;
    private readonly QualityGovernor governor = new();
    private RenderTexture2D lowTarget;
    private bool hasLowTarget;

    public WindowHost(GameRuntime runtime, WindowHostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Runtime = runtime;
        this.options = options ?? new WindowHostOptions();
        pendingShots = [.. this.options.Screenshots.OrderBy(s => s.Seconds)];
    }

    public GameRuntime Runtime { get; }

    public bool IsOpen { get; private set; }

    /// <summary>Frames run since the window opened.</summary>
    public long FrameCount => frames;

    /// <summary>Mesh draw calls in the last frame, over every camera.</summary>
    public int LastDrawCalls => scene?.DrawCalls ?? 0;

    /// <summary>Outline hulls drawn in the last frame, over every camera.</summary>
    public int LastOutlineDraws => scene?.OutlineDraws ?? 0;

    /// <summary>Beam and particle quads drawn in the last frame, over every camera.</summary>
    public int LastEffectQuads => scene?.EffectQuads ?? 0;

    /// <summary>The quality level the frame-time governor has the 3D pass at.</summary>
    public QualityLevel Quality => governor.Current;

    /// <summary>Where F12 saves screenshots.</summary>
    public string ScreenshotFolder => Path.GetFullPath(options.ScreenshotFolder ?? Path.Combine(Runtime.Application.PersistentDataPath, "screenshots"));

    /// <summary>Screenshots written so far, scheduled or by F12, in order.</summary>
    public List<string> SavedScreenshots { get; } = [];

    /// <summary>Saves the next frame the window draws to <paramref name="path"/> (a PNG), as a scheduled screenshot would.</summary>
    public void CaptureNextFrame(string path) => pendingShots.Insert(0, new ScheduledScreenshot(0, path));

    /// <summary>Opens the window, then runs frames until the loop ends, then closes it.</summary>
    public void Run()
    {
        Open();
        try
        {
            while (RunFrame())
            {
            }
        }
        finally
        {
            Close();
        }
    }

    /// <summary>Opens the window and prepares the renderer. Throws <see cref="DisplayUnavailableException"/> when there is no display.</summary>
    public void Open()
    {
        if (IsOpen)
        {
            return;
        }

        // raylib crashes the process inside InitWindow without a display; say so instead.
        if (!DisplayUnavailableException.DisplayAvailable())
        {
            throw new DisplayUnavailableException();
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.Antialiasing)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        RL.SetConfigFlags(flags);

        // raylib saves its own F12 copy (screenshotNNN.png) in the working folder of InitWindow; keep it
        // beside ours instead of in whatever folder the game was started from.
        var screenshots = ScreenshotFolder;
        Directory.CreateDirectory(screenshots);
        var workingFolder = Environment.CurrentDirectory;
        Environment.CurrentDirectory = screenshots;
        try
        {
            RL.InitWindow(options.Width, options.Height, options.Title);
        }
        finally
        {
            Environment.CurrentDirectory = workingFolder;
            // Made only to be raylib's folder: a run without a screenshot leaves no empty folder behind.
            RemoveIfEmpty(screenshots);
        }

        if (!RL.IsWindowReady())
        {
            throw new DisplayUnavailableException("The window could not be opened (no OpenGL 3.3 on this display?).");
        }

        trim = new MemoryTrim(Runtime);

        IsOpen = true;
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(480, 270);
        gpu = new GpuResources();
        fonts = new FontLibrary(Runtime.Log, options.FontFolder);
        scene = new SceneRenderer(Runtime, gpu);
        ui = new UiRenderer(Runtime, gpu, fonts);
        Runtime.PointerSource = new MousePointer();
        DeviceAudio.Attach(Runtime);
        governor.Changed += (q, mean) =>
            Runtime.Log.Info($"Quality: level {q.Index} ({q.Name}) after a mean frame of {mean:0.0} ms");
        Runtime.Log.Info($"Quality: level {governor.Current.Index} ({governor.Current.Name}) at start");
        UpdateScreen();
    }

    /// <summary>
    /// Shows a still at once, outside the loop: what the window shows while the game is still being set up
    /// and its first frame has not run, instead of standing black.
    /// </summary>
    public void ShowStill(BootStill still)
    {
        ArgumentNullException.ThrowIfNull(still);
        if (!IsOpen)
        {
            throw new InvalidOperationException("Open the window first.");
        }

        static Raylib_cs.Color C(Engine.Rendering.Color c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
        var (w, h) = (RL.GetScreenWidth(), RL.GetScreenHeight());
        RL.BeginDrawing();
        RL.DrawRectangleGradientV(0, 0, w, h, C(still.Top), C(still.Bottom));
        if (still.Picture is { } picture && gpu!.Texture(picture) is { } g)
        {
            var k = h / 720f;
            var size = still.Size * k;
            var centre = new System.Numerics.Vector2(w / 2f, h / 2f) + (still.Offset * k);
            RL.DrawTexturePro(g.Texture, new Raylib_cs.Rectangle(0, 0, g.Texture.Width, g.Texture.Height),
                new Raylib_cs.Rectangle(centre.X - (size / 2), centre.Y - (size / 2), size, size), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        }

        RL.EndDrawing();
    }

    /// <summary>The keys pressed since the last frame, in order, however briefly (read before the frame runs).</summary>
    public IReadOnlyList<KeyboardKey> KeysPressed => keysPressed;

    /// <summary>Runs one frame (update, draw, present); false once the loop should end.</summary>
    public bool RunFrame()
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException("Open the window first.");
        }

        if (RL.WindowShouldClose() || Runtime.Application.QuitRequested)
        {
            return false;
        }

        UpdateScreen();
        ApplyFrameRate();
        Runtime.SetApplicationPaused(RL.IsWindowMinimized());

        // The first frames carry shader compiles and uploads; do not let them jump the game ahead.
        var frameSeconds = RL.GetFrameTime();
        var dt = frames < 3 ? 1f / 60f : Math.Clamp(frameSeconds, 0f, MaxFrameSeconds);
        ReadKeys();
        Runtime.Tick(dt);
        if (options.AdaptiveQuality && frames > 0)
        {
            var fps = Runtime.Clock.TargetFrameRate;
            governor.Frame(frameSeconds, 1f / (fps > 0 ? fps : 60));
        }

        var quality = governor.Current;
        scene!.Shadows = quality.Shadows;
        scene.OutlineDistance = quality.OutlineDistance;

        var renderStart = FrameStatistics.Stamp();
        scene.RenderTargets();
        var (w, h) = (Runtime.Screen.Width, Runtime.Screen.Height);
        if (quality.RenderScale < 1 && LowTarget((int)(w * quality.RenderScale), (int)(h * quality.RenderScale)) is { } low)
        {
            // The 3D pass into a smaller picture, stretched over the window; the UI stays sharp over it.
            RL.BeginTextureMode(low);
            scene.RenderScreen(low.Texture.Width, low.Texture.Height);
            RL.EndTextureMode();
            RL.BeginDrawing();
            RL.DrawTexturePro(low.Texture, new Rectangle(0, 0, low.Texture.Width, -low.Texture.Height), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0, Color.White);
        }
        else
        {
            RL.BeginDrawing();
            if (frames >= RehearsalFrame && frames < RehearsalFrame + SceneRenderer.RehearsalSteps)
            {
                scene.Rehearse((int)(frames - RehearsalFrame));
            }

            scene.RenderScreen(w, h);
        }

        ui!.Render();
        Runtime.Statistics.RecordRender(renderStart);

        var loopTime = Runtime.Clock.RealTime;
        while (pendingShots.Count > 0 && pendingShots[0].Seconds <= loopTime + 1e-9)
        {
            Save(pendingShots[0].Path);
            pendingShots.RemoveAt(0);
        }

        if (F12Pressed())
        {
            Save(Path.Combine(ScreenshotFolder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}-{shotCounter++}.png"));
        }

        RL.EndDrawing();
        frames++;
        trim?.Frame(frames);
        if (frames == 1)
        {
            options.FirstFrameShown?.Invoke();
        }

        return options.QuitAfterSeconds is not { } limit || loopTime < limit;
    }

    /// <summary>Frees the GPU resources and closes the window.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        ui = null;
        if (hasLowTarget)
        {
            RL.UnloadRenderTexture(lowTarget);
            hasLowTarget = false;
        }

        trim?.Dispose();
        trim = null;
        scene?.Dispose();
        scene = null;
        fonts?.Dispose();
        fonts = null;
        gpu?.Dispose();
        gpu = null;
        if (Runtime.PointerSource is MousePointer mouse)
        {
            mouse.Dispose();
            Runtime.PointerSource = null;
        }

        // Back to silent voices; this closes the audio stream (never waiting long on a device that hangs).
        AudioSystem.For(Runtime).Backend = new SilentAudioBackend();
        RL.CloseWindow();
        IsOpen = false;
    }

    public void Dispose() => Close();

    private static void RemoveIfEmpty(string folder)
    {
        try
        {
            if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
            {
                Directory.Delete(folder);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private void Save(string path)
    {
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
        }

        if (ScreenCapture.Save(path))
        {
            SavedScreenshots.Add(Path.GetFullPath(path));
            Runtime.Log.Info("Screenshot saved: " + Path.GetFullPath(path));
        }
        else
        {
            Runtime.Log.Error("Screenshot could not be written: " + path);
        }
    }

    /// <summary>
    /// Reads the key queue as well: a tap shorter than a frame (a quick press, or a scripted one) is gone
    /// from the key state by the time the frame looks.
    /// </summary>
    private void ReadKeys()
    {
        keysPressed.Clear();
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            keysPressed.Add((KeyboardKey)k);
        }
    }

    private bool F12Pressed() => RL.IsKeyPressed(KeyboardKey.F12) || keysPressed.Contains(KeyboardKey.F12);

    private void UpdateScreen()
    {
        Runtime.Screen.Width = Math.Max(1, RL.GetScreenWidth());
        Runtime.Screen.Height = Math.Max(1, RL.GetScreenHeight());
    }

    /// <summary>The reduced-size target of the 3D pass, made again when the size changes.</summary>
    private RenderTexture2D? LowTarget(int width, int height)
    {
        if (width < 16 || height < 16)
        {
            return null;
        }

        if (hasLowTarget && (lowTarget.Texture.Width != width || lowTarget.Texture.Height != height))
        {
            RL.UnloadRenderTexture(lowTarget);
            hasLowTarget = false;
        }

        if (!hasLowTarget)
        {
            lowTarget = RL.LoadRenderTexture(width, height);
            RL.SetTextureFilter(lowTarget.Texture, TextureFilter.Bilinear);
            hasLowTarget = true;
        }

        return lowTarget;
    }

    private void ApplyFrameRate()
    {
        var fps = Math.Max(0, Runtime.Clock.TargetFrameRate);
        if (fps != appliedFps)
        {
            RL.SetTargetFPS(fps);
            appliedFps = fps;
        }
    }
}

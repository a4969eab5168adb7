using System.Collections;
using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Input;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.UI;

namespace Vornhaus.Engine.Hosting;

/// <summary>
/// Runs a game with no window at a fixed frame time as fast as the machine allows, driven by a scripted
/// pointer. Tests, benchmarks and headless runs use it; a whole level takes milliseconds and every run is
/// the same.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? ownedDataFolder;

    public HeadlessHost(string? dataFolder = null, EngineLog? log = null, string? resourceFolder = null, int? randomSeed = null, RuntimeServices? services = null)
        : this(new RuntimeOptions
        {
            DataFolder = dataFolder,
            Log = log,
            ResourceFolder = resourceFolder ?? Path.Combine(AppContext.BaseDirectory, "Resources"),
            RandomSeed = randomSeed,
            Services = services ?? new RuntimeServices(),
        })
    {
    }

    /// <summary>
    /// A host for a runtime set up with these options (a headless one whatever they say). Without a data
    /// folder it works in a fresh temporary folder and removes it on dispose; without a log it keeps a
    /// quiet one of its own.
    /// </summary>
    public HeadlessHost(RuntimeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var dataFolder = options.DataFolder;
        if (dataFolder is null)
        {
            ownedDataFolder = Path.Combine(Path.GetTempPath(), "vornhaus-headless-" + Guid.NewGuid().ToString("N")[..12]);
            dataFolder = ownedDataFolder;
        }

        // Derived, not copied field by field: an option added later reaches the runtime without a change here.
        Runtime = new GameRuntime(options with
        {
            DataFolder = dataFolder,
            Headless = true,
            Log = options.Log ?? new EngineLog { WriteToConsole = false },
        });
        OwnsLog = options.Log is null;
        Runtime.PointerSource = Pointer;
    }

    public GameRuntime Runtime { get; }

    public ScriptedPointer Pointer { get; } = new();

    /// <summary>Real seconds per frame.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public EngineLog Log => Runtime.Log;

    private bool OwnsLog { get; }

    public void Boot(string firstScene) => Runtime.Boot(firstScene);

    /// <summary>
    /// Frames run faster than real time, so a frame waits (up to this long) for web requests and background
    /// jobs in flight: the network and the disk answer within a frame of game time, and runs are repeatable.
    /// Zero turns it off.
    /// </summary>
    public TimeSpan NetworkWait { get; set; } = TimeSpan.FromSeconds(30);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            WaitForNetwork();
            Runtime.Tick(FrameTime);
        }
    }

    private void WaitForNetwork()
    {
        if (Runtime.RequestsInFlight == 0 || NetworkWait <= TimeSpan.Zero)
        {
            return;
        }

        var deadline = Environment.TickCount64 + (long)NetworkWait.TotalMilliseconds;
        while (Runtime.RequestsInFlight > 0 && Environment.TickCount64 < deadline)
        {
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the given real seconds have passed.</summary>
    public void RunSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime)));

    /// <summary>Runs frames until the condition holds or the real-time budget is spent; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            WaitForNetwork();
            Runtime.Tick(FrameTime);
        }

        return condition();
    }

    /// <summary>Presses and releases the pointer at a screen position over two frames.</summary>
    public void Click(Vector2 screen) => Play(PointerGestures.Tap(Pointer, screen));

    /// <summary>Clicks the centre of a control as a player would.</summary>
    public void Click(Selectable control) => Click(control.SceneObject.GetComponent<RectTransform>()!.ScreenHitRect.Center);

    /// <summary>Presses at one point, moves to another over the given real seconds, and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, float seconds) => Play(PointerGestures.Drag(Pointer, Runtime.Clock, from, to, seconds));

    /// <summary>Runs a gesture (see <see cref="PointerGestures"/>) to its end, a headless frame a step.</summary>
    public void Play(IEnumerator gesture) => PointerGestures.Run(gesture, () => Step());

    public void Dispose()
    {
        Runtime.Dispose();
        if (OwnsLog)
        {
            Runtime.Log.Dispose();
        }

        if (ownedDataFolder is not null)
        {
            try
            {
                Directory.Delete(ownedDataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

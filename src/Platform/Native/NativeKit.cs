using Vornhaus.Engine.Core;
using Vornhaus.Platform.Billing;
using Vornhaus.Platform.Notifications;

namespace Vornhaus.Platform.Native;

/// <summary>
/// The phone's native services for one running game: modal dialogs drawn over everything in the game
/// window, keyboard answers to them, the clipboard, and work the services finish later on the frame clock.
/// One per runtime; it runs as a frame system right after the UI's pointer events.
/// </summary>
public sealed class NativeKit : IFrameSystem, IRuntimeService<NativeKit>
{
    private readonly List<(double Due, long Order, Action Action)> pending = [];
    private long order;
    private IBillingService? billing;
    private INotificationService? notifications;

    private NativeKit(GameRuntime runtime)
    {
        Runtime = runtime;
        Modals = new ModalLayer(this);
        Clipboard = new RecordingClipboard(runtime.Log);
#pragma warning disable RS0030 // Unseeded only when the game is unseeded too: such a run repeats nothing, like GameRuntime.Random.
        Random = runtime.Options.RandomSeed is { } seed ? new Random(seed) : new Random();
#pragma warning restore RS0030
    }

    /// <summary>
    /// The services' own random numbers (payment times, reminder texts), seeded like the game's so a seeded
    /// run repeats, but apart from them, so opening a store does not change who in the crowd is an alien.
    /// </summary>
    public Random Random { get; }

    public GameRuntime Runtime { get; }

    /// <summary>The dialogs on screen and waiting.</summary>
    public ModalLayer Modals { get; }

    /// <summary>Enter and Escape for the dialogs; none headless.</summary>
    public IKeyboard? Keyboard { get; set; }

    /// <summary>
    /// Escape went down this frame with no dialog of ours on screen to take it: the game's own back key.
    /// A press that answers a dialog is not also seen by the game.
    /// </summary>
    public bool EscapeForGame { get; private set; }

    /// <summary>Where the share sheet puts its link; recorded headless.</summary>
    public IClipboard Clipboard { get; set; }

    /// <summary>The billing service; the test store with the game's billing settings unless one was set.</summary>
    public IBillingService Billing
    {
        get => billing ??= new TestStoreBilling(
            this,
            Path.Combine(Runtime.Resources.Folder, BillingSettings.ResourcePath + ".json"),
            Runtime.Application.PersistentDataPath);
        set => billing = value;
    }

    /// <summary>The local notifications, kept in the data folder.</summary>
    public INotificationService Notifications
    {
        get => notifications ??= new LocalNotificationService(this, Runtime.Application.PersistentDataPath);
        set => notifications = value;
    }

    /// <summary>The kit of the runtime, created on first use.</summary>
    public static NativeKit For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Service<NativeKit>();
    }

    static NativeKit IRuntimeService<NativeKit>.Create(GameRuntime runtime)
    {
        var kit = new NativeKit(runtime);
        runtime.AddSystem(FramePhase.Input, kit);
        return kit;
    }

    /// <summary>Runs <paramref name="action"/> on the game thread once the given real seconds have passed (0: next frame).</summary>
    public void After(double realSeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Add((Runtime.Clock.RealTime + Math.Max(0, realSeconds), order++, action));
    }

    void IFrameSystem.RunFrame(GameRuntime runtime)
    {
        // Asked only when no dialog is up, so a dialog's key is read once, by the dialog.
        EscapeForGame = !Modals.IsShowing && Keyboard?.WasPressed(NativeKey.Escape) == true;
        Modals.HandleKeys(Keyboard);
        (notifications as LocalNotificationService)?.Tick(runtime.Clock.RealTime);
        if (pending.Count == 0)
        {
            return;
        }

        var now = runtime.Clock.RealTime;
        var due = pending.Where(p => p.Due <= now + 1e-9).OrderBy(p => p.Due).ThenBy(p => p.Order).ToList();
        foreach (var item in due)
        {
            pending.Remove(item);
        }

        foreach (var item in due)
        {
            try
            {
                item.Action();
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, "a native service callback failed");
            }
        }
    }
}

using Vornhaus.Engine.Core;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Platform.Native;

namespace Vornhaus.Orxframe;

/// <summary>
/// Marks a button as the back key's: Escape taps it, exactly as a finger would, when it is on screen, can
/// be pressed and nothing covers it. Of several such buttons the one with the highest priority wins, so a
/// press closes only the top dialog.
/// </summary>
public sealed class BackKey : Component
{
    /// <summary>Higher wins when more than one back button could take the press.</summary>
    public int Priority;

    internal Button? Button { get; private set; }

    protected override void OnCreate() => Button = SceneObject.GetComponent<Button>();

    protected override void OnEnable() => BackKeySystem.For(Runtime).Add(this);

    protected override void OnDisable() => BackKeySystem.For(Runtime).Remove(this);
}

/// <summary>
/// Turns the Escape the window saw this frame (read from the host's key queue, so a tap shorter than a
/// frame counts) into one tap on the top uncovered back button. Runs after the frame's routines, once the
/// native dialogs have had their chance at the key.
/// </summary>
internal sealed class BackKeySystem : IFrameSystem, IRuntimeService<BackKeySystem>
{
    private readonly List<BackKey> keys = [];

    public static BackKeySystem For(GameRuntime runtime) => runtime.Service<BackKeySystem>();

    static BackKeySystem IRuntimeService<BackKeySystem>.Create(GameRuntime runtime)
    {
        var system = new BackKeySystem();
        runtime.AddSystem(FramePhase.Tweens, system);
        return system;
    }

    public void Add(BackKey key)
    {
        if (!keys.Contains(key))
        {
            keys.Add(key);
        }
    }

    public void Remove(BackKey key) => keys.Remove(key);

    public void RunFrame(GameRuntime runtime)
    {
        if (keys.Count == 0 || !NativeKit.For(runtime).EscapeForGame)
        {
            return;
        }

        BackKey? best = null;
        foreach (var key in keys)
        {
            if (Component.IsAlive(key) && key.Button is { } button && (best is null || key.Priority > best.Priority) && Uncovered(runtime, button))
            {
                best = key;
            }
        }

        if (best?.Button is { } chosen && chosen.Click())
        {
            runtime.Log.Info("Back key: " + chosen.Name);
        }
    }

    // A dialog, an ad or a fade over the button takes a finger's tap, so it takes the key's too.
    private static bool Uncovered(GameRuntime runtime, Button button)
    {
        if (!button.IsActiveAndEnabled || !button.IsInteractableInHierarchy || button.SceneObject.GetComponent<RectTransform>() is not { } rect)
        {
            return false;
        }

        return runtime.UI.RaycastAll(rect.ScreenHitRect.Center).FirstOrDefault()?.SceneObject.GetComponentInParent<Button>() == button;
    }
}

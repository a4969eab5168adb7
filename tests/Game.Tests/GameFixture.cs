using Vornhaus.Content;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.UI;
using Vornhaus.Tidewell;
using Vornhaus.Video;

namespace Vornhaus.Game.Tests;

/// <summary>A headless game session with its own data folder, booted at the splash screen.</summary>
internal sealed class GameFixture : IDisposable
{
    public GameFixture(string? dataFolder = null, bool boot = true, int seed = 1234, RuntimeServices? services = null)
    {
        // A fixed seed makes the crowd's aliens the same on every run.
        Host = new HeadlessHost(new RuntimeOptions { DataFolder = dataFolder, RandomSeed = seed, Video = VideoDecoding.InThisProcess, Services = DesktopSdks.Choose(services) });
        GameSetup.Install(Host.Runtime);
        if (boot)
        {
            Host.Boot(GameSetup.FirstScene);
        }
    }

    public HeadlessHost Host { get; }

    public string DataFolder => Host.Runtime.Application.PersistentDataPath;

    public string SavePath => Path.Combine(DataFolder, "SavedGame.json");

    public string ActiveScene => Host.Runtime.Scenes.ActiveScene.Name;

    public Engine.Scenes.SceneObject? Find(string name) => Host.Runtime.FindObject(name);

    public Button ButtonNamed(string name) =>
        Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No active button '{name}'.");

    /// <summary>The native dialogs of this game.</summary>
    public Platform.Native.ModalLayer Dialogs => Platform.Native.NativeKit.For(Host.Runtime).Modals;

    /// <summary>
    /// Runs until the splash has faded into the game scene and the fade has finished; a first start's
    /// reminder prompt is answered "Allow", as most players do.
    /// </summary>
    public void PlayThroughSplash()
    {
        Assert.True(Host.RunUntil(() => ActiveScene == "GamePlay", 10), "the splash never reached the game scene");
        Host.RunSeconds(1.5f);
        if (Dialogs.Current?.Kind == Platform.Native.ModalKind.PermissionPrompt)
        {
            TapDialog("Allow");
        }
    }

    /// <summary>
    /// On a game scene opened straight from a fresh data folder: waits for the reminders' permission prompt
    /// that stands over the menu and allows it, as a new player answers it.
    /// </summary>
    public void AnswerReminderPrompt()
    {
        if (Host.RunUntil(() => Dialogs.Current?.Kind == Platform.Native.ModalKind.PermissionPrompt, 3))
        {
            TapDialog("Allow");
        }
    }

    /// <summary>Taps the button of the dialog on screen, as a finger would, and lets a frame pass.</summary>
    public void TapDialog(string label)
    {
        var button = Dialogs.FindButton(label) ?? throw new InvalidOperationException($"No dialog button '{label}' (showing: {Dialogs.Current?.Title ?? "none"}).");
        Host.Click(button);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

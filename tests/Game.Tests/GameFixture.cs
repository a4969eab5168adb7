using Vornhaus.Content;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.UI;

namespace Vornhaus.Game.Tests;

/// <summary>A headless game session with its own data folder, booted at the splash screen.</summary>
internal sealed class GameFixture : IDisposable
{
    public GameFixture(string? dataFolder = null, bool boot = true)
    {
        Host = new HeadlessHost(dataFolder);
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

    /// <summary>Runs until the splash has faded into the game scene and the fade has finished.</summary>
    public void PlayThroughSplash()
    {
        Assert.True(Host.RunUntil(() => ActiveScene == "GamePlay", 10), "the splash never reached the game scene");
        Host.RunSeconds(1.5f);
    }

    public void Dispose() => Host.Dispose();
}

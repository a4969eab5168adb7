using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Autoplay;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

/// <summary>
/// Plays one level of the real game scene through the host's pointer, as a player's finger would:
/// the test decides whom to scan, grab and throw; the driver only moves the pointer.
/// </summary>
internal sealed class LevelDriver : IDisposable
{
    private LevelDriver(GameFixture game)
    {
        Game = game;
        Gestures = new PlayerGestures(game.Host.Runtime, game.Host.Pointer);
    }

    /// <summary>The same gestures autoplay makes, run here frame by frame.</summary>
    public PlayerGestures Gestures { get; }

    public GameFixture Game { get; }

    public Engine.Hosting.HeadlessHost Host => Game.Host;

    public currentScenarioManager Scenario => currentScenarioManager.Instance!;

    public ToolsManager Tools => ToolsManager.Instance!;

    public Camera Cam => Camera.Main(Host.Runtime)!;

    /// <summary>The active level's people in list order (0 is always an alien, 1 always human).</summary>
    public IReadOnlyList<CharacterParentController> People => Scenario.currentLevel!.GetComponent<TempLevelController>()!.LevelCharacters;

    /// <summary>Loads the game scene on the given level and presses Play; the start counter is running on return.</summary>
    public static LevelDriver Open(int levelNumber, bool tutorial, int seed = 1234)
    {
        var game = new GameFixture(boot: false, seed: seed);
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.LevelNumber = levelNumber;
        SaveData.Instance.isTutorial = tutorial;
        game.Host.Boot("GamePlay");
        game.Host.Step();
        game.AnswerReminderPrompt();
        var driver = new LevelDriver(game);
        game.Host.Click(game.ButtonNamed("Play"));
        Assert.True(game.Host.RunUntil(() => game.Find("Start Counter")?.ActiveInHierarchy == true, 5), "the start counter never appeared");
        return driver;
    }

    public void WaitForGo() => Assert.True(Host.RunUntil(() => GameManager.Instance.IsGameStarted, 6), "the level never started");

    public Vector2 Screen(Vector3 world) => Gestures.Screen(Cam, world);

    public Vector3 Chest(SceneObject o) => PlayerGestures.AimPoint(o);

    public void Press(Vector2 at) => Host.Play(Gestures.Press(at));

    public void Release() => Host.Play(Gestures.Release());

    public void Glide(Vector2 to, float seconds) => Host.Play(Gestures.Glide(to, seconds));

    /// <summary>Drags the scanner from where it is onto a person's chest, holds a moment and lets go.</summary>
    public void Scan(CharacterParentController person)
    {
        Host.Play(Gestures.ScanOnto(Cam, Tools.ScannerObject!, person.SceneObject));
        Release();
    }

    public void SelectHand() => Click("Hand Button");

    public void SelectScanner() => Click("Scanner Button");

    /// <summary>Clicks a button once nothing (a fade, a dialog) covers it, as a finger would.</summary>
    public void Click(string name)
    {
        var button = Game.ButtonNamed(name);
        Assert.True(Host.RunUntil(() => Gestures.IsUncovered(button), 3), "the button stayed covered: " + name);
        Host.Play(Gestures.Click(button));
    }

    public laserController Laser => Tools.HandParent!.GetComponentInChildren<laserController>()!;

    /// <summary>Presses on the hand and points it at the target until the beam holds it; the pointer stays down.</summary>
    public bool Grab(SceneObject target, float maxSeconds = 2)
    {
        Host.Play(Gestures.AimUntilHeld(Cam, Tools.HandParent!, Laser, target, maxSeconds));
        return Laser.currentObject == target;
    }

    /// <summary>Lets the beam pull the held object in, swings down to open ground ahead and lets go.</summary>
    public void ThrowOntoGround() => Host.Play(Gestures.ThrowOntoGround(Cam, Laser));

    /// <summary>Whether the chest is the first thing on both the eye's and the beam's line.</summary>
    public bool InClearView(SceneObject target) => Gestures.InClearView(Laser, target);

    public bool Visible(string name) => Game.Find(name)?.ActiveInHierarchy == true;

    public void Dispose() => Game.Dispose();
}

using System.Numerics;
using Vornhaus.AlienSweep;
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
    /// <summary>A person's chest relative to their root, which rides above the feet.</summary>
    private const float ChestHeight = -0.4f;

    private LevelDriver(GameFixture game) => Game = game;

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
        var driver = new LevelDriver(game);
        game.Host.Click(game.ButtonNamed("Play"));
        Assert.True(game.Host.RunUntil(() => game.Find("Start Counter")?.ActiveInHierarchy == true, 5), "the start counter never appeared");
        return driver;
    }

    public void WaitForGo() => Assert.True(Host.RunUntil(() => GameManager.Instance.IsGameStarted, 6), "the level never started");

    public Vector2 Screen(Vector3 world)
    {
        var s = Cam.WorldToScreenPoint(world);
        return Vector2.Clamp(new Vector2(s.X, s.Y), new Vector2(4, 4), new Vector2(Host.Runtime.Screen.Width - 4, Host.Runtime.Screen.Height - 4));
    }

    public Vector3 Chest(SceneObject o) => o.Transform.Position + new Vector3(0, o.CompareTag("PickableItem") ? 0 : ChestHeight, 0);

    public void Press(Vector2 at)
    {
        Host.Pointer.MoveTo(at);
        Host.Step();
        Host.Pointer.Press();
        Host.Step();
    }

    public void Release()
    {
        Host.Pointer.Release();
        Host.Step();
    }

    public void Glide(Vector2 to, float seconds)
    {
        var from = Host.Pointer.Position;
        var frames = Math.Max(1, (int)MathF.Ceiling(seconds / Host.FrameTime));
        for (var i = 1; i <= frames; i++)
        {
            Host.Pointer.MoveTo(Vector2.Lerp(from, to, (float)i / frames));
            Host.Step();
        }
    }

    /// <summary>Drags the scanner from where it is onto a person's chest, holds a moment and lets go.</summary>
    public void Scan(CharacterParentController person)
    {
        Press(Screen(Tools.ScannerObject!.Transform.Position));
        Glide(Screen(Chest(person.SceneObject)), 0.15f);
        Host.RunSeconds(0.08f);
        Release();
    }

    public void SelectHand() => Click("Hand Button");

    public void SelectScanner() => Click("Scanner Button");

    /// <summary>Clicks a button once nothing (a fade, a dialog) covers it, as a finger would.</summary>
    public void Click(string name)
    {
        var button = Game.ButtonNamed(name);
        Engine.UI.Button? Top() => Host.Runtime.UI.RaycastAll(button.SceneObject.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.Center).FirstOrDefault()?.SceneObject.GetComponentInParent<Engine.UI.Button>();
        Assert.True(Host.RunUntil(() => Top() == button, 3), "the button stayed covered: " + name);
        Host.Click(button);
    }

    public laserController Laser => Tools.HandParent!.GetComponentInChildren<laserController>()!;

    /// <summary>Presses on the hand and points it at the target until the beam holds it; the pointer stays down.</summary>
    public bool Grab(SceneObject target, float maxSeconds = 2)
    {
        Press(Screen(Tools.HandParent!.Transform.Position));
        var frames = (int)(maxSeconds / Host.FrameTime);
        for (var i = 0; i < frames && SceneObject.IsAlive(target) && Laser.currentObject != target; i++)
        {
            Host.Pointer.MoveTo(Screen(Chest(target)));
            Host.Step();
        }

        return Laser.currentObject == target;
    }

    /// <summary>Lets the beam pull the held object in, swings down to open ground ahead and lets go.</summary>
    public void ThrowOntoGround()
    {
        Host.RunSeconds(0.12f);
        Glide(Screen(OpenGround()), 0.15f);
        Host.RunSeconds(0.03f);
        Release();
    }

    /// <summary>Whether the chest is the first thing on both the eye's and the beam's line.</summary>
    public bool InClearView(SceneObject target)
    {
        var to = Chest(target);
        return FirstHitIs(Cam.Transform.Position, to, target) && FirstHitIs(Laser.Transform.Position, to, target);
    }

    private bool FirstHitIs(Vector3 from, Vector3 to, SceneObject target)
    {
        var dir = to - from;
        return Engine.Physics.Physics.Raycast(Host.Runtime, new Engine.Mathematics.Ray(from, Vector3.Normalize(dir)), dir.Length() + 1, Laser.layerMask, out var hit)
            && hit.SceneObject.GetComponentInParent<CharacterParentController>()?.SceneObject == target;
    }

    /// <summary>Ground a few steps ahead of the camera with nobody standing near it.</summary>
    private Vector3 OpenGround()
    {
        var cam = Cam.Transform;
        var flat = Vector3.Normalize(new Vector3(cam.Forward.X, 0, cam.Forward.Z));
        var side = Vector3.Cross(flat, Vector3.UnitY);
        var held = Laser.currentObject;
        var people = Scenario.charactersPack.Where(c => Component.IsAlive(c) && c.SceneObject != held).Select(c => c.Transform.Position).ToList();
        // Loose items too: the next press starts where the hand is let go, and must not take one.
        people.AddRange(Host.Runtime.FindObjectsOfType<PickableItems>().Select(i => i.Transform.Position));
        var best = cam.Position + (flat * 7);
        var bestRoom = float.MinValue;
        for (var ahead = 7f; ahead <= 9f; ahead += 1f)
        {
            for (var across = -3f; across <= 3f; across += 1.5f)
            {
                var spot = cam.Position + (flat * ahead) + (side * across);
                spot.Y = 0;
                var room = (people.Count == 0 ? 100 : people.Min(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(spot.X, spot.Z)))) - (MathF.Abs(across) * 0.2f);
                if (room > bestRoom)
                {
                    bestRoom = room;
                    best = spot;
                }
            }
        }

        return best;
    }

    public bool Visible(string name) => Game.Find(name)?.ActiveInHierarchy == true;

    public void Dispose() => Game.Dispose();
}

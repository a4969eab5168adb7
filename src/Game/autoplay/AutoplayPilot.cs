using System.Collections;
using System.Globalization;
using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Input;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;

namespace Vornhaus.Autoplay;

/// <summary>
/// Plays the game as a player would, through the same pointer a person uses: presses Play, drags the
/// scanner across the crowd, picks the hand, grabs each revealed alien and throws it onto the ground,
/// and presses Next (or Retry). It reads the scene to decide where to point, never calls the game.
/// Logs one line per finished level. Used as an end-to-end test, an attract mode and a benchmark load.
/// </summary>
public sealed class AutoplayPilot : Component
{
    /// <summary>Where a person's chest is relative to their root, which rides above the feet.</summary>
    private const float ChestHeight = -0.4f;
    private readonly ScriptedPointer pointer = new();
    private double levelStart;

    /// <summary>Levels finished so far, won or lost.</summary>
    public List<(int LevelNumber, bool Won, double Seconds)> Results { get; } = [];

    /// <summary>Creates the pilot on its own persistent object and hands it the runtime's pointer.</summary>
    public static AutoplayPilot Attach(GameRuntime runtime)
    {
        var obj = runtime.CreateObject("Autoplay");
        runtime.Scenes.DontDestroyOnLoad(obj);
        return obj.AddComponent<AutoplayPilot>();
    }

    protected override void Start()
    {
        Runtime.PointerSource = pointer;
        pointer.MoveTo(Runtime.Screen.Width / 2f, Runtime.Screen.Height / 2f);
        StartRoutine(Pilot());
    }

    private IEnumerator Pilot()
    {
        while (true)
        {
            yield return WaitFor(() => Visible("Play") || GameManager.Exists && GameManager.Instance.IsGameStarted || Visible("Start Counter"), 60);
            if (Visible("Play"))
            {
                yield return Click("Play");
                yield return new WaitForRealSeconds(1.5f);
            }

            yield return WaitFor(() => GameManager.Instance.IsGameStarted, 20);
            if (!GameManager.Instance.IsGameStarted)
            {
                continue;
            }

            var levelNumber = SaveData.Instance?.LevelNumber ?? 0;
            levelStart = Time.Time;
            unreachable.Clear();
            yield return PlayLevel();
            yield return WaitFor(() => Visible("Win Dialog") || Visible("Lose Dialog"), 20);
            var won = Visible("Win Dialog");
            var seconds = Time.Time - levelStart;
            Results.Add((levelNumber, won, seconds));
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Autoplay: level {levelNumber} {(won ? "won" : "lost")} in {seconds:0.0} s"));
            if (!won && currentScenarioManager.Instance?.DescriptionText is { } reason)
            {
                Log.Info("Autoplay: " + reason.Value.Replace("\n", " ", StringComparison.Ordinal));
            }
            yield return new WaitForRealSeconds(0.8f);
            yield return Click(won ? "Next" : "Retry");
            yield return new WaitForRealSeconds(1.5f);
        }
    }

    private IEnumerator PlayLevel()
    {
        var manager = currentScenarioManager.Instance;
        var tools = ToolsManager.Instance;
        if (manager is null || tools is null)
        {
            yield break;
        }

        var tutorialItemThrown = false;
        var idle = 0f;
        while (GameManager.Instance.IsGameStarted && idle < 40)
        {
            var tutorial = SaveData.Instance?.isTutorial == true;
            var alien = NextAlien(manager);
            var frozen = tools.ScannerObject?.GetComponent<ScannerMovementController>()?.StopMovement == true && tutorial;
            if (alien is not null || frozen)
            {
                // Deal with what is revealed first: it is coming for the player.
                if (Visible("Hand Button"))
                {
                    yield return Click("Hand Button");
                }

                if (tutorial && !tutorialItemThrown)
                {
                    // The tutorial wants an item thrown before its aliens can be grabbed.
                    tutorialItemThrown = true;
                    if (FindItem(manager) is { } item)
                    {
                        yield return GrabAndThrow(item, tools);
                        continue;
                    }
                }

                if (alien is not null)
                {
                    yield return GrabAndThrow(alien.SceneObject, tools);
                    idle = 0;
                }
                else
                {
                    yield return null;
                }

                continue;
            }

            // An alien already running at the player comes first: wait for a clear view of it rather than scan.
            if (manager.charactersPack.Exists(c => Component.IsAlive(c) && c.Agent is not null && !c.isInAir))
            {
                yield return null;
                continue;
            }

            var next = NextToScan(manager);
            if (next is not null && !frozen)
            {
                if (Visible("Scanner Button"))
                {
                    yield return Click("Scanner Button");
                }

                yield return Scan(next, tools);
                idle = 0;
                continue;
            }

            idle += Time.UnscaledDeltaTime;
            yield return null;
        }

        yield return Release();
    }

    /// <summary>The nearest person not yet examined that the scanner can reach.</summary>
    private CharacterParentController? NextToScan(currentScenarioManager manager)
    {
        var cam = Camera.Main(Runtime);
        if (cam is null)
        {
            return null;
        }

        CharacterParentController? best = null;
        foreach (var c in manager.charactersPack)
        {
            if (Component.IsAlive(c) && !c.isOneTimeCall && !c.isInAir && !unreachable.Contains(c)
                && (best is null || c.Transform.Position.Z > best.Transform.Position.Z))
            {
                best = c;
            }
        }

        return best;
    }

    private readonly HashSet<CharacterParentController> unreachable = [];

    /// <summary>Drags the scanner over one person; one that stays out of its reach is not tried again.</summary>
    private IEnumerator Scan(CharacterParentController person, ToolsManager tools)
    {
        var scanner = tools.ScannerObject;
        var cam = Camera.Main(Runtime);
        if (scanner is null || cam is null || !scanner.ActiveInHierarchy)
        {
            yield return null;
            yield break;
        }

        yield return Press(Screen(cam, scanner.Transform.Position));
        var chest = person.Transform.Position + new Vector3(0, ChestHeight, 0);
        yield return Glide(Screen(cam, chest), 0.15f);
        yield return Hold(0.08f);
        if (!person.isOneTimeCall && Vector2.Distance(Screen(cam, scanner.Transform.Position), Screen(cam, chest)) > 20)
        {
            unreachable.Add(person);
        }

        yield return Release();
    }

    /// <summary>Points the hand at an object until the laser holds it, then swings down to the ground and lets go.</summary>
    private IEnumerator GrabAndThrow(SceneObject target, ToolsManager tools)
    {
        var hand = tools.HandParent;
        var laser = hand?.GetComponentInChildren<laserController>();
        var cam = Camera.Main(Runtime);
        if (hand is null || laser is null || cam is null || !hand.ActiveInHierarchy)
        {
            yield return null;
            yield break;
        }

        if (!target.CompareTag("PickableItem") && !InClearView(laser, target))
        {
            // Someone stands in the way: a grab now would take them instead.
            blocked[target] = Time.RealTime;
            yield return null;
            yield break;
        }

        yield return Press(Screen(cam, hand.Transform.Position));
        var waited = 0f;
        while (SceneObject.IsAlive(target) && laser.currentObject != target && waited < 2f && GameManager.Instance.IsGameStarted)
        {
            var aim = target.Transform.Position + new Vector3(0, target.CompareTag("PickableItem") ? 0 : ChestHeight, 0);
            pointer.MoveTo(Clamp(Screen(cam, aim)));
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }

        if (laser.currentObject == target)
        {
            // Let the beam pull it in, then aim at the empty ground a few steps ahead and let go.
            yield return Hold(0.12f);
            yield return Glide(Screen(cam, ThrowSpot(cam, target)), 0.15f);
            yield return Hold(0.03f);
        }

        yield return Release();
        yield return new WaitForRealSeconds(0.15f);
    }

    /// <summary>
    /// Where to point for the throw: open ground a little ahead, so the held body, carried low in front of
    /// the hand, meets the floor as it is let go and nobody stands where it falls.
    /// </summary>
    private Vector3 ThrowSpot(Camera cam, SceneObject thrown)
    {
        var flat = Vector3.Normalize(new Vector3(cam.Transform.Forward.X, 0, cam.Transform.Forward.Z));
        var side = Vector3.Cross(flat, Vector3.UnitY);
        var people = currentScenarioManager.Instance?.charactersPack.Where(c => Component.IsAlive(c) && c.SceneObject != thrown).Select(c => c.Transform.Position).ToList() ?? [];
        var best = cam.Transform.Position + (flat * 6);
        var bestRoom = float.MinValue;
        for (var ahead = 7f; ahead <= 9f; ahead += 1f)
        {
            for (var across = -3f; across <= 3f; across += 1.5f)
            {
                var spot = cam.Transform.Position + (flat * ahead) + (side * across);
                spot.Y = 0;
                var room = people.Count == 0 ? 100 : people.Min(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(spot.X, spot.Z)));
                room -= MathF.Abs(across) * 0.2f;
                if (room > bestRoom)
                {
                    bestRoom = room;
                    best = spot;
                }
            }
        }

        return best;
    }

    private readonly Dictionary<SceneObject, double> blocked = [];

    /// <summary>Whether the target's chest is the first thing both on the eye's line and on the beam's.</summary>
    private bool InClearView(laserController laser, SceneObject target)
    {
        var to = target.Transform.Position + new Vector3(0, ChestHeight, 0);
        var eye = Camera.Main(Runtime)?.Transform.Position ?? laser.Transform.Position;
        return FirstHitIs(eye, to, laser.layerMask, target) && FirstHitIs(laser.Transform.Position, to, laser.layerMask, target);
    }

    private bool FirstHitIs(Vector3 from, Vector3 to, int mask, SceneObject target)
    {
        var dir = to - from;
        return Engine.Physics.Physics.Raycast(Runtime, new Engine.Mathematics.Ray(from, Vector3.Normalize(dir)), dir.Length() + 1, mask, out var hit)
            && hit.SceneObject.GetComponentInParent<CharacterParentController>()?.SceneObject == target;
    }

    /// <summary>The revealed alien to take next: the one nearest the camera (the most dangerous) that is in clear view.</summary>
    private CharacterParentController? NextAlien(currentScenarioManager manager)
    {
        CharacterParentController? best = null;
        foreach (var c in manager.charactersPack)
        {
            if (!Component.IsAlive(c) || c.SceneObject.Tag != CharacterParentController.AlienName || c.isInAir
                || c.Transform.Parent?.SceneObject.Name == "Grab Point"
                || (blocked.TryGetValue(c.SceneObject, out var when) && Time.RealTime - when <= 0.3))
            {
                continue;
            }

            if (best is null || c.Transform.Position.Z > best.Transform.Position.Z)
            {
                best = c;
            }
        }

        return best;
    }

    private static SceneObject? FindItem(currentScenarioManager manager) =>
        manager.currentLevel?.GetComponentsInChildren<PickableItems>().FirstOrDefault(i => !i.isOneTimeCall)?.SceneObject;

    private Vector2 Screen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private Vector2 Clamp(Vector2 p) => Vector2.Clamp(p, new Vector2(4, 4), new Vector2(Runtime.Screen.Width - 4, Runtime.Screen.Height - 4));

    private IEnumerator Press(Vector2 at)
    {
        pointer.MoveTo(Clamp(at));
        yield return null;
        pointer.Press();
        yield return null;
    }

    private IEnumerator Release()
    {
        pointer.Release();
        yield return null;
    }

    private IEnumerator Hold(float seconds)
    {
        var t = 0f;
        while (t < seconds)
        {
            t += Time.UnscaledDeltaTime;
            yield return null;
        }
    }

    /// <summary>Moves the pointer to a point over the given real seconds, as a finger would.</summary>
    private IEnumerator Glide(Vector2 to, float seconds)
    {
        var from = pointer.Position;
        to = Clamp(to);
        var t = 0f;
        while (t < seconds)
        {
            t += Time.UnscaledDeltaTime;
            pointer.MoveTo(Vector2.Lerp(from, to, Math.Min(1, t / seconds)));
            yield return null;
        }

        pointer.MoveTo(to);
    }

    private IEnumerator Click(string buttonName)
    {
        var button = Named(buttonName)?.GetComponent<Button>();
        if (button is null)
        {
            yield break;
        }

        // A finger waits until nothing (a fade, a dialog) covers the button.
        var center = button.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        var waited = 0f;
        while (waited < 5 && Runtime.UI.RaycastAll(center).FirstOrDefault()?.SceneObject.GetComponentInParent<Button>() != button)
        {
            waited += Time.UnscaledDeltaTime;
            yield return null;
            center = button.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        }

        pointer.MoveTo(center);
        yield return null;
        pointer.Press();
        yield return null;
        pointer.Release();
        yield return null;
    }

    private bool Visible(string name) => Named(name) is { } o && o.ActiveInHierarchy;

    private readonly Dictionary<string, SceneObject> named = [];
    private Scene? namedIn;

    /// <summary>
    /// The screen element of that name, found once per scene load: searching the whole scene every frame
    /// would cost more than the game's own frame.
    /// </summary>
    private SceneObject? Named(string name)
    {
        if (namedIn != Runtime.Scenes.ActiveScene)
        {
            named.Clear();
            namedIn = Runtime.Scenes.ActiveScene;
        }

        if (named.TryGetValue(name, out var found) && !found.IsDestroyed)
        {
            return found;
        }

        found = FindAnywhere(name);
        if (found is not null)
        {
            named[name] = found;
        }

        return found;
    }

    private SceneObject? FindAnywhere(string name)
    {
        foreach (var scene in Runtime.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.Name == name)
                {
                    return root;
                }

                if (root.Transform.FindDeep(name) is { } t)
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    private IEnumerator WaitFor(Func<bool> condition, float maxRealSeconds)
    {
        var t = 0f;
        while (!condition() && t < maxRealSeconds)
        {
            t += Time.UnscaledDeltaTime;
            yield return null;
        }
    }
}

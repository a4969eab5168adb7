using System.Collections;
using System.Globalization;
using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe;

namespace Vornhaus.Autoplay;

// Playing one level: scan the crowd, take the revealed aliens one by one, throw them onto the ground.
public sealed partial class AutoplayPilot
{
    private readonly HashSet<CharacterParentController> unreachable = [];
    private readonly Dictionary<SceneObject, double> blocked = [];

    /// <summary>Lets go of everything remembered about the last level, so none of its objects stay reachable.</summary>
    private void ForgetLevel()
    {
        unreachable.Clear();
        blocked.Clear();
    }

    /// <summary>Set when a level stopped making progress: what the pilot was waiting on.</summary>
    private string? stuckOn;

    private IEnumerator PlayLevel()
    {
        var manager = currentScenarioManager.Instance;
        var tools = ToolsManager.Instance;
        if (manager is null || tools is null)
        {
            yield break;
        }

        var tutorialItemThrown = false;
        var progress = Progress(manager);
        var sinceProgress = 0f;
        while (GameManager.Instance.IsGameStarted)
        {
            // Progress is what the level shows, not what the pilot did: a scan, a reveal, a kill.
            var now = Progress(manager);
            if (now != progress)
            {
                progress = now;
                sinceProgress = 0;
            }
            else if (sinceProgress >= StuckAfterSeconds)
            {
                stuckOn = DescribeWait(manager);
                break;
            }

            var before = Time.RealTime;
            yield return PlayStep(manager, tools, tutorialItemThrown, thrown => tutorialItemThrown = thrown);
            sinceProgress += (float)(Time.RealTime - before);
        }

        yield return gestures.Release();
    }

    /// <summary>One decision: deal with a revealed alien, wait for a running one, scan the next person, or wait a frame.</summary>
    private IEnumerator PlayStep(currentScenarioManager manager, ToolsManager tools, bool tutorialItemThrown, Action<bool> itemThrown)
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
                itemThrown(true);
                if (FindItem(manager) is { } item)
                {
                    yield return GrabAndThrow(item, tools);
                    yield break;
                }
            }

            if (alien is not null)
            {
                yield return GrabAndThrow(alien.SceneObject, tools);
            }
            else
            {
                yield return null;
            }

            yield break;
        }

        // An alien already running at the player comes first: wait for a clear view of it rather than scan.
        if (manager.charactersPack.Exists(c => Component.IsAlive(c) && c.Agent is not null && !c.isInAir))
        {
            yield return null;
            yield break;
        }

        var next = NextToScan(manager);
        if (next is not null && !frozen)
        {
            if (Visible("Scanner Button"))
            {
                yield return Click("Scanner Button");
            }

            yield return Scan(next, tools);
            yield break;
        }

        yield return null;
    }

    /// <summary>What the level shows of its progress: people left, people examined, aliens left.</summary>
    private static (int Alive, int Examined, int Aliens) Progress(currentScenarioManager manager)
    {
        var alive = 0;
        var examined = 0;
        var aliens = 0;
        foreach (var c in manager.charactersPack)
        {
            if (!Component.IsAlive(c))
            {
                continue;
            }

            alive++;
            if (c.isOneTimeCall)
            {
                examined++;
            }

            if (c.IsAlien)
            {
                aliens++;
            }
        }

        return (alive, examined, aliens);
    }

    /// <summary>The aliens still standing between the pilot and a verdict, and where each is.</summary>
    private string DescribeWait(currentScenarioManager manager)
    {
        var parts = new List<string>();
        foreach (var c in manager.charactersPack)
        {
            if (!Component.IsAlive(c) || !c.IsAlien)
            {
                continue;
            }

            var p = c.Transform.Position;
            var state = c.isInAir ? "thrown and still in the air"
                : c.Transform.Parent?.SceneObject.Name == "Grab Point" ? "held by the laser"
                : !c.isOneTimeCall ? (unreachable.Contains(c) ? "not examined, out of the scanner's reach" : "not examined")
                : c.Agent is not null ? "running, never in clear view"
                : "revealed, never in clear view";
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{c.SceneObject.Name} {state} at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})"));
        }

        return parts.Count == 0 ? "a verdict, with no alien left" : "a verdict, with " + string.Join("; ", parts);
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

        yield return gestures.ScanOnto(cam, scanner, person.SceneObject);
        var chest = PlayerGestures.AimPoint(person.SceneObject);
        if (!person.isOneTimeCall && Vector2.Distance(gestures.Screen(cam, scanner.Transform.Position), gestures.Screen(cam, chest)) > 20)
        {
            unreachable.Add(person);
        }

        yield return gestures.Release();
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

        if (!target.CompareTag("PickableItem") && !gestures.InClearView(laser, target))
        {
            // Someone stands in the way: a grab now would take them instead.
            blocked[target] = Time.RealTime;
            yield return null;
            yield break;
        }

        yield return gestures.AimUntilHeld(cam, hand, laser, target, 2, () => GameManager.Instance.IsGameStarted);
        if (laser.currentObject == target)
        {
            throws.Watch(target);
            yield return gestures.ThrowOntoGround(cam, laser);
        }
        else
        {
            yield return gestures.Release();
        }

        yield return new WaitForRealSeconds(0.15f);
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
}

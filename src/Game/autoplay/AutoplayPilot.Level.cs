using System.Collections;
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

        yield return gestures.Release();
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

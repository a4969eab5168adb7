using System.Runtime.CompilerServices;
using Vornhaus.AlienSweep;
using Vornhaus.Autoplay;
using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

public class SceneReleaseTests
{
    /// <summary>
    /// A replaced game scene leaves nothing of itself reachable: not its objects, components, bodies or
    /// agents, through autoplay, the game's singletons, the engine's services or any static.
    /// </summary>
    [Fact]
    public void A_replaced_level_scene_is_collected_once_the_next_one_plays()
    {
        using var game = new GameFixture(boot: false, seed: 3);
        game.Host.Runtime.Scenes.BackgroundPreparationFrames = 1;
        var pilot = AutoplayPilot.Attach(game.Host.Runtime);
        game.Host.Boot(Content.GameSetup.FirstScene);
        Assert.True(game.Host.RunUntil(() => pilot.Results.Count >= 1 && GameManager.Instance.IsGameStarted is false, 120), "the first level never ended");

        var first = Remember(game);
        Assert.True(game.Host.RunUntil(() => pilot.Results.Count >= 3, 240), "autoplay stopped playing");

        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        var alive = first.Where(w => w.Ref.TryGetTarget(out _)).Select(w => w.What).ToList();
        Assert.True(alive.Count == 0, "still reachable: " + string.Join(", ", alive.Take(10)));
    }

    /// <summary>Weak references to what the level in play is made of; kept out of line so no local holds them.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(WeakReference<object> Ref, string What)> Remember(GameFixture game)
    {
        var scene = game.Host.Runtime.Scenes.ActiveScene;
        var list = new List<(WeakReference<object>, string)> { (new WeakReference<object>(scene), "the scene") };
        foreach (var c in currentScenarioManager.Instance!.charactersPack)
        {
            list.Add((new WeakReference<object>(c), "character " + c.SceneObject.Name));
            list.Add((new WeakReference<object>(c.SceneObject), "object " + c.SceneObject.Name));
        }

        foreach (var root in scene.RootObjects)
        {
            list.Add((new WeakReference<object>(root), "root " + root.Name));
            foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true).Take(400))
            {
                list.Add((new WeakReference<object>(component), component.GetType().Name + " on " + component.SceneObject.Name));
            }
        }

        return list;
    }
}

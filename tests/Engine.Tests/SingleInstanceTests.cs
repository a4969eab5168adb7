/*
 * Checks SingleInstance, which lets one component per running game hold a static slot, and
 * ProcessState, which empties such slots. Keeper claims the slot in OnCreate and releases it in
 * OnDestroy, so the tests drive it by creating and destroying objects. The slot is static and
 * outlives a TestScene, which is why a holder from another runtime must not block a new claim.
 */
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Tests;

public class SingleInstanceTests
{
    private sealed class Keeper : Component
    {
        public static readonly SingleInstance<Keeper> Single = new();

        protected override void OnCreate() => Single.ClaimOrDestroy(this);

        /// <summary>
        /// Passes itself because a rejected copy is destroyed too, and its release must leave the
        /// real holder in place.
        /// </summary>
        protected override void OnDestroy() => Single.Release(this);
    }

    [Fact]
    public void First_copy_holds_it_later_copies_remove_their_object_and_a_destroyed_one_lets_go()
    {
        using var s = new TestScene();
        var first = s.Create("first").AddComponent<Keeper>();
        var second = s.Create("second").AddComponent<Keeper>();
        s.Host.Step();

        Assert.Same(first, Keeper.Single.Current);
        // The later copy loses its whole scene object, not just the component.
        Assert.True(second.SceneObject.IsDestroyed);

        Component.Destroy(first.SceneObject);
        s.Host.Step();
        Assert.Null(Keeper.Single.Current);

        var third = s.Create("third").AddComponent<Keeper>();
        s.Host.Step();
        Assert.Same(third, Keeper.Single.Current);
    }

    [Fact]
    public void A_copy_of_an_earlier_game_does_not_count_and_a_reset_empties_every_slot()
    {
        using var old = new TestScene();
        var stale = old.Create("old").AddComponent<Keeper>();
        using var next = new TestScene();
        var fresh = next.Create("new").AddComponent<Keeper>();
        Assert.False(fresh.SceneObject.IsDestroyed);
        Assert.Same(fresh, Keeper.Single.Current);
        Assert.True(Keeper.Single.IsHeldIn(next.Runtime));
        Assert.False(Keeper.Single.IsHeldIn(old.Runtime));
        // Taking over the slot leaves the older game's copy alive; it merely stops being the
        // holder.
        Assert.False(stale.IsDestroyed);

        // The new slot is not registered by hand, so creating it must be enough for ResetAll to
        // reach it.
        var slot = new ProcessSlot<string> { Value = "kept" };
        ProcessState.ResetAll();
        Assert.Null(slot.Value);
        Assert.Null(Keeper.Single.Current);
    }
}

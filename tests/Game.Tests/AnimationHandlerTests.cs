/*
 * Checks which animator triggers are pending after PlayerStatsHandler changes behaviour. Model()
 * boots a one-object scene whose controller has just the triggers it is given, and starts the
 * handler on Sitting. The tests call changeAnimation without stepping the host again, then read
 * the pending triggers through Pending().
 */
using Vornhaus.AlienSweep;
using Vornhaus.Engine.Animation;

namespace Vornhaus.Game.Tests;

/// <summary>The behaviour-to-trigger handler on a lone model whose controller knows every trigger.</summary>
public class AnimationHandlerTests
{
    /// <summary>
    /// Pending() reports names in this order and finds only names listed here, so a trigger missing
    /// from the list would go unnoticed.
    /// </summary>
    private static readonly string[] AllTriggers = ["Run", "StandTalking", "AttackReady", "AllienAttack", "Terrified", "Reaction", "Walking", "Dance", "Sitting", "Attack"];

    /// <summary>
    /// The scene callback fills both locals during Boot, which is why they can be returned as
    /// non-null. By the time the step is done, the Sitting trigger is set. The caller disposes the
    /// fixture.
    /// </summary>
    private static (GameFixture Game, PlayerStatsHandler Handler, Animator Animator) Model(params string[] triggers)
    {
        var game = new GameFixture(boot: false);
        PlayerStatsHandler? handler = null;
        Animator? animator = null;
        game.Host.Runtime.Scenes.Register("Model Bench", ctx =>
        {
            var controller = new AnimatorControllerAsset("bench");
            foreach (var t in triggers)
            {
                controller.Trigger(t);
            }

            var model = ctx.Create("Model");
            animator = model.AddComponent<Animator>(a => a.Controller = controller);
            handler = model.AddComponent<PlayerStatsHandler>(h => h.currentBehaviour = Behaviours.Sitting);
        });
        game.Host.Boot("Model Bench");
        game.Host.Step();
        return (game, handler!, animator!);
    }

    private static string[] Pending(Animator a) => AllTriggers.Where(a.IsTriggerSet).ToArray();

    [Theory]
    [InlineData(Behaviours.Dancing, "Dance")]
    [InlineData(Behaviours.Run, "Run")]
    [InlineData(Behaviours.Terrified, "Terrified")]
    [InlineData(Behaviours.Attack, "Attack")]
    public void A_behaviour_sets_its_trigger_and_clears_the_start_behaviour(Behaviours behaviour, string trigger)
    {
        var (game, handler, animator) = Model(AllTriggers);
        using var _ = game;
        // Confirms that there is an old trigger to clear. Without it, the second assertion would
        // not show that a reset took place.
        Assert.Equal(["Sitting"], Pending(animator));
        handler.changeAnimation(behaviour);
        Assert.Equal([trigger], Pending(animator));
    }

    [Fact]
    public void Terrified_then_reaction_in_one_frame_leaves_only_reaction()
    {
        var (game, handler, animator) = Model(AllTriggers);
        using var _ = game;
        handler.changeAnimation(Behaviours.Terrified);
        // No frame passes between the two calls, so the second call itself must clear Terrified.
        handler.changeAnimation(Behaviours.Reaction);
        Assert.Equal(["Reaction"], Pending(animator));
    }

    /// <summary>
    /// C# allows casting any integer to an enum, so such values can reach the handler. It must
    /// ignore them before resetting anything, which leaves Sitting pending.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(-1)]
    public void A_value_outside_the_table_changes_nothing(int value)
    {
        var (game, handler, animator) = Model(AllTriggers);
        using var _ = game;
        handler.changeAnimation((Behaviours)value);
        Assert.Equal(["Sitting"], Pending(animator));
    }

    [Fact]
    public void A_controller_without_the_trigger_still_has_its_other_triggers_reset()
    {
        // Leaves out only Dance, so the requested trigger is unknown while Sitting can still be
        // reset.
        var (game, handler, animator) = Model(AllTriggers.Where(t => t != "Dance").ToArray());
        using var _ = game;
        handler.changeAnimation(Behaviours.Dancing);
        Assert.False(animator.IsTriggerSet("Sitting"));
    }
}

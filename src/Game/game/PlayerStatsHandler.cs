using Vornhaus.Engine.Animation;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.AlienSweep;

/// <summary>Turns a behaviour into its animation trigger, keeping only the last request pending.</summary>
public class PlayerStatsHandler : Component
{
    private static readonly string[] TriggerNames =
        ["Run", "StandTalking", "AttackReady", "AllienAttack", "Terrified", "Reaction", "Walking", "Dance", "Sitting", "Attack"];

    internal Animator? _animator;

    /// <summary>The behaviour the model starts in.</summary>
    public Behaviours currentBehaviour = Behaviours.StandTalking;

    protected override void Start()
    {
        _animator ??= SceneObject.GetComponent<Animator>();
        changeAnimation(currentBehaviour);
    }

    public void changeAnimation(Behaviours changeBehaviour)
    {
        var i = (int)changeBehaviour;
        if (i < 0 || i >= TriggerNames.Length)
        {
            return;
        }

        setAnimatorTrigger(TriggerNames[i]);
    }

    /// <summary>Resets every trigger of the controller, then sets the one named.</summary>
    public void setAnimatorTrigger(string TriggerName)
    {
        var animator = _animator ??= SceneObject.GetComponent<Animator>();
        if (animator?.Controller is null)
        {
            return;
        }

        foreach (var t in animator.Controller.Triggers)
        {
            animator.ResetTrigger(t);
        }

        animator.SetTrigger(TriggerName);
    }
}

using Vornhaus.Engine.Animation;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.AlienSweep;

/// <summary>On a ragdoll body: holds the first pose for an instant, then leaves the bones to physics and knocks the body backward.</summary>
public class RagdollController : Component
{
    public Animator? _Animator;
    internal Rigidbody? MiddleSpin;
    internal float forceSpeed = 500;

    protected override void Start()
    {
        _Animator = SceneObject.GetComponentInChildren<Animator>();
        Invoke(nameof(offAnimator), 0.01f);
        // Backward is the body's local +Z (objects face their local -Z); the push acts over one physics step.
        MiddleSpin?.AddForce(-Transform.Forward * forceSpeed, ForceMode.Force);
    }

    private void offAnimator()
    {
        if (_Animator is not null)
        {
            _Animator.Enabled = false;
        }
    }
}

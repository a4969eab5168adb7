/*
 * Forwards each call to the matching trigger on the Animator that Start looks up; before Start, or
 * with none, calls do nothing.
 */
using Vornhaus.Engine.Animation;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.AlienSweep;

/// <summary>The hand's two animation triggers.</summary>
public class HandAnimations : Component
{
    private Animator? _animator;

    protected override void Start() => _animator = SceneObject.GetComponent<Animator>();

    public void Idle() => _animator?.SetTrigger("Idle");

    public void Firing() => _animator?.SetTrigger("Firing");
}

using System.Numerics;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.Tweening;
using Vornhaus.Orxframe;

namespace Vornhaus.AlienSweep;

/// <summary>A loose item the laser can pick up and throw; it kills the character it strikes.</summary>
public class PickableItems : Component, ICollisionHandler
{
    public float MoveTowardsSpeed = 20;
    public Outline? outline;
    public bool IsOneTimeCallTemp;
    /// <summary>
    /// Set by the first character hit and never cleared here, so contacts during the 0.3-second
    /// shrink are ignored.
    /// </summary>
    public bool isOneTimeCall;
    private Rigidbody? rb;

    protected override void Start() => outline = SceneObject.GetComponent<Outline>();

    public void PickedItem(Transform Target)
    {
        Transform.SetParent(Target, keepWorldPosition: true);
        Transform.Position = MathUtil.MoveTowards(Transform.Position, Target.Position, MoveTowardsSpeed * Time.DeltaTime);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.FromEulerDegrees(new Vector3(0, 180, 0)), Math.Clamp(Time.DeltaTime * MoveTowardsSpeed, 0, 1));
        if (outline is not null)
        {
            outline.Enabled = true;
        }

        // The tutorial's step 3 waits for the throw: nobody runs at the player while a step waits for them.
        if (SaveData.Instance?.isTutorial == true && !IsOneTimeCallTemp)
        {
            IsOneTimeCallTemp = true;
            TutorialManager.Instance?.UpdateDescription(3);
        }
    }

    public void ThrowItem(SceneObject direction) => Throw(direction, null);

    /// <summary>Throws the item from the laser's hold so it comes down on the point aimed at.</summary>
    internal void ThrowItem(SceneObject direction, Vector3 aimPoint) => Throw(direction, aimPoint);

    private void Throw(SceneObject direction, Vector3? aimPoint)
    {
        if (outline is not null)
        {
            outline.Enabled = false;
        }

        SceneObject.Layer = 0;
        Trails.Start(SceneObject);
        rb = SceneObject.AddComponent<Rigidbody>();
        var delta = Transform.Position - direction.Transform.Position;
        var d = delta.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(delta);
        var force = currentScenarioManager.Instance?.ForceToThrowObject ?? 0;
        if (aimPoint is { } aim)
        {
            // The body comes down with its lowest part on the point, not its middle in the ground.
            aim.Y += Transform.Position.Y - GroundClearance.Lowest(SceneObject);
            d = GroundClearance.LaunchDirection(Runtime, Transform.Position, aim, Time.FixedDeltaTime * force / rb.Mass);
        }

        rb.AddImpulse(d * Time.FixedDeltaTime * force);
        Transform.SetParent(null, keepWorldPosition: true);
        if (SaveData.Instance?.isTutorial == true && currentScenarioManager.Instance is { } manager)
        {
            foreach (var alien in manager.AlliensSpecifically)
            {
                if (!SceneObject.IsAlive(alien))
                {
                    continue;
                }

                // The beam can take the aliens now; in the tutorial they never set off by themselves.
                var character = alien.GetComponentInParent<CharacterParentController>();
                if (character is not null)
                {
                    character.SceneObject.Layer = 10;
                }
            }
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        var tag = collision.SceneObject.Tag;
        if (isOneTimeCall || (tag != CharacterParentController.AlienName && tag != "Human"))
        {
            return;
        }

        isOneTimeCall = true;
        Tweens.Scale(Transform, Vector3.Zero, 0.3f).OnComplete(() => Destroy(SceneObject));
        // The throw's hint again, unless the strike has already moved the tutorial past it.
        if (SaveData.Instance?.isTutorial == true && TutorialManager.Instance is { Step: <= 3 } tutorial)
        {
            tutorial.UpdateDescription(3);
        }
    }

    public void OnCollisionExit(Collision collision)
    {
    }
}

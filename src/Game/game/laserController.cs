using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe;

namespace Vornhaus.AlienSweep;

/// <summary>The laser hand's beam: grabs the first character or item it hits while held, throws it on release.</summary>
public class laserController : Component
{
    public int layerMask = LayerMask.Everything;
    public SceneObject? currentObject;
    public Transform? targetPosition;

    /// <summary>The visible beam, if the hand has one.</summary>
    public BeamLine? Beam;

    // Set when the held object died in the hold: the rest of that press grabs nothing, so its release throws nothing.
    private bool _pressSpent;

    protected override void Update()
    {
        if (currentObject is not null && !SceneObject.IsAlive(currentObject))
        {
            currentObject = null;
            _pressSpent = true;
        }

        if (!GameManager.Instance.IsGameStarted || GameManager.Instance.IsPaused)
        {
            if (Beam is not null)
            {
                Beam.Visible = false;
            }

            return;
        }

        var pointer = Runtime.Pointer;
        var beamShown = false;
        if (pointer.WasPressed)
        {
            _pressSpent = false;
        }

        if (pointer.IsDown && !Runtime.UI.IsPointerOverControl())
        {
            var ray = new Ray(Transform.Position, Transform.Forward);
            beamShown = true;
            if (Physics.Raycast(Runtime, ray, 100, layerMask, out var hit))
            {
                UpdateBeam(hit.Point);
                var tag = _pressSpent ? null : hit.SceneObject.Tag;
                if (tag is "Human" or CharacterParentController.AlienName)
                {
                    currentObject ??= hit.SceneObject;
                    CatchCharacter();
                }
                else if (tag == "PickableItem")
                {
                    currentObject ??= hit.SceneObject;
                    PickItem();
                }
            }
            else
            {
                UpdateBeam(ray.GetPoint(30));
            }
        }

        if (Beam is not null)
        {
            Beam.Visible = beamShown;
        }

        if (pointer.WasReleased)
        {
            Cues.Play(Cues.Throw);
            if (SceneObject.IsAlive(currentObject))
            {
                var tag = currentObject!.Tag;
                if (tag is "Human" or CharacterParentController.AlienName)
                {
                    ThrowCharacter();
                }
                else if (tag == "PickableItem")
                {
                    ThrowItem();
                }
            }

            currentObject = null;
            _pressSpent = false;
        }
    }

    // After every move of the frame (the hand's drag, the pull): a held body never hangs into the ground.
    protected override void LateUpdate()
    {
        if (SceneObject.IsAlive(currentObject) && currentObject!.Transform.Parent == targetPosition
            && currentObject.GetComponent<CharacterParentController>() is { } held)
        {
            held.KeepAboveGround();
        }
        else if (SceneObject.IsAlive(currentObject) && currentObject!.Transform.Parent == targetPosition && currentObject.CompareTag("PickableItem"))
        {
            GroundClearance.Lift(currentObject, currentObject.Transform.Position, 0.05f);
        }
    }

    private void UpdateBeam(System.Numerics.Vector3 end)
    {
        if (Beam is not null)
        {
            Beam.End = end;
        }
    }

    private void CatchCharacter()
    {
        if (targetPosition is not null && currentObject?.GetComponent<CharacterParentController>() is { } character)
        {
            character.DetectedCharacter(targetPosition);
        }
    }

    private void PickItem()
    {
        if (targetPosition is not null && currentObject?.GetComponent<PickableItems>() is { } item)
        {
            item.PickedItem(targetPosition);
        }
    }

    private void ThrowCharacter()
    {
        currentObject?.GetComponent<CharacterParentController>()?.ThrowingCharacter(SceneObject, AimPoint());
        currentObject = null;
    }

    private void ThrowItem()
    {
        currentObject?.GetComponent<PickableItems>()?.ThrowItem(SceneObject, AimPoint());
        currentObject = null;
    }

    /// <summary>What the ring marks: the first thing along the beam past the held object, or a point far out.</summary>
    private System.Numerics.Vector3 AimPoint()
    {
        var ray = new Ray(Transform.Position, Transform.Forward);
        var nearest = AimReach;
        var point = ray.GetPoint(AimReach);
        foreach (var hit in Physics.RaycastAll(Runtime, ray, AimReach, layerMask))
        {
            if (hit.Distance < nearest && (currentObject is null || !hit.SceneObject.Transform.IsChildOf(currentObject.Transform)))
            {
                nearest = hit.Distance;
                point = hit.Point;
            }
        }

        return point;
    }

    /// <summary>How far out a throw aimed at nothing is sent.</summary>
    public float AimReach = 30;
}

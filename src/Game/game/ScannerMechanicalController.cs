/*
 * Casts a ray from the main camera through this object on each frame of a drag and passes the
 * character it meets to DetectedAlien. Whether a drag is on comes from the
 * ScannerMovementController on the same scene object. The level's currentScenarioManager keeps the
 * rest period, which a fresh reveal starts here and later frames check before examining anyone.
 */
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe;

namespace Vornhaus.AlienSweep;

/// <summary>While the scanner is dragged, examines the character on the ray from the camera through it.</summary>
public class ScannerMechanicalController : Component
{
    public int layerMask = LayerMask.Everything;
    public float Distance = 100;
    public ScannerMovementController? movement;

    protected override void Start() => movement = SceneObject.GetComponent<ScannerMovementController>();

    protected override void Update()
    {
        if (!GameManager.Instance.IsGameStarted || GameManager.Instance.IsPaused || movement is null || !movement.isMoving)
        {
            return;
        }

        var cam = Camera.Main(Runtime);
        if (cam is null)
        {
            return;
        }

        var origin = cam.Transform.Position;
        var direction = Transform.Position - origin;
        // A scanner at the camera's own position gives no direction, and normalizing a zero vector
        // would yield NaN.
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        var ray = new Ray(origin, System.Numerics.Vector3.Normalize(direction));
        if (Physics.Raycast(Runtime, ray, Distance, layerMask, out var hit))
        {
            var manager = currentScenarioManager.Instance;
            // With no manager the comparison is false, so the character is still examined.
            if (hit.SceneObject.GetComponentInParent<CharacterParentController>() is not { } person || manager?.ScannerResting == true)
            {
                return;
            }

            // Read before the call below, so an alien already flagged does not start the rest
            // period again.
            var fresh = !person.isOneTimeCall;
            person.DetectedAlien();
            if (fresh && person.IsAlien)
            {
                manager?.ScannerRevealed();
            }
        }
    }
}

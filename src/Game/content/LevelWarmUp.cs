using System.Collections;
using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Content.Characters;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Navigation;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Content;

/// <summary>
/// Runs, once per scene before play starts, what the first seconds of play reach for the first time: the
/// reveal's and the death's effects, a ragdoll (its parts, joints and meshes), a path across the level and
/// the tools' ray casts. Each happens in its own frame under the menu or the start counter, out of sight
/// below the floor, so the frames of play do not pay for it.
/// </summary>
internal sealed class LevelWarmUp : Component
{
    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        // The scenario manager picks the level on its first frame.
        yield return null;
        var manager = currentScenarioManager.Instance;
        var cam = Camera.Main(Runtime);
        var person = manager?.currentLevel?.GetComponent<TempLevelController>()?.LevelCharacters.FirstOrDefault(Component.IsAlive);
        if (cam is null || person is null)
        {
            yield break;
        }

        // Far ahead and under the floor: inside the view, so it is drawn (and its meshes uploaded), but hidden.
        var flat = Vector3.Normalize(new Vector3(cam.Transform.Forward.X, 0, cam.Transform.Forward.Z));
        var hidden = cam.Transform.Position + (flat * 20);
        hidden.Y = (GroundClearance.FloorBelow(Runtime, person.Transform.Position) ?? 0) - 4;

        Effects.Spawn(Runtime, EffectContent.ChestAppearBlue, hidden);
        yield return null;
        Effects.Spawn(Runtime, EffectContent.SoulExplosionOrange, hidden);
        yield return null;

        if (person.Ragdoll is not null)
        {
            // It falls, fast enough to be swept, onto a slab of its own: the first physics step with a
            // ragdoll's joints, contacts and sweeps in it (11 ms the first time) is paid here, not in play.
            var floor = Runtime.CreateObject("Warm-up Floor");
            floor.Layer = Layers.Environment;
            floor.Transform.Position = hidden - new Vector3(0, 0.8f, 0);
            floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(3, 0.4f, 3));
            var body = Runtime.Instantiate(person.Ragdoll);
            body.Transform.SetPositionAndRotation(hidden, Quaternion.Identity);
            body.GetComponentInChildren<Ragdoll>()?.AddVelocityChange(new Vector3(0, -5, 0));
            for (var i = 0; i < 12; i++)
            {
                yield return null;
            }

            Destroy(body);
            Destroy(floor);
        }

        yield return null;
        if (NavMesh.Find(Runtime, person.Transform.Position) is { } mesh)
        {
            mesh.CalculatePath(person.Transform.Position - new Vector3(0, CharacterBuilder.PivotHeight, 0), cam.Transform.Position, new NavMeshPath(), 25);
        }

        Physics.RaycastAll(Runtime, new Ray(cam.Transform.Position, cam.Transform.Forward), 100, LayerMask.Everything);
        GroundClearance.Lowest(person.SceneObject);
    }
}

/*
 * Checks that the simulation repeats itself exactly: the same heap is built and run twice in
 * separate hosts, and the final poses and the contact log must match with no tolerance. Run builds
 * the scene, adds recorders and impulses once it has booted, then steps the host. It returns plain
 * values, so the asserts need nothing from the disposed fixture.
 */
using System.Numerics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Tests.PhysicsLayer;

public class DeterminismTests
{
    /// <summary>A heap of mixed bodies thrown onto the ground and into each other; returns every pose and the contact log.</summary>
    private static (List<(Vector3, Quaternion)> Poses, List<string> Contacts) Run(int seconds)
    {
        var bodies = new List<SceneObject>();
        using var f = new PhysicsFixture((ctx, _) =>
        {
            PhysicsFixture.Ground(ctx);
            for (var i = 0; i < 12; i++)
            {
                // Four columns along X, rows along Z, each body 0.7 above the last: i = 5 gives
                // (0.6, 4.5, 0.5).
                var p = new Vector3((i % 4) * 0.6f, 1 + (i * 0.7f), (i / 4) * 0.5f);
                var o = (i % 3) switch
                {
                    0 => PhysicsFixture.Box(ctx, "B" + i, p, new Vector3(0.5f, 0.4f, 0.7f)),
                    1 => PhysicsFixture.Sphere(ctx, "S" + i, p, 0.3f),
                    _ => PhysicsFixture.Capsule(ctx, "C" + i, p, 0.2f, 0.9f),
                };
                // Box and Sphere add a body by default, Capsule does not.
                if (o.GetComponent<Rigidbody>() is null)
                {
                    o.AddComponent<Rigidbody>();
                }

                o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.2f, 0.1f);
                bodies.Add(o);
            }
        });

        var contacts = new List<string>();
        foreach (var b in bodies)
        {
            var rec = b.AddComponent<ContactRecorder>();
            // Step number and names are logged, so a late or reordered contact breaks the
            // comparison.
            rec.OnEnter = c => contacts.Add($"{f.World.StepCount}:{b.Name}>{c.SceneObject.Name}");
            b.GetComponent<Rigidbody>()!.AddImpulse(new Vector3(1.5f, 0, -0.7f));
        }

        f.Host.RunSeconds(seconds);
        return (bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList(), contacts);
    }

    [Fact]
    public void Two_runs_of_the_same_scene_give_identical_poses_and_contacts()
    {
        var first = Run(3);
        var second = Run(3);

        Assert.Equal(first.Poses, second.Poses);
        Assert.Equal(first.Contacts, second.Contacts);
        // Two empty logs would also be equal.
        Assert.NotEmpty(first.Contacts);
        Assert.True(first.Poses.All(p => p.Item1.Y is > 0f and < 2f), "the heap settled on the ground");
    }
}

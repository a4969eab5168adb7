using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Engine.Animation;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Game.Tests;

/// <summary>Squash, stretch and loose parts on springs change the picture only: the play goes exactly as without them.</summary>
public class SquashAndSpringTests
{
    /// <summary>A grab and a throw of one person, with or without the drawn motion forced to its extremes every frame.</summary>
    private static (Vector3 Landed, long Frame, Vector3[] Crowd) GrabAndThrow(bool shake)
    {
        using var d = LevelDriver.Open(2, tutorial: false);
        d.WaitForGo();
        var person = d.People[1];
        d.SelectHand();
        var rt = d.Host.Runtime;
        var root = person.SceneObject;
        var collider = root.GetComponent<CapsuleCollider>()!;
        var colliderBefore = (collider.Radius, collider.Height, collider.Center, root.Transform.LocalScale);
        var parts = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var scalesBefore = parts.Select(r => r.Transform.LocalScale).ToArray();
        // The same object in both runs; only its work differs.
        rt.CreateObject("Shaker").AddComponent<Shaker>(k => k.Enabled = shake);
        Assert.True(d.Grab(root), "the beam never held the person");
        if (shake)
        {
            var squash = root.GetComponent<SquashStretch>()!;
            Assert.True(squash.IsActive);
            var drawn = root.GetComponentsInChildren<MeshRenderer>().First(r => r.Deform == squash);
            Assert.NotEqual(drawn.Transform.LocalToWorld, drawn.DrawMatrix);
            // The collider and the transforms it rides on are untouched.
            Assert.Equal(colliderBefore, (collider.Radius, collider.Height, collider.Center, root.Transform.LocalScale));
            Assert.Equal(scalesBefore, parts.Select(r => r.Transform.LocalScale));
        }

        d.ThrowOntoGround();
        Assert.True(d.Host.RunUntil(() => !Component.IsAlive(person), 3), "the thrown person never died");
        var body = rt.FindObjectsOfType<RagdollController>().Single();
        var landed = body.Transform.Position;
        var frame = rt.Clock.FrameCount;
        d.Host.RunSeconds(1.5f);
        return (landed, frame, [.. d.People.Where(Component.IsAlive).Select(p => p.Transform.Position)]);
    }

    [Fact]
    public void Drawn_squash_and_springs_at_their_extremes_leave_a_grab_and_a_throw_exactly_as_they_were()
    {
        var calm = GrabAndThrow(shake: false);
        var shaken = GrabAndThrow(shake: true);
        Assert.Equal(calm.Landed, shaken.Landed);
        Assert.Equal(calm.Frame, shaken.Frame);
        Assert.Equal(calm.Crowd, shaken.Crowd);
    }

    /// <summary>Throws every squash and loose part to its limits each frame.</summary>
    private sealed class Shaker : Component
    {
        private int frames;

        protected override void Update()
        {
            frames++;
            foreach (var s in Runtime.FindObjectsOfType<SquashStretch>(includeInactive: true))
            {
                s.Pop(frames % 2 == 0 ? SquashStretch.MaxStretch : SquashStretch.MaxSquash, 40);
            }

            foreach (var l in Runtime.FindObjectsOfType<SpringLag>())
            {
                l.Kick(new Vector3(frames % 2 == 0 ? 30 : -30, 30, 0));
            }
        }
    }
}

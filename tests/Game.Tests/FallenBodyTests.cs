using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Game.Tests;

public class FallenBodyTests
{
    /// <summary>
    /// A body dropped from standing height, or from well above the ground, freezes because it came to rest,
    /// not because time ran out: the fallback is pushed out of reach, and a body still falling must not freeze.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(8f)]
    public void A_fallen_body_comes_to_rest_on_the_ground_and_then_costs_the_physics_nothing(float dropHeight)
    {
        using var level = LevelDriver.Open(1, tutorial: false);
        var person = level.People[1];
        var body = level.Host.Runtime.Instantiate(person.Ragdoll!);
        body.Transform.SetPositionAndRotation(person.Transform.Position + new Vector3(0, dropHeight, 0), person.Transform.Rotation);
        body.GetComponent<RagdollRest>()!.SettleSeconds = 60;
        level.Host.Step();
        Assert.NotEmpty(body.GetComponentsInChildren<Rigidbody>());

        if (dropHeight > 0)
        {
            // Still in the air a second later (a fall of 8 m takes about 1.3 s): moving, so not frozen.
            level.Host.RunSeconds(1f);
            Assert.NotEmpty(body.GetComponentsInChildren<Rigidbody>());
        }

        Assert.True(level.Host.RunUntil(() => body.GetComponentsInChildren<Rigidbody>().Count == 0, 6), "the body never came to rest");
        Assert.Empty(body.GetComponentsInChildren<Collider>());
        var parts = body.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(11, parts.Count);
        // Lying on the floor: no part sank through it or stayed standing at full height.
        Assert.All(parts, p => Assert.InRange(p.Transform.Position.Y, -0.2f, 1.2f));
    }
}

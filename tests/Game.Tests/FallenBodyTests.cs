using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Game.Tests;

public class FallenBodyTests
{
    [Fact]
    public void A_fallen_body_comes_to_rest_on_the_ground_and_then_costs_the_physics_nothing()
    {
        using var level = LevelDriver.Open(1, tutorial: false);
        var person = level.People[1];
        var body = level.Host.Runtime.Instantiate(person.Ragdoll!);
        body.Transform.SetPositionAndRotation(person.Transform.Position, person.Transform.Rotation);
        level.Host.Step();
        Assert.NotEmpty(body.GetComponentsInChildren<Rigidbody>());

        level.Host.RunSeconds(3.5f);

        Assert.Empty(body.GetComponentsInChildren<Rigidbody>());
        Assert.Empty(body.GetComponentsInChildren<Collider>());
        var parts = body.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(11, parts.Count);
        // Lying on the floor: no part sank through it or stayed standing at full height.
        Assert.All(parts, p => Assert.InRange(p.Transform.Position.Y, -0.2f, 1.2f));
    }
}

/*
 * Places an agent in the middle of an obstacle and checks that it can still plan a path, leave the
 * blocked area and arrive.
 */
using System.Numerics;
using Vornhaus.Engine.Navigation;

namespace Vornhaus.Engine.Tests.Navigation;

public class AgentStartsOffMeshTests
{
    [Fact]
    public void An_agent_placed_inside_an_obstacle_walks_out_and_reaches_its_destination()
    {
        using var s = new TestScene(ctx =>
        {
            var level = ctx.Create("Level");
            level.AddComponent<NavMeshSurface>(n =>
            {
                n.CollectColliders = false;
                n.Areas.Add(NavMeshArea.FromCenter(Vector3.Zero, new Vector2(20, 20)));
                n.Obstacles.Add(NavMeshObstacleShape.Box(new Vector2(0, 0), new Vector2(2, 1)));
            });
        });
        var walker = s.Create("Walker");
        walker.Transform.Position = Vector3.Zero;
        var agent = walker.AddComponent<NavMeshAgent>(a => a.Speed = 3);
        s.Host.Step();
        // Must succeed although the start itself is not walkable.
        Assert.True(agent.SetDestination(new Vector3(0, 0, 6)));
        // Six units at speed 3 take two seconds in a straight line; the rest allows for getting up
        // to speed and out of the box.
        s.Host.RunSeconds(5);
        Assert.True(Vector3.Distance(walker.Transform.Position, new Vector3(0, 0, 6)) < 0.5f, walker.Transform.Position.ToString());
    }
}

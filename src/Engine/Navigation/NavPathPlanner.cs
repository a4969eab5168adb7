using Vornhaus.Engine.Core;

namespace Vornhaus.Engine.Navigation;

/// <summary>
/// Plans the paths agents ask for with <see cref="NavMeshAgent.RequestDestination"/>, a few a frame in
/// the order asked, so a crowd setting off together does not plan every path in one frame.
/// </summary>
public sealed class NavPathPlanner : IFrameSystem, IRuntimeService<NavPathPlanner>
{
    private readonly Queue<NavMeshAgent> waiting = new();

    /// <summary>Paths planned at most per frame.</summary>
    public int PathsPerFrame { get; set; } = 3;

    /// <summary>Requests not yet planned.</summary>
    public int Pending => waiting.Count;

    public static NavPathPlanner For(GameRuntime runtime) => runtime.Service<NavPathPlanner>();

    static NavPathPlanner IRuntimeService<NavPathPlanner>.Create(GameRuntime runtime)
    {
        var p = new NavPathPlanner();
        runtime.AddSystem(FramePhase.Input, p);
        return p;
    }

    internal void Enqueue(NavMeshAgent agent) => waiting.Enqueue(agent);

    public void RunFrame(GameRuntime runtime)
    {
        var planned = 0;
        while (planned < PathsPerFrame && waiting.TryDequeue(out var agent))
        {
            if (agent.IsDestroyed || !agent.PathPending)
            {
                continue;
            }

            try
            {
                agent.PlanRequested();
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, $"path of '{agent.Name}' failed");
            }

            planned++;
        }
    }
}

using System.Numerics;

namespace Vornhaus.Engine.Navigation;

/// <summary>A path over the navigation mesh: its corners from start to destination.</summary>
public sealed class NavMeshPath
{
    public List<Vector3> Corners { get; } = [];

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.Invalid;

    /// <summary>Length along the corners, in metres.</summary>
    public float Length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < Corners.Count; i++)
            {
                sum += Vector3.Distance(Corners[i - 1], Corners[i]);
            }

            return sum;
        }
    }

    public void Clear()
    {
        Corners.Clear();
        Status = NavMeshPathStatus.Invalid;
    }
}

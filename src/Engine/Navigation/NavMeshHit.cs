using System.Numerics;

namespace Vornhaus.Engine.Navigation;

/// <summary>The nearest point on the navigation mesh to a query point.</summary>
public readonly record struct NavMeshHit(Vector3 Position, float Distance, bool Hit);

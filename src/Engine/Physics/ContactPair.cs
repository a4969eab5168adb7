namespace Vornhaus.Engine.Physics;

/// <summary>Two colliders in contact and how many Jitter2 arbiters (triangles, shapes) keep them so.</summary>
internal sealed class ContactPair(Collider a, Collider b)
{
    public Collider A { get; } = a;

    public Collider B { get; } = b;

    public int Count { get; set; }

    /// <summary>Step at which the last arbiter ended; the exit waits a little in case they touch again.</summary>
    public long ReleasedAtStep { get; set; } = -1;

    public static long Key(Collider x, Collider y) =>
        x.Id < y.Id ? ((long)x.Id << 32) | (uint)y.Id : ((long)y.Id << 32) | (uint)x.Id;
}

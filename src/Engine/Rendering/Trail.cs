using System.Numerics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Rendering;

/// <summary>
/// A fading trail of soft glows behind its object while <see cref="Emitting"/>: the last positions, kept in a
/// small ring, drawn by the renderer smaller and fainter with age. When emitting stops the trail shrinks
/// away over the same length. Only a few positions are kept; nothing is allocated after the first frame.
/// </summary>
public sealed class Trail : Component
{
    private readonly Vector3[] points = new Vector3[24];
    private int head;
    private int count;

    public bool Emitting;
    public Color Color = new(1f, 1f, 1f, 0.6f);

    /// <summary>Size of the newest glow in world units.</summary>
    public float Size = 0.35f;

    /// <summary>How many recent positions show (up to 24).</summary>
    public int Length = 16;

    /// <summary>Positions newest first.</summary>
    public int Count => count;

    public Vector3 Point(int age) => points[(head - 1 - age + points.Length) % points.Length];

    protected override void OnEnable() => RenderWorld.For(Runtime).Add(this);

    protected override void OnDisable() => RenderWorld.For(Runtime).Remove(this);

    protected override void LateUpdate()
    {
        var max = Math.Clamp(Length, 1, points.Length);
        if (Emitting)
        {
            points[head] = Transform.Position;
            head = (head + 1) % points.Length;
            count = Math.Min(count + 1, max);
        }
        else if (count > 0)
        {
            count--;
        }
    }
}

using System.Numerics;

namespace Vornhaus.Engine.UI;

/// <summary>An axis-aligned rectangle; UI rectangles are in pixels with the origin at the top left.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public UiRect Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);
}

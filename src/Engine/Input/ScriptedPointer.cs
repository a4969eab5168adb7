using System.Numerics;

namespace Vornhaus.Engine.Input;

/// <summary>A pointer moved by code: tests, autoplay and benchmarks drive the game through it.</summary>
public sealed class ScriptedPointer : IPointerSource
{
    public Vector2 Position { get; set; }

    public bool IsDown { get; set; }

    public PointerState Read() => new(Position, IsDown);

    public void MoveTo(Vector2 position) => Position = position;

    public void MoveTo(float x, float y) => Position = new Vector2(x, y);

    public void Press() => IsDown = true;

    public void Release() => IsDown = false;
}

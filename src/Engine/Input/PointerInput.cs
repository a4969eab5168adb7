using System.Numerics;

namespace Vornhaus.Engine.Input;

/// <summary>The pointer as the game sees it this frame: position, held, pressed and released edges.</summary>
public sealed class PointerInput
{
    public Vector2 Position { get; private set; }

    public Vector2 Delta { get; private set; }

    public bool IsDown { get; private set; }

    /// <summary>True in the frame the button went down.</summary>
    public bool WasPressed { get; private set; }

    /// <summary>True in the frame the button went up.</summary>
    public bool WasReleased { get; private set; }

    /// <summary>Where the current or last press began.</summary>
    public Vector2 PressPosition { get; private set; }

    public long Frame { get; private set; }

    internal void Sample(PointerState state, long frame)
    {
        Delta = state.Position - Position;
        WasPressed = state.IsDown && !IsDown;
        WasReleased = !state.IsDown && IsDown;
        if (WasPressed)
        {
            PressPosition = state.Position;
        }

        IsDown = state.IsDown;
        Position = state.Position;
        Frame = frame;
    }
}

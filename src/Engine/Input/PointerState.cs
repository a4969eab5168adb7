using System.Numerics;

namespace Vornhaus.Engine.Input;

/// <summary>What a pointer source reports at one instant: position in screen pixels (top-left origin) and the button.</summary>
public readonly record struct PointerState(Vector2 Position, bool IsDown);

using Vornhaus.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Vornhaus.Engine.Raylib.Hosting;

/// <summary>The window's mouse as the runtime's pointer: position in window pixels and the left button.</summary>
internal sealed class MousePointer : IPointerSource
{
    public PointerState Read() => new(RL.GetMousePosition(), RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
}

namespace Vornhaus.Engine.Input;

/// <summary>The first touch or the left mouse button, read once per frame.</summary>
public interface IPointerSource
{
    PointerState Read();
}

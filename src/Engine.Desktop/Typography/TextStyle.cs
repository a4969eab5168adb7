using Vornhaus.Engine.Rendering;

namespace Vornhaus.Engine.Desktop.Typography;

/// <summary>How a stretch of text is drawn: colour, size in pixels, bold.</summary>
internal readonly record struct TextStyle(Color Color, float Size, bool Bold);

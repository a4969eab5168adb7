namespace Vornhaus.Engine.Desktop.Typography;

/// <summary>A run placed on the screen: top-left of its glyph box, in whole pixels for crisp text.</summary>
internal readonly record struct PlacedRun(string Text, TextStyle Style, float X, float Y, float Width);

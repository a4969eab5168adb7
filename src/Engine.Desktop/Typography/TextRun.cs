namespace Vornhaus.Engine.Desktop.Typography;

/// <summary>A stretch of text with one style.</summary>
internal readonly record struct TextRun(string Text, TextStyle Style);

namespace Vornhaus.Engine.Desktop.Typography;

/// <summary>Widths and line metrics of text, so layout can be tested without fonts or a window.</summary>
internal interface ITextMeasurer
{
    /// <summary>Advance width in pixels of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    float Measure(string text, float size, bool bold);

    /// <summary>Distance from one line's top to the next at a size.</summary>
    float LineHeight(float size);

    /// <summary>Distance from a line's top to its baseline at a size.</summary>
    float Ascent(float size);
}

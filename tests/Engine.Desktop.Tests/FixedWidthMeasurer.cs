using Vornhaus.Engine.Desktop.Typography;

namespace Vornhaus.Engine.Desktop.Tests;

/// <summary>Every character half the size wide (bold a little wider); lines 1.25 x size, baseline at 0.8 x size.</summary>
internal sealed class FixedWidthMeasurer : ITextMeasurer
{
    public float Measure(string text, float size, bool bold) => text.Length * size * (bold ? 0.6f : 0.5f);

    public float LineHeight(float size) => size * 1.25f;

    public float Ascent(float size) => size * 0.8f;
}

using System.Globalization;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.UI;

/// <summary>How the frame-rate overlay shows itself.</summary>
public enum FrameRateOverlayMode
{
    Off,
    Normal,
}

/// <summary>
/// A corner label with frames per second and the update time of the frame (its longest over five seconds),
/// refreshed twice a second.
/// </summary>
public sealed class FrameRateOverlay : Component
{
    private float accumulated;
    private int frames;

    public FrameRateOverlayMode Mode = FrameRateOverlayMode.Normal;

    /// <summary>The label to write to.</summary>
    public Text? Label;

    protected override void Update()
    {
        if (Label is null)
        {
            return;
        }

        Label.Enabled = Mode != FrameRateOverlayMode.Off;
        if (Mode == FrameRateOverlayMode.Off)
        {
            return;
        }

        accumulated += Time.UnscaledDeltaTime;
        frames++;
        if (accumulated < 0.5f)
        {
            return;
        }

        var stats = Runtime.Statistics;
        Label.Value = string.Create(CultureInfo.InvariantCulture, $"{frames / accumulated:0} fps  {stats.LastUpdateMilliseconds:0.00} ms (max {stats.LongestUpdateMilliseconds:0.00})");
        accumulated = 0;
        frames = 0;
    }
}

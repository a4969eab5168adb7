using Vornhaus.Engine.Logging;

namespace Vornhaus.Platform.Native;

/// <summary>The clipboard of a run without a window: keeps the text and logs it.</summary>
public sealed class RecordingClipboard(EngineLog log) : IClipboard
{
    public string? LastText { get; private set; }

    public void SetText(string text)
    {
        LastText = text;
        log.Info("Clipboard (no window, recorded): " + text);
    }
}

namespace Vornhaus.Platform.Native;

/// <summary>The system clipboard.</summary>
public interface IClipboard
{
    /// <summary>The last text this game put there, if any.</summary>
    string? LastText { get; }

    void SetText(string text);
}

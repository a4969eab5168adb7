namespace Vornhaus.Platform.Native;

/// <summary>How an alert looks; the desktop draws every style as a centred card.</summary>
public enum AlertStyle
{
    Default,
    ActionSheet,
}

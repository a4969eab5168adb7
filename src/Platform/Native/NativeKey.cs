namespace Vornhaus.Platform.Native;

/// <summary>Keys that answer a dialog: Enter takes the default button, Escape the cancel button.</summary>
public enum NativeKey
{
    Enter,
    Escape,
}

namespace Vornhaus.Platform.Native;

/// <summary>The keys a dialog answers to, read once per frame.</summary>
public interface IKeyboard
{
    /// <summary>True in the frame the key went down.</summary>
    bool WasPressed(NativeKey key);
}

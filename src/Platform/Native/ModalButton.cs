namespace Vornhaus.Platform.Native;

/// <summary>One button of a dialog: its label, whether it is the cancel button, and what it does.</summary>
public sealed record ModalButton(string Label, bool IsCancel, Action? Callback);

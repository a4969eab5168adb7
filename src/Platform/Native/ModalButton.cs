using Vornhaus.Engine.Rendering;

namespace Vornhaus.Platform.Native;

/// <summary>One button of a dialog: its label, whether it is the cancel button, what it does, and its colour when not the dialog's own.</summary>
public sealed record ModalButton(string Label, bool IsCancel, Action? Callback, Color? Tint = null);

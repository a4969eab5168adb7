namespace Vornhaus.Platform.Native;

/// <summary>What a dialog on the native layer is.</summary>
public enum ModalKind
{
    Alert,
    ShareSheet,
    ReviewPrompt,
    PurchaseSheet,
    PermissionPrompt,
}

namespace Vornhaus.Platform.Native;

/// <summary>
/// A native alert: title, message, buttons with callbacks and one cancel button. Modal, drawn over the
/// game; answered with the pointer, Enter (the default button) or Escape (the cancel button).
/// </summary>
public sealed class AlertDialog
{
    private readonly List<ModalButton> buttons = [];
    private ModalButton? cancel;

    public AlertDialog(AlertStyle style = AlertStyle.Default) => Style = style;

    public AlertStyle Style { get; }

    public string Title { get; set; } = string.Empty;

    public string Message { get; set; } = string.Empty;

    public void SetTitle(string title) => Title = title ?? string.Empty;

    public void SetMessage(string message) => Message = message ?? string.Empty;

    public void AddButton(string label, Action? callback) => buttons.Add(new ModalButton(label, false, callback));

    /// <summary>The cancel button; a second call replaces the first.</summary>
    public void AddCancelButton(string label, Action? callback) => cancel = new ModalButton(label, true, callback);

    /// <summary>Shows the alert in the kit's game; an alert without buttons gets an "Ok" to close it.</summary>
    public void Show(NativeKit kit)
    {
        ArgumentNullException.ThrowIfNull(kit);
        var all = new List<ModalButton>(buttons);
        if (cancel is not null)
        {
            all.Add(cancel);
        }

        if (all.Count == 0)
        {
            all.Add(new ModalButton("Ok", true, null));
        }

        kit.Modals.Show(new ModalRequest { Kind = ModalKind.Alert, Title = Title, Message = Message, Buttons = all });
    }
}

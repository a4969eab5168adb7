using Vornhaus.Engine.Rendering;

namespace Vornhaus.Platform.Native;

/// <summary>A dialog to show on the native layer.</summary>
public sealed class ModalRequest
{
    public ModalKind Kind { get; init; } = ModalKind.Alert;

    public string Title { get; init; } = string.Empty;

    public string Message { get; init; } = string.Empty;

    /// <summary>A smaller line under the message (a link, a price).</summary>
    public string? Detail { get; init; }

    /// <summary>A small caption above the title (who is asking).</summary>
    public string? Caption { get; init; }

    public Color Accent { get; init; } = Color.FromHex("#2EC4B6");

    public IReadOnlyList<ModalButton> Buttons { get; init; } = [];

    /// <summary>The button Enter takes: the first that is not the cancel button, else the cancel button.</summary>
    public ModalButton? DefaultButton => Buttons.FirstOrDefault(b => !b.IsCancel) ?? CancelButton;

    /// <summary>The button Escape takes: the cancel button, or the only button.</summary>
    public ModalButton? CancelButton => Buttons.FirstOrDefault(b => b.IsCancel) ?? (Buttons.Count == 1 ? Buttons[0] : null);
}

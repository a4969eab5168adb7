/*
 * Collects texts and links and shows them in one modal dialog whose two buttons both end in
 * Finish. The message and the link are joined when Show runs, so content has to be added before
 * it. The completion callback is read only when a button is pressed, so it can still be set or
 * replaced while the dialog is up.
 */
namespace Vornhaus.Platform.Native;

/// <summary>
/// The share sheet: shows the text and the link; "Copy link" puts the link on the system clipboard and
/// reports done, "Cancel" reports cancelled.
/// </summary>
public sealed class ShareSheet
{
    private readonly List<string> texts = [];
    private readonly List<string> urls = [];
    private Action<ShareResultCode>? completion;

    public IReadOnlyList<string> Texts => texts;

    public IReadOnlyList<string> Urls => urls;

    public void AddText(string text) => texts.Add(text ?? string.Empty);

    public void AddUrl(string url) => urls.Add(url ?? string.Empty);

    public void SetCompletionCallback(Action<ShareResultCode>? callback) => completion = callback;

    public void Show(NativeKit kit)
    {
        ArgumentNullException.ThrowIfNull(kit);
        // Links "a" and "b" give "a b"; with no links this is empty, which leaves Detail null and
        // makes Finish copy the texts instead.
        var link = string.Join(" ", urls);
        kit.Modals.Show(new ModalRequest
        {
            Kind = ModalKind.ShareSheet,
            Caption = "SHARE",
            Title = "Share with friends",
            Message = string.Join("\n", texts).Trim(),
            Detail = link.Length == 0 ? null : link,
            Accent = Engine.Rendering.Color.FromHex("#4EA8DE"),
            Buttons =
            [
                new ModalButton("Copy link", false, () => Finish(kit, ShareResultCode.Done, link)),
                new ModalButton("Cancel", true, () => Finish(kit, ShareResultCode.Cancelled, link)),
            ],
        });
    }

    private void Finish(NativeKit kit, ShareResultCode result, string link)
    {
        if (result == ShareResultCode.Done)
        {
            kit.Clipboard.SetText(link.Length > 0 ? link : string.Join("\n", texts));
        }

        kit.Runtime.Log.Info("Share sheet finished: " + result);
        completion?.Invoke(result);
    }
}

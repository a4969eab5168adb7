/*
 * Queues modal requests, builds the scene objects for the one on screen and routes its answer back
 * to the caller. Show presents a request at once when Current is empty and otherwise queues it;
 * pointer clicks and HandleKeys both end in Answer, which takes the dialog down through Dismiss
 * and then runs the button's callback. Dismiss also presents the next waiting request, so the
 * queue moves on by itself after an answer or a Close. Current and CurrentObject change together
 * in Present and Dismiss, and the dialogs share one overlay canvas as their parent.
 */
using System.Numerics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

namespace Vornhaus.Platform.Native;

/// <summary>
/// The native dialogs: one on screen at a time, over everything in the window, the rest waiting in order.
/// A dark sheet under the dialog catches every press, so nothing behind it can be touched. Every dialog
/// shown and every answer is written to the log.
/// </summary>
public sealed class ModalLayer
{
    /// <summary>Above the game's canvases, its fader and its diagnostics.</summary>
    public const int SortOrder = 20000;

    private readonly NativeKit kit;
    private readonly Queue<ModalRequest> waiting = new();
    /// <summary>
    /// Made by Root on first use and kept for later dialogs.
    /// </summary>
    private SceneObject? root;

    internal ModalLayer(NativeKit kit) => this.kit = kit;

    /// <summary>The dialog on screen, if any.</summary>
    public ModalRequest? Current { get; private set; }

    /// <summary>The scene object of the dialog on screen.</summary>
    public SceneObject? CurrentObject { get; private set; }

    /// <summary>
    /// The live queue, not a copy: it changes as dialogs are shown, answered or closed.
    /// </summary>
    public IReadOnlyCollection<ModalRequest> Waiting => waiting;

    public bool IsShowing => Current is not null;

    /// <summary>The on-screen button with this label, for whoever wants to press it with the pointer.</summary>
    public Button? FindButton(string label)
    {
        if (CurrentObject is null)
        {
            return null;
        }

        // Searches the dialog on screen only, not waiting ones. When two buttons share a label,
        // the first one found is returned.
        return CurrentObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name == ButtonName(label));
    }

    /// <summary>
    /// AddButton names the scene object with this and FindButton looks it up with this, so the two
    /// stay in step.
    /// </summary>
    public static string ButtonName(string label) => "Native Button: " + label;

    public void Show(ModalRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // Logged when requested, even if the dialog has to wait. Line breaks in the message become
        // spaces so that it stays on one log line.
        kit.Runtime.Log.Info($"Native {Describe(request.Kind)}: \"{request.Title}\" - {request.Message.Replace("\n", " ", StringComparison.Ordinal)}"
            + (request.Detail is null ? string.Empty : " (" + request.Detail + ")")
            + (request.Buttons.Count == 0 ? string.Empty : " [" + string.Join(" | ", request.Buttons.Select(b => b.Label)) + "]"));
        if (Current is not null)
        {
            waiting.Enqueue(request);
            return;
        }

        Present(request);
    }

    /// <summary>Takes a dialog away without an answer (a service that finished its work), or drops it from the queue.</summary>
    public void Close(ModalRequest request)
    {
        // No callback runs on this path; Dismiss brings up the next waiting dialog.
        if (Current == request)
        {
            Dismiss();
            return;
        }

        // A Queue can't drop an entry from its middle, so it is refilled with the others in their
        // old order. A request that isn't waiting leaves it as it was.
        var rest = waiting.Where(r => r != request).ToList();
        waiting.Clear();
        foreach (var r in rest)
        {
            waiting.Enqueue(r);
        }
    }

    internal void HandleKeys(IKeyboard? keyboard)
    {
        if (keyboard is null || Current is not { } request)
        {
            return;
        }

        // Escape wins when both keys go down in the same frame. A null button leaves the dialog
        // open.
        var button = keyboard.WasPressed(NativeKey.Escape) ? request.CancelButton
            : keyboard.WasPressed(NativeKey.Enter) ? request.DefaultButton
            : null;
        if (button is not null)
        {
            Answer(request, button, "key");
        }
    }

    private void Answer(ModalRequest request, ModalButton button, string how)
    {
        // A click or key for a dialog that has already gone is ignored, so its callback doesn't
        // run a second time.
        if (Current != request)
        {
            return;
        }

        kit.Runtime.Log.Info($"Native {Describe(request.Kind)} answered ({how}): \"{request.Title}\" -> {button.Label}");
        // Dismissed before the callback, so a dialog the callback shows isn't queued behind the
        // one just answered. If others were waiting, the next is already up and the new one joins
        // the end.
        Dismiss();
        try
        {
            // A throwing callback is logged and goes no further; the dialog is already gone by
            // then.
            button.Callback?.Invoke();
        }
        catch (Exception e)
        {
            kit.Runtime.Log.Exception(e, $"the '{button.Label}' answer of \"{request.Title}\" failed");
        }
    }

    private void Dismiss()
    {
        if (CurrentObject is not null)
        {
            // Out of the hit test at once; an easing dialog removes itself once its picture is gone, the rest
            // go at the end of the frame.
            var eases = CurrentObject.GetComponent<PanelEase>() is not null;
            CurrentObject.SetActive(false);
            if (!eases)
            {
                Component.Destroy(CurrentObject);
            }
        }

        Current = null;
        CurrentObject = null;
        if (waiting.Count > 0)
        {
            Present(waiting.Dequeue());
        }
    }

    private void Present(ModalRequest request)
    {
        Current = request;
        CurrentObject = Build(request);
    }

    private static string Describe(ModalKind kind) => kind switch
    {
        ModalKind.Alert => "alert",
        ModalKind.ShareSheet => "share sheet",
        ModalKind.ReviewPrompt => "review prompt",
        ModalKind.PurchaseSheet => "purchase sheet",
        _ => "permission prompt",
    };

    private SceneObject Root()
    {
        // The canvas can be destroyed from outside while this reference remains, so a destroyed
        // one is replaced.
        if (root is not null && !root.IsDestroyed)
        {
            return root;
        }

        root = OverlayCanvas.Create(kit.Runtime, "Native Overlay", SortOrder, new Vector2(1280, 720));
        return root;
    }

    private SceneObject Build(ModalRequest request)
    {
        var name = request.Kind switch
        {
            ModalKind.Alert => "Native Alert",
            ModalKind.ShareSheet => "Share Sheet",
            ModalKind.ReviewPrompt => "Review Prompt",
            ModalKind.PurchaseSheet => "Purchase Sheet",
            _ => "Permission Prompt",
        };
        var sheet = OverlayCanvas.Cover(kit.Runtime, Root(), name, new Color(0.02f, 0.03f, 0.07f, 0.62f));

        var titleLines = Lines(request.Title, 30);
        var lines = Lines(request.Message, 46);
        var detailHeight = request.Detail is null ? 0 : 26f * Lines(request.Detail, 50) + 14;
        // Sized from estimated line counts, before anything is drawn. A one-line title and
        // two-line message with buttons, no caption and no detail give 58 + 44 + 68 + 96 = 266.
        // Keep these terms in step with the y steps below.
        var height = 58f + 44f * titleLines + 34f * lines + detailHeight + (request.Caption is null ? 0 : 26) + (request.Buttons.Count == 0 ? 0 : 96);
        var card = Create("Card", sheet);
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(660, height));
        card.AddComponent<Image>(i =>
        {
            i.Color = Color.FromHex("#1B2440");
            i.CornerRadius = 22;
        });
        var band = Create("Band", card);
        band.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(600, 6), new Vector2(0, 0));
        band.AddComponent<Image>(i =>
        {
            i.Color = request.Accent;
            i.CornerRadius = 4;
            i.RaycastTarget = false;
        });

        // Running offset of the next text block; each block adds its height and a gap. Without a
        // caption, a one-line title sits at 28 and the message at 28 + 44 + 12 = 84.
        var y = 28f;
        if (request.Caption is not null)
        {
            Label(card, "Caption", request.Caption, 18, new Vector2(600, 24), y, request.Accent, bold: true);
            y += 26;
        }

        Label(card, "Title", request.Title, 34, new Vector2(600, 44f * titleLines), y, Color.FromHex("#FFF3D6"), bold: true);
        y += 44f * titleLines + 12;
        var messageHeight = 34f * lines;
        Label(card, "Message", request.Message, 24, new Vector2(600, messageHeight), y, Color.FromHex("#D9E2F2"));
        y += messageHeight + 8;
        if (request.Detail is not null)
        {
            Label(card, "Detail", request.Detail, request.Detail.Length > 40 ? 18 : 22, new Vector2(600, detailHeight - 8), y, request.Accent, bold: true);
        }

        var count = request.Buttons.Count;
        if (count > 0)
        {
            const float gap = 14;
            // Buttons share 600 units less the gaps, capped at 220 each: two get 220, four get
            // (600 - 42) / 4 = 139.5.
            var width = Math.Min(220f, (600f - gap * (count - 1)) / count);
            var total = width * count + gap * (count - 1);
            for (var i = 0; i < count; i++)
            {
                var b = request.Buttons[i];
                // Centre of button i, with the row centred on the card. Two buttons of 220 make a
                // total of 454 and land at -117 and 117.
                var x = -total / 2 + width / 2 + i * (width + gap);
                AddButton(card, request, b, width, x);
            }
        }

        if (request.Kind == ModalKind.PermissionPrompt)
        {
            // The reminder prompt eases in and out like the game's dialogs.
            sheet.AddComponent<CanvasGroup>();
            var grow = card.GetComponent<RectTransform>()!;
            sheet.AddComponent<PanelEase>(e =>
            {
                e.Grow = [grow];
                // Dismiss doesn't destroy a sheet that has a PanelEase, so its removal rests on
                // this flag.
                e.DestroyWhenGone = true;
            });
        }

        return sheet;
    }

    /// <summary>How many lines a text takes when wrapped at about this many characters.</summary>
    private static int Lines(string text, int perLine)
    {
        var total = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            // An empty paragraph still counts as one line, so blank lines in a message get height.
            var lines = 1;
            var used = 0;
            foreach (var word in paragraph.Split(' '))
            {
                // Words fill a line greedily, counting one space between them. At 10 per line,
                // "hello big world" reaches 9 after "big", and "world" would make 15, so it starts
                // line two. A word longer than the limit is not split and counts as one line.
                if (used > 0 && used + 1 + word.Length > perLine)
                {
                    lines++;
                    used = word.Length;
                }
                else
                {
                    used += (used > 0 ? 1 : 0) + word.Length;
                }
            }

            total += lines;
        }

        return Math.Max(1, total);
    }

    private void AddButton(SceneObject card, ModalRequest request, ModalButton b, float width, float x)
    {
        var obj = Create(ButtonName(b.Label), card);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(width, 62), new Vector2(x, -26));
        var bg = obj.AddComponent<Image>(i =>
        {
            // A lone button is the dialog's answer, not a way out: it takes the accent.
            i.Color = b.Tint ?? (b.IsCancel && request.Buttons.Count > 1 ? Color.FromHex("#56627E") : request.Accent);
            i.CornerRadius = 20;
        });
        var label = Create("Label", obj);
        label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(width, 62));
        label.AddComponent<Text>(t =>
        {
            t.Value = b.Label;
            // Smaller text for narrow buttons: five in a row are 108.8 wide and get 22, four are
            // 139.5 and get 26.
            t.FontSize = width < 120 ? 22 : 26;
            t.Bold = true;
            t.Color = Color.White;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Shadow = true;
        });
        var button = obj.AddComponent<Button>(x2 => x2.TargetGraphic = bg);
        // The handler holds its own request, which lets Answer tell a late click from one on the
        // current dialog.
        button.OnClick += () => Answer(request, b, "pointer");
    }

    private void Label(SceneObject parent, string name, string value, float size, Vector2 box, float y, Color color, bool bold = false)
    {
        var obj = Create(name, parent);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), box, new Vector2(0, y));
        obj.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Bold = bold;
            t.Color = color;
            t.Alignment = TextAnchor.MiddleCenter;
        });
    }

    private SceneObject Create(string name, SceneObject parent) => OverlayCanvas.Child(kit.Runtime, parent, name);
}

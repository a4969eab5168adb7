/*
 * Draws the mediation inspector over the running game from what DebuggerRecorder has collected and
 * DebuggerReport turns into lines. Create makes an object that outlives scene loads, and Build
 * makes its controls once, on Start or on the first SetOpen, whichever comes first. Update then
 * reads the keys, fits the layout to the window and calls Refresh on a timer. Refresh writes the
 * tab's text into the body, or hands the Timeline tab to DrawTimeline, which keeps a pool of bars
 * and marks. Key actions leave their result in the status field, which the footer shows at the
 * next Refresh.
 */
using System.Globalization;
using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Platform.Ads;
using Vornhaus.Platform.Native;

namespace Vornhaus.Tidewell.Debugger;

/// <summary>
/// The inspector's overlay: a tab strip and the tab's lines over the game, in every scene (it outlives
/// scene loads), laid out for portrait and landscape windows alike. It takes no press: the game under it
/// plays on as if it were not there. Keys: F9 opens and closes it, Page Up and Page Down change the tab, F10
/// copies the bundle as JSON and saves it, F6 and F7 choose a format and switch its fault, F8 filters the log.
/// </summary>
public sealed class DebuggerOverlay : Component
{
    public const int SortOrder = 32000;
    /// <summary>
    /// Seconds between redraws of an open tab. Update uses 2 seconds instead for the House ads tab.
    /// </summary>
    private const float RefreshSeconds = 0.25f;
    private const float TimelineWindowSeconds = 60f;
    private const float RowHeight = 22f;
    /// <summary>
    /// Upper bound of the bar pool as well as of the rows drawn: DrawTimeline clamps its row count
    /// to this, so the pool cannot grow past it.
    /// </summary>
    private const int MaxBars = 24;

    /// <summary>
    /// The first entry, null, means no filter. DebuggerReport.Log looks for the others anywhere in
    /// a line, ignoring case.
    /// </summary>
    private static readonly string?[] Filters = [null, "Test ads", "Coinwell", "Orxframe", "fail"];
    private static readonly AdFaultFormat[] FaultFormats = [AdFaultFormat.Banner, AdFaultFormat.Interstitial, AdFaultFormat.Rewarded, AdFaultFormat.All];
    /// <summary>
    /// NextFault steps through this in order and wraps at the end. The factor travels with the
    /// kind, and differs from 1 just for Slow, which gives the name slow:3.
    /// </summary>
    private static readonly (AdFaultKind Kind, float Factor)[] FaultCycle = [(AdFaultKind.None, 1), (AdFaultKind.NoFill, 1), (AdFaultKind.Timeout, 1), (AdFaultKind.Slow, 3), (AdFaultKind.ShowFail, 1)];

    /// <summary>
    /// Filled by Build in the order of DebuggerReport.Tabs, so a label's index is its tab's index.
    /// Refresh relies on that to highlight the open tab.
    /// </summary>
    private readonly List<Text> tabLabels = [];
    /// <summary>
    /// Pool of timeline rows, reused by position: entry 0 shows whichever request is topmost at
    /// this redraw. Entries are hidden when not needed and not removed.
    /// </summary>
    private readonly List<(Image Bar, Text Label, List<Image> Marks)> bars = [];
    private SceneObject? panel;
    private Canvas? canvas;
    private Text? body;
    private Text? footer;
    private SceneObject? timeline;
    /// <summary>
    /// Starts at the full interval, so that an overlay created open draws on its first Update
    /// instead of after a wait.
    /// </summary>
    private float sinceRefresh = RefreshSeconds;
    private int filter;
    private int faultFormat;
    /// <summary>
    /// Result of the last key action. It stays in the footer until another action replaces it.
    /// </summary>
    private string status = string.Empty;

    /// <summary>True while the overlay shows.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The tab shown, an index of <see cref="DebuggerReport.Tabs"/>.</summary>
    public int Tab { get; private set; }

    /// <summary>The lines the open tab shows now (empty when closed).</summary>
    public string BodyText => body?.Value ?? string.Empty;

    /// <summary>The log's filter, or none.</summary>
    public string? LogFilter => Filters[filter];

    /// <summary>
    /// The open flag is just stored here. The controls do not exist yet, and Start builds them and
    /// applies the flag to the panel.
    /// </summary>
    internal static DebuggerOverlay Create(GameRuntime runtime, bool open)
    {
        var root = runtime.CreateObject("Mediation Inspector");
        root.Layer = 5;
        runtime.Scenes.DontDestroyOnLoad(root);
        return root.AddComponent<DebuggerOverlay>(o => o.IsOpen = open);
    }

    /// <summary>
    /// May run before Start, so it calls Build itself, which does nothing the second time. Opening
    /// refreshes at once, so the panel does not show the lines it held when it was last closed.
    /// </summary>
    public void SetOpen(bool open)
    {
        IsOpen = open;
        sinceRefresh = RefreshSeconds;
        Build();
        panel!.SetActive(open);
        if (open)
        {
            Refresh();
        }
    }

    public void ShowTab(int tab)
    {
        // Wraps in both directions. The remainder of a negative number is negative in C#, so the
        // length is added before a second remainder: with 7 tabs, -1 becomes -1 + 7 = 6, the last
        // tab, and 7 becomes 0.
        Tab = ((tab % DebuggerReport.Tabs.Length) + DebuggerReport.Tabs.Length) % DebuggerReport.Tabs.Length;
        if (IsOpen)
        {
            Refresh();
        }
    }

    /// <summary>Switches the fault of the chosen format to the next of none, nofill, timeout, slow:3 and showfail.</summary>
    public void NextFault()
    {
        // Faults belong to the test SDK's settings. With another SDK, or none made yet, there is
        // nothing to switch and just the status changes.
        if (DebuggerRecorder.For(Runtime).Sdk is not TestAdMediation test)
        {
            status = "faults: the ad SDK has not been made yet";
            return;
        }

        var format = FaultFormats[faultFormat];
        // The last fault listed for the format counts as the current one, and no entry counts as
        // None. From Timeout, at index 2, the next is index 3, Slow with factor 3; from ShowFail,
        // the last, it wraps to None. A kind missing from the cycle gives -1, so the next is index
        // 0, None.
        var current = test.Settings.Faults.LastOrDefault(f => f.Format == format);
        var at = Array.FindIndex(FaultCycle, c => c.Kind == (current?.Kind ?? AdFaultKind.None));
        var (kind, factor) = FaultCycle[(at + 1) % FaultCycle.Length];
        test.Settings.SetFault(format, kind, factor);
        status = "fault " + AdFault.FormatName(format) + "=" + AdFault.KindName(kind, factor);
        Log.Info("Inspector: " + status);
    }

    protected override void Start()
    {
        // Build returns early if SetOpen has already run. The panel is set either way, since Build
        // leaves it active.
        Build();
        panel!.SetActive(IsOpen);
    }

    protected override void Update()
    {
        // Keys come before the check for a closed overlay, because the key that opens it has to be
        // read while it is closed.
        HandleKeys();
        if (!IsOpen)
        {
            return;
        }

        Fit();
        // Unscaled time keeps the tab refreshing when the game's time scale is zero.
        sinceRefresh += Time.UnscaledDeltaTime;
        // The house-ad tab reads the cache's files: often enough to follow a download, seldom enough to cost nothing.
        if (sinceRefresh >= (DebuggerReport.Tabs[Tab] == "House ads" ? 2f : RefreshSeconds))
        {
            Refresh();
        }
    }

    private void HandleKeys()
    {
        // Read only when the game has its keyboard: the inspector never makes the service itself.
        if (Runtime.ExistingService<NativeKit>()?.Keyboard is not { } keys)
        {
            return;
        }

        // The toggle is handled first, and the keys below count just while the overlay is open. A
        // press that closes it therefore also cuts off the other keys of that frame.
        if (keys.WasPressed(NativeKey.InspectorToggle))
        {
            SetOpen(!IsOpen);
        }

        if (!IsOpen)
        {
            return;
        }

        if (keys.WasPressed(NativeKey.InspectorNextTab))
        {
            ShowTab(Tab + 1);
            Log.Info("Inspector: tab " + DebuggerReport.Tabs[Tab]);
        }

        if (keys.WasPressed(NativeKey.InspectorPreviousTab))
        {
            ShowTab(Tab - 1);
            Log.Info("Inspector: tab " + DebuggerReport.Tabs[Tab]);
        }

        if (keys.WasPressed(NativeKey.InspectorNextFilter))
        {
            filter = (filter + 1) % Filters.Length;
            // The log is the last tab, so changing the filter also brings its effect into view,
            // and ShowTab redraws at once.
            ShowTab(DebuggerReport.Tabs.Length - 1);
        }

        if (keys.WasPressed(NativeKey.InspectorNextFormat))
        {
            faultFormat = (faultFormat + 1) % FaultFormats.Length;
            status = "fault format " + AdFault.FormatName(FaultFormats[faultFormat]);
        }

        if (keys.WasPressed(NativeKey.InspectorNextFault))
        {
            NextFault();
        }

        if (keys.WasPressed(NativeKey.InspectorExport))
        {
            // A null path means the export failed. On success the footer shows the file's name
            // without its folder.
            var path = MediationDebugger.CopyAndSave(Runtime);
            status = path is null ? "export failed (see the log)" : "copied as JSON; saved " + Path.GetFileName(path);
        }
    }

    /// <summary>
    /// Creates the controls once, with panel as the sign that it has been done. Opening and closing
    /// switch the panel, not the component's own object, so Update goes on reading the toggle key
    /// while nothing shows.
    /// </summary>
    private void Build()
    {
        if (panel is not null)
        {
            return;
        }

        canvas = SceneObject.AddComponent<Canvas>(c =>
        {
            c.SortOrder = SortOrder;
            c.ReferenceResolution = new Vector2(1280, 720);
        });
        SceneObject.AddComponent<RectTransform>().Stretch();
        panel = Child(SceneObject, "Panel");
        panel.AddComponent<RectTransform>().Stretch(12, 12, 12, 12);
        // None of the overlay's images and texts is a raycast target, this backdrop included,
        // which is what lets presses through to the game.
        panel.AddComponent<Image>(i =>
        {
            i.Color = new Color(0.04f, 0.05f, 0.08f, 0.88f);
            i.CornerRadius = 10;
            i.RaycastTarget = false;
        });
        for (var i = 0; i < DebuggerReport.Tabs.Length; i++)
        {
            tabLabels.Add(Label(panel, "Tab " + DebuggerReport.Tabs[i], DebuggerReport.Tabs[i], 17, TextAnchor.MiddleCenter));
        }

        body = Label(panel, "Body", string.Empty, 14, TextAnchor.UpperLeft);
        body.Wrap = true;
        // The margins keep the text clear of the tab strip, which Fit ends at 10 + 34 = 44, and of
        // the footer, which takes 30 + 6 = 36 at the bottom. The timeline area uses the same
        // margins and must change with them.
        body.RectTransform.Stretch(18, 52, 18, 40);
        footer = Label(panel, "Keys", string.Empty, 13, TextAnchor.MiddleLeft);
        footer.RectTransform.AnchorMin = new Vector2(0, 1);
        footer.RectTransform.AnchorMax = new Vector2(1, 1);
        footer.RectTransform.Pivot = new Vector2(0.5f, 1);
        footer.RectTransform.SizeDelta = new Vector2(-36, 30);
        footer.RectTransform.AnchoredPosition = new Vector2(0, -6);
        footer.Color = new Color(0.7f, 0.75f, 0.8f);
        timeline = Child(panel, "Timeline");
        timeline.AddComponent<RectTransform>().Stretch(18, 52, 18, 40);
        // Places the tab labels, which have no position until now, and so must come after the loop
        // that makes them.
        Fit();
    }

    // Landscape and portrait windows: the canvas takes the window's shape, the tabs share its width.
    private void Fit()
    {
        if (canvas is null)
        {
            return;
        }

        var portrait = Runtime.Screen.Height > Runtime.Screen.Width;
        // Runs every frame through Update, so a turned or resized window is followed without an
        // event.
        canvas.ReferenceResolution = portrait ? new Vector2(720, 1280) : new Vector2(1280, 720);
        // The canvas's own width in its units: a tall phone is narrower than the reference.
        var width = (Runtime.Screen.Width / Math.Max(1e-3f, canvas.ScaleFactor)) - 24 - 24;
        // The two 24s are the panel's 12 margin and a further 12 inside it, on both sides. A
        // canvas 1280 units wide leaves 1232, so 7 tabs get 176 each and the last ends at 12 +
        // 1232 = 1244.
        var each = width / tabLabels.Count;
        for (var i = 0; i < tabLabels.Count; i++)
        {
            var rect = tabLabels[i].RectTransform;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0);
            rect.Pivot = new Vector2(0, 0);
            rect.SizeDelta = new Vector2(each, 34);
            rect.AnchoredPosition = new Vector2(12 + (i * each), 10);
            tabLabels[i].FontSize = portrait ? 14 : 17;
        }
    }

    private void Refresh()
    {
        sinceRefresh = 0;
        // Nothing is built yet, so there is nothing to write into.
        if (body is null)
        {
            return;
        }

        for (var i = 0; i < tabLabels.Count; i++)
        {
            tabLabels[i].Color = i == Tab ? new Color(1f, 0.84f, 0.3f) : new Color(0.75f, 0.8f, 0.85f);
            tabLabels[i].Bold = i == Tab;
        }

        var recorder = DebuggerRecorder.For(Runtime);
        var isTimeline = DebuggerReport.Tabs[Tab] == "Timeline";
        timeline!.SetActive(isTimeline);
        // Takes a line as 1.25 times the font size: at size 14 that is 17.5 units, so a body 604
        // units high holds 34 lines. The floor of 3 leaves Trim room for its notice and two lines.
        var fits = Math.Max(3, (int)(body.RectTransform.Rect.Height / (body.FontSize * 1.25f)));
        // The log is cut at its old end and other tabs at their bottom. The Timeline's text is
        // left to DrawTimeline.
        body.Value = isTimeline ? string.Empty : Trim(DebuggerReport.AsLines(DebuggerReport.Tab(recorder, Tab, LogFilter)), fits, newest: DebuggerReport.Tabs[Tab] == "Log");
        if (isTimeline)
        {
            DrawTimeline(recorder);
        }

        var keys = "F9 close   PgUp/PgDn tab   F10 copy as JSON + save   F6/F7 fault (" + AdFault.FormatName(FaultFormats[faultFormat]) + ")   F8 log filter";
        if (DebuggerReport.Tabs[Tab] == "Log")
        {
            keys += " (" + (LogFilter ?? "all") + ")";
        }

        footer!.Value = status.Length > 0 ? keys + "   | " + status : keys;
    }

    // The overlay shows what fits (the log its newest lines); the bundle has it all.
    private static string Trim(string text, int fits, bool newest)
    {
        var lines = text.Split('\n');
        if (lines.Length <= fits)
        {
            return text;
        }

        // The notice takes one of the lines itself, hence the + 1: with 50 lines and room for 34,
        // it shows 33 lines and reports 17 more.
        var more = "... (" + (lines.Length - fits + 1) + " more lines in the bundle: F10)";
        return newest ? more + "\n" + string.Join('\n', lines.TakeLast(fits - 1)) : string.Join('\n', lines.Take(fits - 1)) + "\n" + more;
    }

    private void DrawTimeline(DebuggerRecorder recorder)
    {
        var area = timeline!.GetComponent<RectTransform>()!.Rect;
        var rows = recorder.Rows;
        // The 30 units leave room for the legend above the rows. An area 604 high has space for
        // 574 / 22 = 26 rows, which the clamp cuts to 24. The newest rows are the ones kept.
        var fit = Math.Clamp((int)((area.Height - 30) / RowHeight), 1, MaxBars);
        var shown = rows.Skip(Math.Max(0, rows.Count - fit)).ToList();
        var now = Runtime.Clock.RealTime;
        var start = Math.Max(0, now - TimelineWindowSeconds);
        var labelWidth = Math.Min(320f, area.Width * 0.42f);
        var barWidth = Math.Max(10, area.Width - labelWidth - 10);
        // Maps a real time to a horizontal position, clamped to the window. At 100 s the window
        // starts at 40, so a time of 70 falls halfway along the bars. The small floor avoids
        // dividing by zero at time 0.
        float X(double t) => labelWidth + (float)((Math.Clamp(t, start, now) - start) / Math.Max(1e-3, now - start)) * barWidth;

        while (bars.Count < shown.Count)
        {
            var i = bars.Count;
            var bar = Box(timeline, "Bar " + i, new Color(1, 1, 1));
            var label = Label(timeline, "Row " + i, string.Empty, 13, TextAnchor.MiddleLeft);
            bars.Add((bar, label, []));
        }

        for (var i = 0; i < bars.Count; i++)
        {
            var (bar, label, marks) = bars[i];
            var visible = i < shown.Count;
            bar.SceneObject.SetActive(visible);
            label.SceneObject.SetActive(visible);
            // All marks are hidden first, because this pool entry may have shown a request with
            // more events at the last redraw.
            foreach (var m in marks)
            {
                m.SceneObject.SetActive(false);
            }

            if (!visible)
            {
                continue;
            }

            var row = shown[i];
            var y = 26 + (i * RowHeight);
            label.Value = string.Create(CultureInfo.InvariantCulture, $"{row.Network} {row.Format} #{row.Request}: {row.Result}{(row.Winner ? " (winner)" : string.Empty)}");
            Place(label.RectTransform, 0, y, labelWidth, RowHeight);
            var from = X(row.RequestedAt);
            // A request without an answer runs up to now, so its bar grows while it waits. One
            // answered before the window began shrinks to the 3-unit minimum at the left edge.
            var to = X(row.AnsweredAt ?? now);
            bar.Color = ResultColor(row.Result);
            Place(bar.RectTransform, from, y + 4, Math.Max(3, to - from), RowHeight - 8);
            for (var e = 0; e < row.Events.Count; e++)
            {
                if (e >= marks.Count)
                {
                    marks.Add(Box(timeline, "Mark " + i + "." + e, new Color(1, 1, 1)));
                }

                var ev = row.Events[e];
                // An event older than the window would be clamped onto the left edge and look
                // recent, so it is hidden instead.
                marks[e].SceneObject.SetActive(ev.At >= start);
                marks[e].Color = EventColor(ev.Kind);
                Place(marks[e].RectTransform, X(ev.At) - 2, y + 1, 5, RowHeight - 2);
            }
        }

        // Fills the body that Refresh has just emptied, and must run after it. With no rows at
        // all, the text also says what the start-up chain is waiting for.
        body!.Value = string.Create(CultureInfo.InvariantCulture, $"Last {Math.Min(TimelineWindowSeconds, now):0} s, one row per request (bar: request to answer). Green fill, grey no fill, orange timeout, red error, blue waiting; marks: white show, yellow click, violet close, gold reward, red show failed.")
            + (rows.Count == 0 ? "\n\nNo request yet: " + string.Join("; ", DebuggerReport.NotStarted(recorder).Select(n => n?.ToString())) : string.Empty);
    }

    /// <summary>
    /// The default blue covers pending rows and those the recorder marked replaced.
    /// </summary>
    private static Color ResultColor(string result) => result switch
    {
        "fill" => new Color(0.3f, 0.8f, 0.4f),
        "nofill" => new Color(0.55f, 0.55f, 0.6f),
        "timeout" => new Color(0.95f, 0.6f, 0.2f),
        "error" => new Color(0.9f, 0.3f, 0.3f),
        _ => new Color(0.35f, 0.55f, 0.95f),
    };

    /// <summary>
    /// The default red covers showfail and any kind not listed here.
    /// </summary>
    private static Color EventColor(string kind) => kind switch
    {
        "show" => new Color(1, 1, 1),
        "click" => new Color(1f, 0.9f, 0.2f),
        "close" => new Color(0.7f, 0.5f, 1f),
        "reward" => new Color(1f, 0.75f, 0.1f),
        _ => new Color(1f, 0.2f, 0.2f),
    };

    /// <summary>
    /// Positions a box by its top-left corner within its parent, with y growing downwards, as the
    /// timeline's row arithmetic expects.
    /// </summary>
    private static void Place(RectTransform rect, float x, float y, float w, float h)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0);
        rect.Pivot = new Vector2(0, 0);
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>
    /// Sets the layer on every child to the same value as the root that Create makes.
    /// </summary>
    private SceneObject Child(SceneObject parent, string name)
    {
        var obj = Runtime.CreateObject(name, parent.Transform);
        obj.Layer = 5;
        return obj;
    }

    private Text Label(SceneObject parent, string name, string value, float size, TextAnchor align)
    {
        var obj = Child(parent, name);
        obj.AddComponent<RectTransform>();
        return obj.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Color = new Color(0.92f, 0.94f, 0.96f);
            t.Alignment = align;
            t.Wrap = false;
            t.RaycastTarget = false;
        });
    }

    private Image Box(SceneObject parent, string name, Color color)
    {
        var obj = Child(parent, name);
        obj.AddComponent<RectTransform>();
        return obj.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = 2;
            i.RaycastTarget = false;
        });
    }
}

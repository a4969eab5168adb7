/*
 * Drives the ad inspector on a headless game through a mediation session and reads what it shows
 * from the overlay's body text, the recorder and the exported bundle. The overlay, keyboard,
 * window size and network settings are put in place in the session's set-up callback, and the
 * tests then wait for the ad SDK to start or be refused. Nothing is drawn or pressed by itself:
 * the tests step the host after a key or a tab change so that the overlay can react before it is
 * read.
 */
using Vornhaus.Backend;
using Vornhaus.Platform.Ads;
using Vornhaus.Platform.Native;
using Vornhaus.Tidewell.Debugger;

namespace Vornhaus.Game.Tests.Debugger;

/// <summary>The inspector's overlay on a headless game: opened at any moment, every tab answers; its keys switch tabs, faults and export.</summary>
public class DebuggerOverlayTests
{
    /// <summary>
    /// Answers true for as long as Next holds the key, so whoever sets it must also clear it.
    /// </summary>
    private sealed class ScriptedKeys : IKeyboard
    {
        public NativeKey? Next { get; set; }

        public bool WasPressed(NativeKey key) => Next == key;
    }

    public static TheoryData<int> Moments()
    {
        // Frames into the start-up, drawn once from a fixed seed: before the splash, during the keys and
        // consent chain, around the SDK's start, and later.
        var random = new Random(2027);
        // Frames 0 and 1 are fixed; the loop adds six more from 2 to 399, as the upper bound of
        // Next is exclusive, so none repeats the first two.
        var data = new TheoryData<int> { 0, 1 };
        for (var i = 0; i < 6; i++)
        {
            data.Add(random.Next(2, 400));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public async Task Opened_at_any_moment_of_start_up_every_tab_answers_and_nothing_throws(int frames)
    {
        DebuggerOverlay? overlay = null;
        await using var s = await MediationSession.StartAsync(RegionOptions.Eea, g => overlay = MediationDebugger.Attach(g.Host.Runtime));
        s.Game.Host.Step(frames);
        // Opened only after the chosen number of frames, so start-up is caught part-way, possibly
        // before Tidewell exists.
        overlay!.SetOpen(true);
        for (var tab = 0; tab < DebuggerReport.Tabs.Length; tab++)
        {
            overlay.ShowTab(tab);
            s.Game.Host.Step(2);
            Assert.False(string.IsNullOrWhiteSpace(overlay.BodyText), DebuggerReport.Tabs[tab] + " is empty");
        }

        if (s.Tidewell is null || !s.Tidewell.IsInitialized)
        {
            // Before the ad SDK has started the App tab says what has not, instead of failing.
            overlay.ShowTab(0);
            Assert.Contains("not", overlay.BodyText, StringComparison.Ordinal);
        }

        // The region is the EEA: the dialog waits for the player, and the App tab says so meanwhile.
        Assert.True(s.RunUntil(() => s.Tidewell?.IsInitialized == true || s.Tidewell?.Privacy?.IsConsentShowing == true, 60));
        // The wait above ends on either condition. Without an answer to an open dialog the SDK
        // would not start and the next wait would run out.
        if (s.Tidewell!.Privacy?.IsConsentShowing == true)
        {
            overlay.ShowTab(0);
            s.Game.Host.Step();
            Assert.Contains("the dialog waits for the player's answer", overlay.BodyText, StringComparison.Ordinal);
            s.ConsentButton("Accept").Click();
        }

        Assert.True(s.RunUntil(() => s.Tidewell?.IsInitialized == true, 60));
        overlay.ShowTab(2);
        s.Game.Host.Step();
        Assert.Contains("started: true", overlay.BodyText, StringComparison.Ordinal);
        // Covers the whole run, including the tabs opened before the SDK was there.
        Assert.Equal(0, s.Game.Host.Log.ExceptionCount);
        Assert.DoesNotContain(s.Lines(), l => l.Contains("demog7", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Its_keys_open_it_change_tabs_switch_a_fault_and_export_the_bundle()
    {
        DebuggerOverlay? overlay = null;
        var keys = new ScriptedKeys();
        await using var s = await MediationSession.StartAsync(RegionOptions.Outside, g =>
        {
            NativeKit.For(g.Host.Runtime).Keyboard = keys;
            overlay = MediationDebugger.Attach(g.Host.Runtime);
        });
        Assert.True(s.RunUntil(() => s.Tidewell?.IsInitialized == true, 60));
        Assert.False(overlay!.IsOpen);

        // Holds the key for one frame and releases it for another, so each call counts as a single
        // press and the same key can be pressed twice running.
        void Press(NativeKey key)
        {
            keys.Next = key;
            s.Game.Host.Step();
            keys.Next = null;
            s.Game.Host.Step();
        }

        Press(NativeKey.InspectorToggle);
        Assert.True(overlay.IsOpen);
        Press(NativeKey.InspectorNextTab);
        Assert.Equal("Privacy", DebuggerReport.Tabs[overlay.Tab]);
        Press(NativeKey.InspectorPreviousTab);
        // The first step back undoes the move to Privacy; this one goes from the first tab round
        // to Log.
        Press(NativeKey.InspectorPreviousTab);
        Assert.Equal("Log", DebuggerReport.Tabs[overlay.Tab]);

        // F6 moves from banner to interstitial, F7 switches its fault on (nofill) and on to the next (timeout);
        // round to banner again, and its next load does not fill.
        Press(NativeKey.InspectorNextFormat);
        Press(NativeKey.InspectorNextFault);
        Assert.Equal("interstitial=nofill", Assert.Single(s.Ads.Settings.Faults).ToString());
        Press(NativeKey.InspectorNextFault);
        // A format has at most one fault here: the next kind takes the place of nofill instead of
        // joining it, which Assert.Single proves.
        Assert.Equal("interstitial=timeout", Assert.Single(s.Ads.Settings.Faults).ToString());
        // One press has already moved from banner to interstitial; three more complete the round
        // of four formats.
        for (var i = 0; i < 3; i++)
        {
            Press(NativeKey.InspectorNextFormat);
        }

        Press(NativeKey.InspectorNextFault);
        // Faults of different formats stand side by side, in the order they were switched on.
        Assert.Equal(["interstitial=timeout", "banner=nofill"], s.Ads.Settings.Faults.Select(f => f.ToString()));
        s.Tidewell.RequestBanner();
        var recorder = DebuggerRecorder.For(s.Game.Host.Runtime);
        // The row has to match in both format and result, so the interstitial's fault cannot
        // satisfy the wait.
        Assert.True(s.RunUntil(() => recorder.Rows.Any(r => r is { Format: "banner", Result: "nofill" }), 20));

        Press(NativeKey.InspectorExport);
        var copied = NativeKit.For(s.Game.Host.Runtime).Clipboard.LastText;
        Assert.NotNull(copied);
        using var bundle = System.Text.Json.JsonDocument.Parse(copied);
        foreach (var part in new[] { "app", "privacy", "networks", "placements", "timeline", "houseAds", "log" })
        {
            Assert.True(bundle.RootElement.TryGetProperty(part, out _), part);
        }

        // The first export of a session is numbered 1; file and clipboard must hold the same text
        // apart from trailing white space.
        var saved = Path.Combine(s.Game.Host.Runtime.Application.PersistentDataPath, "inspector", "bundle-1.json");
        Assert.Equal(copied.TrimEnd(), File.ReadAllText(saved).TrimEnd());
        Assert.DoesNotContain("demog7", copied, StringComparison.Ordinal);
        Press(NativeKey.InspectorToggle);
        Assert.False(overlay.IsOpen);
    }

    [Fact]
    public async Task Faults_named_at_attach_reach_the_test_network_when_the_game_makes_it()
    {
        // The fault is named in the set-up callback, before the test network has been made, and
        // must be in its settings once the SDK has started.
        await using var s = await MediationSession.StartAsync(RegionOptions.Outside, g =>
            MediationDebugger.Attach(g.Host.Runtime, new InspectorOptions { Faults = [new AdFault(AdFaultFormat.Banner, AdFaultKind.Timeout)] }));
        Assert.True(s.RunUntil(() => s.Tidewell?.IsInitialized == true, 60));
        Assert.Equal("banner=timeout", Assert.Single(s.Ads.Settings.Faults).ToString());
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1080, 2340)]
    public async Task In_landscape_and_portrait_windows_every_tab_and_the_text_fit_inside_the_window(int width, int height)
    {
        DebuggerOverlay? overlay = null;
        await using var s = await MediationSession.StartAsync(RegionOptions.Outside, g =>
        {
            // The size is set before the overlay is attached, so its layout starts from this
            // window.
            g.Host.Runtime.Screen.Width = width;
            g.Host.Runtime.Screen.Height = height;
            overlay = MediationDebugger.Attach(g.Host.Runtime, new InspectorOptions { Open = true });
        });
        Assert.True(s.RunUntil(() => s.Tidewell?.IsInitialized == true, 60));
        s.Game.Host.Step(2);
        var rects = overlay!.Transform.FindDeep("Panel")!.SceneObject.GetComponentsInChildren<Engine.UI.Text>()
            .Where(t => t.SceneObject.Name.StartsWith("Tab ", StringComparison.Ordinal) || t.SceneObject.Name == "Body")
            .Select(t => (t.SceneObject.Name, t.RectTransform.ScreenRect))
            .ToList();
        // One label per tab plus the body. Assert.All passes on an empty list, so this count also
        // makes sure that there is something to measure.
        Assert.Equal(DebuggerReport.Tabs.Length + 1, rects.Count);
        // Right and bottom edges may pass the window by half a pixel for rounding: at a width of
        // 1280, up to 1280.5 is accepted.
        Assert.All(rects, r => Assert.True(r.ScreenRect.X >= 0 && r.ScreenRect.Right <= width + 0.5f && r.ScreenRect.Bottom <= height + 0.5f, r.Name + " " + r.ScreenRect));
    }

    [Fact]
    public async Task A_network_that_refuses_the_key_shows_as_not_started_with_the_reason_and_a_hint()
    {
        await using var s = await MediationSession.StartAsync(RegionOptions.Outside, g =>
        {
            g.Host.Runtime.Resources.Register(Content.MediationContent.TestAdSettingsPath, () =>
            {
                var settings = TestAdSettings.Instant();
                // The only key added is not the game's own, so the network refuses the start as an
                // unknown key.
                settings.KnownApplicationKeys.Add("anotherkey123");
                return settings;
            });
            MediationDebugger.Attach(g.Host.Runtime);
        });
        var recorder = DebuggerRecorder.For(s.Game.Host.Runtime);
        // Waits for both the recorder's start event and the log line, because the report below is
        // built from the recorder.
        Assert.True(s.RunUntil(() => recorder.Last("start", "sdk") is not null && s.Lines("Test ads: start refused").Count > 0, 60));
        s.Game.Host.Step(30);
        var network = DebuggerReport.Bundle(recorder)["networks"]!.AsArray()[0]!.AsObject();
        Assert.False(network["started"]!.GetValue<bool>());
        Assert.StartsWith("Test ads: start refused: unknown application key demo", network["failure"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.Contains("application key", network["hint"]!.GetValue<string>(), StringComparison.Ordinal);
        // The same reason must reach the text of the first tab, not just the bundle's JSON.
        Assert.Contains("ad SDK: not started: Test ads: start refused", DebuggerReport.AsLines(DebuggerReport.Tab(recorder, 0)), StringComparison.Ordinal);
    }
}

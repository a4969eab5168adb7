/*
 * Turns the recorder's state, the settings and the live ad controller into JSON, one builder per
 * inspector tab. Tab picks a builder by index for the overlay, and Bundle runs them all for the
 * export, so both show the same data. Section wraps the builders that read live game state, so
 * that a part not ready yet becomes a notice and the others still answer. AsLines then flattens a
 * node into the indented text the overlay draws. NotStarted and SdkFailure hold the diagnosis
 * shared between tabs, reading the recorder's last steps and log lines.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Platform.Ads;
using Vornhaus.Shared;
using Vornhaus.VornAds;

namespace Vornhaus.Tidewell.Debugger;

/// <summary>
/// What each tab of the inspector shows, as data: the overlay draws it as lines and the bundle is the same
/// data as JSON. Every section answers, whatever has started: a part of the chain that has not run yet is
/// said to be not started, with why, instead of failing.
/// </summary>
public static class DebuggerReport
{
    /// <summary>
    /// The order is a contract: Tab switches on these positions, and the overlay's filter key takes
    /// the last one to be the log. The overlay also compares the names Timeline, House ads and Log,
    /// so a renamed or moved tab has to be changed there too.
    /// </summary>
    public static readonly string[] Tabs = ["App", "Privacy", "Networks", "Placements", "Timeline", "House ads", "Log"];

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>The file bundle: configuration, consent, networks, placements, timeline and the recent log.</summary>
    public static JsonObject Bundle(DebuggerRecorder recorder)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        // Timeline and Log go without Section because they read just the lists the recorder holds.
        // The log is passed no filter, so the overlay's current filter does not narrow the export.
        return new JsonObject
        {
            ["app"] = Section(() => App(recorder)),
            ["privacy"] = Section(() => Privacy(recorder)),
            ["networks"] = Section(() => Networks(recorder)),
            ["placements"] = Section(() => Placements(recorder)),
            ["timeline"] = Timeline(recorder),
            ["houseAds"] = Section(() => HouseAds(recorder)),
            ["log"] = Log(recorder, null),
        };
    }

    /// <summary>
    /// Builds a new tree at each call, so the text reflects the moment of the export.
    /// </summary>
    public static string BundleJson(DebuggerRecorder recorder) => Bundle(recorder).ToJsonString(Indented);

    /// <summary>A tab's data by its index in <see cref="Tabs"/>.</summary>
    public static JsonNode Tab(DebuggerRecorder recorder, int tab, string? logFilter = null) => tab switch
    {
        0 => Section(() => App(recorder)),
        1 => Section(() => Privacy(recorder)),
        2 => Section(() => Networks(recorder)),
        3 => Section(() => Placements(recorder)),
        4 => Timeline(recorder),
        5 => Section(() => HouseAds(recorder)),
        _ => Log(recorder, logFilter),
    };

    /// <summary>The timeline's rows: each request's format, network and result, with times in seconds.</summary>
    public static JsonArray Timeline(DebuggerRecorder recorder)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        // Keeps the recorder's order, oldest request first. Nodes are made anew for each call,
        // since a JsonNode can have just one parent.
        var array = new JsonArray();
        foreach (var row in recorder.Rows)
        {
            var events = new JsonArray();
            foreach (var e in row.Events)
            {
                // An empty detail is left out rather than written as an empty string, here and for
                // the row itself.
                var ev = new JsonObject { ["kind"] = e.Kind, ["at"] = Seconds(e.At) };
                if (e.Detail.Length > 0)
                {
                    ev["detail"] = e.Detail;
                }

                events.Add(ev);
            }

            // A request still waiting has a null answeredAt, which tells it apart from one
            // answered at time 0.
            var o = new JsonObject
            {
                ["format"] = row.Format,
                ["network"] = row.Network,
                ["request"] = row.Request,
                ["requestedAt"] = Seconds(row.RequestedAt),
                ["answeredAt"] = row.AnsweredAt is { } t ? Seconds(t) : null,
                ["result"] = row.Result,
                ["winner"] = row.Winner,
            };
            if (row.Detail.Length > 0)
            {
                o["detail"] = row.Detail;
            }

            o["events"] = events;
            array.Add(o);
        }

        return array;
    }

    /// <summary>The ad layers' recent lines, those holding <paramref name="filter"/> when one is given.</summary>
    public static JsonArray Log(DebuggerRecorder recorder, string? filter)
    {
        var array = new JsonArray();
        // LogLines returns a copy taken under the recorder's lock, so lines arriving from other
        // threads do not disturb this loop.
        foreach (var line in recorder.LogLines())
        {
            if (string.IsNullOrEmpty(filter) || line.Message.Contains(filter, StringComparison.OrdinalIgnoreCase))
            {
                // The time comes first with two decimals and a point in every culture: a line at
                // 12.3 s starts with 12.30.
                array.Add(Seconds(line.RealTime).ToString("0.00", CultureInfo.InvariantCulture) + " " + line.Message);
            }
        }

        return array;
    }

    /// <summary>Data as the overlay's lines: "key: value", nested items indented.</summary>
    public static string AsLines(JsonNode? node)
    {
        var text = new StringBuilder();
        Write(text, node, 0);
        // The trailing line break is dropped, as the overlay splits this text to count lines and
        // would count an empty one at the end.
        return text.ToString().TrimEnd();
    }

    /// <summary>
    /// Walks the node recursively, with two spaces of indent per level. An object holding region
    /// "EU" and an empty list named told gives "region: EU", then "told:", then an indented "(none
    /// yet)".
    /// </summary>
    private static void Write(StringBuilder text, JsonNode? node, int depth)
    {
        var indent = new string(' ', depth * 2);
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o)
                {
                    // A nested value gets its key on a line of its own and its content one level
                    // deeper. An empty nested object leaves just that key line, while an empty
                    // list says that it has nothing yet.
                    if (value is JsonObject or JsonArray)
                    {
                        text.Append(indent).Append(key).AppendLine(":");
                        Write(text, value, depth + 1);
                    }
                    else
                    {
                        text.Append(indent).Append(key).Append(": ").AppendLine(Scalar(value));
                    }
                }

                break;
            case JsonArray a:
                if (a.Count == 0)
                {
                    text.Append(indent).AppendLine("(none yet)");
                }

                foreach (var item in a)
                {
                    // An object with no nested values fits on one line: at 1.5 and step "keys"
                    // become "- at: 1.5 | step: keys". One nested value is enough to send the item
                    // to the indented form below.
                    if (item is JsonObject io && io.All(p => p.Value is not JsonObject and not JsonArray))
                    {
                        text.Append(indent).Append("- ").AppendLine(string.Join(" | ", io.Select(p => p.Key + ": " + Scalar(p.Value))));
                    }
                    else if (item is JsonObject or JsonArray)
                    {
                        text.Append(indent).AppendLine("-");
                        Write(text, item, depth + 1);
                    }
                    else
                    {
                        text.Append(indent).Append("- ").AppendLine(Scalar(item));
                    }
                }

                break;
            default:
                text.Append(indent).AppendLine(Scalar(node));
                break;
        }
    }

    /// <summary>
    /// Strings are written without JSON quotes and null as a dash. Numbers and booleans keep their
    /// JSON form, such as 0.25 or true.
    /// </summary>
    private static string Scalar(JsonNode? value) => value switch
    {
        null => "-",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => value.ToJsonString(),
    };

    // A part that cannot be read yet says so instead of failing the whole view.
    private static JsonNode Section(Func<JsonNode> build)
    {
        // The builder comes as a delegate so that its exceptions are raised inside this try. A
        // failure replaces the whole section, not just the value that failed. Exception types
        // outside the filter still reach the caller.
        try
        {
            return build();
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or KeyNotFoundException or IOException or UnauthorizedAccessException)
        {
            return new JsonObject { ["notAvailable"] = "not readable yet: " + e.Message };
        }
    }

    /// <summary>
    /// Rounds to milliseconds: 12.34567 becomes 12.346.
    /// </summary>
    private static double Seconds(double t) => Math.Round(t, 3);

    private static JsonObject App(DebuggerRecorder recorder)
    {
        var runtime = recorder.Runtime;
        // The mediation key goes through MaskKey before it enters the data, because this section
        // is also written to the exported bundle. The revision comes from the last project record
        // step and falls back to a notice when there is none.
        var o = new JsonObject
        {
            ["build"] = runtime.Options.ProductName + " " + runtime.Options.Version + (runtime.Options.Headless ? " (headless)" : string.Empty),
            ["stage"] = OrxSettings.GetProjectStage().ToString(),
            ["testAds"] = OrxSettings.Instance.EnableTestAds,
            ["backend"] = BackendSettings.Instance.BaseUrl,
            ["platform"] = TWSettings.GetPlatform().ToString(),
            ["mediationKey"] = TestAdMediation.MaskKey(TWSettings.GetMediationKey()),
            ["configurationRevision"] = recorder.Last("start", "project record") is { } record
                ? Revision(record.Detail)
                : "shipped settings (no project record answered yet)",
        };
        o["notStarted"] = NotStarted(recorder);
        var chain = new JsonArray();
        // Just the start and privacy layers belong to the start-up chain. Placement decisions are
        // in the same list of steps and are shown by Placements.
        foreach (var step in recorder.Steps.Where(s => s.Layer is "start" or "privacy"))
        {
            chain.Add(new JsonObject { ["at"] = Seconds(step.Time), ["step"] = step.What, ["said"] = step.Detail });
        }

        o["startup"] = chain;
        return o;
    }

    private static string Revision(string detail)
    {
        // Takes the word after the marker: "revision 12 loaded" gives "12". A detail without the
        // marker is shown whole.
        const string marker = "revision ";
        var at = detail.IndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? detail : detail[(at + marker.Length)..].Split(' ')[0];
    }

    /// <summary>What of the chain has not started yet, and what it waits for.</summary>
    internal static JsonArray NotStarted(DebuggerRecorder recorder)
    {
        var waits = new JsonArray();
        var tw = Tidewell.Instance;
        // The checks below read the controller, so without one the list ends here with a single
        // entry. Otherwise consent, ad SDK and house ads are checked independently and can each
        // add one.
        if (tw is null)
        {
            waits.Add("mediation controller: not made yet (the game manager makes it once the splash screen runs)");
            return waits;
        }

        // The order matters: the dialog is reported ahead of a missing region answer, so the list
        // names the thing the player can act on. With the dialog closed and a region step
        // recorded, consent adds nothing.
        if (tw.Privacy is null)
        {
            waits.Add("consent: not started (waits for the project record, or for the first ad call)");
        }
        else if (tw.Privacy.IsConsentShowing)
        {
            waits.Add("consent: the dialog waits for the player's answer; the ad SDK starts after it");
        }
        else if (recorder.Last("privacy", "region") is null)
        {
            waits.Add("consent: waits for the region answer");
        }

        if (!tw.IsInitialized)
        {
            // Without an sdk step the wait is for the keys answer, or for the start request if the
            // keys have come. With one, a known failure gives its reason; otherwise the step's own
            // detail is shown as still unanswered.
            var sdk = recorder.Last("start", "sdk");
            waits.Add(sdk is null
                ? (recorder.Last("start", "keys") is null ? "ad SDK: not started (waits for the keys answer)" : "ad SDK: not asked to start yet")
                : "ad SDK: " + (SdkFailure(recorder) is { } failed ? "not started: " + failed.Reason : sdk.Value.Detail + ", no answer yet"));
        }

        if (tw._VornAds is null)
        {
            waits.Add("house ads: not started (they start with the ad SDK)");
        }
        else if (!tw._VornAds.IsInitialized)
        {
            waits.Add("house ads: waiting for the catalogue");
        }

        return waits;
    }

    private static JsonObject Privacy(DebuggerRecorder recorder)
    {
        var runtime = recorder.Runtime;
        var tw = Tidewell.Instance;
        // The fallback 2 is neither given nor refused, so a missing preference reads "not answered
        // (2)". ConsentDialogue stores 1 on acceptance and leaves the value alone when closed.
        var stored = runtime.Preferences.GetInt(TW_PrivacyConsent.ConsentKey, 2);
        // The preference outlives a run but the recorder's steps do not. With no step here, a
        // stored answer was given before this run or the question is still open.
        var consentStep = recorder.Last("privacy", "consent");
        var o = new JsonObject
        {
            ["region"] = tw?.Privacy?.Region.ToString() ?? "not asked yet",
            ["regionSource"] = recorder.Last("privacy", "region")?.Detail ?? "no answer yet (" + TW_PrivacyConsent.RegionUrl + ")",
            ["storedConsent"] = stored switch { 1 => "given (1)", 0 => "refused (0)", _ => "not answered (" + stored + ")" },
            ["storedAt"] = consentStep is { } c ? "at " + Seconds(c.Time).ToString("0.0", CultureInfo.InvariantCulture) + " s of this run: " + c.Detail : "before this run, or not yet",
            ["dialogShowing"] = tw?.Privacy?.IsConsentShowing ?? false,
        };
        var told = new JsonArray();
        // The test SDK lets its consent and metadata be read back, so what it was told is shown in
        // full. For another SDK, the row says just whether it has been made.
        if (recorder.Sdk is TestAdMediation test)
        {
            var meta = new JsonObject();
            // Ordinal order by key keeps the output the same from one refresh or export to the
            // next.
            foreach (var (key, value) in test.MetaData.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                meta[key] = value;
            }

            // Consent has three states here: null means the SDK has not been told, which is
            // different from being told false.
            told.Add(new JsonObject
            {
                ["network"] = test.NetworkName,
                ["consent"] = test.Consent is { } given ? (given ? "personalised ads allowed" : "no personalised ads") : "not told yet",
                ["metaData"] = meta,
            });
        }
        else
        {
            told.Add(new JsonObject { ["network"] = recorder.Sdk?.NetworkName ?? "ad SDK", ["consent"] = recorder.Sdk is null ? "not made yet: told nothing" : "told at its start" });
        }

        told.Add(new JsonObject { ["network"] = DebuggerRecorder.HouseNetwork, ["consent"] = "not needed: the publisher's own games, no advertising identifier" });
        o["told"] = told;
        return o;
    }

    private static JsonArray Networks(DebuggerRecorder recorder)
    {
        var array = new JsonArray();
        var tw = Tidewell.Instance;
        var sdk = recorder.Sdk;
        var failure = SdkFailure(recorder);
        // The rows come in a fixed order: the mediation SDK, the house ads, then the adapters. The
        // start time needs both moments: asked at 1.20 s and started at 1.85 s gives "0.65 s", and
        // a dash stands in while either is missing.
        var ad = new JsonObject
        {
            ["name"] = sdk?.NetworkName ?? "ad SDK",
            ["role"] = "mediation SDK",
            ["started"] = sdk?.IsStarted ?? false,
            ["timeToStart"] = recorder is { SdkStartAsked: { } asked, SdkStarted: { } done } ? Seconds(done - asked).ToString("0.00", CultureInfo.InvariantCulture) + " s" : "-",
        };
        if (failure is { } f)
        {
            ad["failure"] = f.Reason;
            ad["hint"] = f.Hint;
        }

        if (sdk is TestAdMediation test)
        {
            // With no faults the joined text is empty, the length pattern fails and the row says
            // "none".
            ad["faults"] = string.Join(", ", test.Settings.Faults.Select(x => x.ToString())) is { Length: > 0 } faults ? faults : "none";
        }

        array.Add(ad);
        var house = tw?._VornAds;
        var houseRow = new JsonObject
        {
            ["name"] = DebuggerRecorder.HouseNetwork,
            ["role"] = "partner (the publisher's house ads)",
            ["started"] = house?.IsInitialized ?? false,
            ["catalogue"] = house is null ? "not started" : house.Catalogue.Count + " project(s)",
        };
        // Started with no projects is a separate case from not started: the catalogue has been
        // answered but there is nothing in it to show.
        if (house is { IsInitialized: true, Catalogue.Count: 0 })
        {
            houseRow["hint"] = "the catalogue is empty: give the project promoted projects in the backend";
        }

        array.Add(houseRow);
        // Every adapter on the controller's object, custom ones too: they are its TW_ components.
        var adapters = tw is null ? [] : tw.SceneObject.Components.Where(c => c is not TW_PrivacyConsent && c.GetType().Name.StartsWith("TW_", StringComparison.Ordinal)).ToList();
        foreach (var adapter in adapters)
        {
            array.Add(new JsonObject
            {
                ["name"] = adapter.GetType().Name[3..],
                ["role"] = "partner adapter",
                ["started"] = adapter.Enabled,
            });
        }

        // Puts a row in the list even without adapters, with a hint that depends on whether the
        // controller exists yet.
        if (adapters.Count == 0)
        {
            array.Add(new JsonObject
            {
                ["name"] = "analytics and attribution adapters",
                ["role"] = "partners",
                ["started"] = false,
                ["hint"] = tw is null ? "the mediation controller is not made yet" : "they start with the mediation, or with the first analytics event",
            });
        }

        return array;
    }

    /// <summary>
    /// Finds why the SDK did not start, with a hint for the person testing. The first match wins:
    /// the sdk step's own refusal, then the network's refusal in the log, then a failed keys
    /// request. Null means no known failure, which is not proof that the SDK started.
    /// </summary>
    private static (string Reason, string Hint)? SdkFailure(DebuggerRecorder recorder)
    {
        if (recorder.Last("start", "sdk") is { } sdk && sdk.Detail.StartsWith("not started", StringComparison.Ordinal))
        {
            // The word "key" in the detail separates a missing mediation key from a build without
            // an ad SDK, so rewording that trace step changes which hint appears.
            return (sdk.Detail, sdk.Detail.Contains("key", StringComparison.Ordinal)
                ? "give the project a mediation key in the backend (or in the shipped TWSettings), then start again"
                : "the build has no ad SDK: the executable chooses one at start");
        }

        // Searches just the log lines the recorder still holds, newest match first. Without a
        // match the pattern on Message fails and the search goes on to the keys step.
        if (recorder.LogLines().LastOrDefault(l => l.Message.StartsWith("Test ads: start refused", StringComparison.Ordinal)) is { Message: { } refused })
        {
            return (refused, "the network does not know this application key: compare the key in the backend with the network's list");
        }

        if (recorder.Last("start", "keys") is { } keys && keys.Detail.StartsWith("refused", StringComparison.Ordinal))
        {
            return (keys.Detail, "the keys request failed: check the backend address, the project id and its signature; the shipped keys are used meanwhile");
        }

        return null;
    }

    private static JsonObject Placements(DebuggerRecorder recorder)
    {
        var configured = new JsonArray();
        // Copied to a list once, because it is searched for each configured placement and read
        // again for the recent decisions.
        var decisions = recorder.Steps.Where(s => s.Layer == "placement").ToList();
        foreach (var p in OrxSettings.Instance.AdPlacement)
        {
            var name = p.PlacementName.ToString();
            // TraceStep is a value type, so a placement with no decision yields a default step
            // instead of null. Its null What is what the check for "-" below looks at.
            var last = decisions.LastOrDefault(d => d.What == name);
            configured.Add(new JsonObject
            {
                ["placement"] = name,
                ["use"] = p.Use,
                ["type"] = p.PlacementType.ToString(),
                ["lastCall"] = last.What is null ? "-" : Seconds(last.Time).ToString("0.0", CultureInfo.InvariantCulture) + " s: " + last.Detail,
            });
        }

        var recent = new JsonArray();
        // The last eight decisions over all placements, oldest of them first, so a placement
        // called often can fill the list.
        foreach (var d in decisions.TakeLast(8))
        {
            recent.Add(new JsonObject { ["at"] = Seconds(d.Time), ["placement"] = d.What, ["rule"] = d.Detail });
        }

        return new JsonObject
        {
            ["adsEnabled"] = OrxSettings.IsAdvertisementsEnabled(),
            ["houseAdsEnabled"] = OrxSettings.IsCrossPromoEnabled(),
            ["adTimerOpen"] = Tidewell.CanShowAd(),
            ["configured"] = configured,
            ["lastDecisions"] = recent,
        };
    }

    private static JsonObject HouseAds(DebuggerRecorder recorder)
    {
        var house = Tidewell.Instance?._VornAds;
        var o = new JsonObject { ["started"] = house?.IsInitialized ?? false };
        var catalogue = new JsonArray();
        // Without a house-ad layer the formats entry is missing altogether, while catalogue stays
        // an empty list, which AsLines shows as "(none yet)".
        if (house is not null)
        {
            // The link arrays may be null, which counts as 0 here.
            foreach (var p in house.Catalogue)
            {
                catalogue.Add(new JsonObject
                {
                    ["project"] = p.project,
                    ["name"] = p.name ?? "-",
                    ["interstitials"] = p.interstitialFileLink?.Length ?? 0,
                    ["videos"] = p.videoFileLink?.Length ?? 0,
                    ["interstitialVideos"] = p.interstitialVideoLink?.Length ?? 0,
                });
            }

            var formats = new JsonArray();
            foreach (var (format, rotation, ready) in house.Rotations())
            {
                formats.Add(new JsonObject
                {
                    ["format"] = format,
                    ["rotation"] = rotation,
                    ["ready"] = ready,
                });
            }

            o["formats"] = formats;
        }

        o["catalogue"] = catalogue;
        o["cache"] = CacheFiles(recorder, house);
        return o;
    }

    // The cache keeps each promoted project's files in a folder named by its number, in the data folder.
    private static JsonArray CacheFiles(DebuggerRecorder recorder, global::VornAds? house)
    {
        // Reads the disk at each call. An IOException or a refused access is caught by Section and
        // replaces the whole House ads section.
        var data = recorder.Runtime.Application.PersistentDataPath;
        var array = new JsonArray();
        if (house is null || house.Catalogue.Count == 0)
        {
            array.Add("no catalogue yet, so no cached files to show");
            return array;
        }

        // One moment is taken for all files, so their ages compare and CreativeCache.Check judges
        // them against the same time.
        var now = recorder.Runtime.WallClock.GetUtcNow().UtcDateTime;
        // Several catalogue entries can share a project number and so a folder. Distinct keeps its
        // files from being listed twice.
        foreach (var project in house.Catalogue.Select(p => p.project).Distinct().Order())
        {
            var folder = Path.Combine(data, project.ToString(CultureInfo.InvariantCulture));
            // A folder that is a link is not followed, and is reported in the same way as a
            // missing one.
            if (!Directory.Exists(folder) || new DirectoryInfo(folder).LinkTarget is not null)
            {
                array.Add(new JsonObject { ["file"] = project + "/", ["state"] = "nothing cached" });
                continue;
            }

            // Ordinal order makes the choice of files repeatable. The limit of 20 is per folder
            // and applies before the skip below, so skipped files count towards it.
            foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal).Take(20))
            {
                var info = new FileInfo(file);
                // Passes over names starting with a dot, and links, whose target could lie outside
                // the data folder.
                if (info.Name.StartsWith('.') || info.LinkTarget is not null)
                {
                    continue;
                }

                var clip = CreativeCache.IsVideoPath(file);
                // The path is written relative to the data folder, so it starts with the project's
                // number. A clip gets a fixed text and is not passed to Check; other files are
                // checked anew at each refresh.
                array.Add(new JsonObject
                {
                    ["file"] = Path.GetRelativePath(data, file),
                    ["bytes"] = info.Length,
                    ["ageHours"] = Math.Round((now - info.LastWriteTimeUtc).TotalHours, 1),
                    ["state"] = clip ? "clip (its decoder checks it when shown)" : Verdict(CreativeCache.Check(data, file, global::VornAds.MaxCreativeBytes, null, now)),
                });
            }
        }

        return array;
    }

    /// <summary>
    /// A usable file needs no reason. Any other verdict is shown by name with the reason the check
    /// gave.
    /// </summary>
    private static string Verdict(CacheEntry entry) => entry.Verdict == CacheVerdict.Usable ? "decodes" : entry.Verdict + ": " + entry.Reason;
}

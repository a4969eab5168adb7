/*
 * Feeds generated network answers, from well formed to badly broken, to the readers of the
 * mediation, house-ad and analytics code, and checks that each one ends in a proper refusal or in
 * a result that holds. RunAnswer picks a driver by name. The driver builds its generator from the
 * shared shapes here, then gives Drive a check that turns one input into an Outcome, and a printer
 * for that input. The checks work from rules of their own: a second parse of the text, the limits
 * of a value, or the catalogue built from the answer. The mediation keys check also writes to
 * process-wide settings, so that driver resets them around its run.
 */
using System.Text;
using System.Text.Json;
using CsCheck;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Net;
using Vornhaus.Platform.Analytics;
using Vornhaus.Shared;
using Vornhaus.Tidewell;
using Vornhaus.VornAds;

namespace Vornhaus.Fuzz;

/// <summary>
/// The answers the mediation layer, the house-ad layer and the analytics SDK read from the network: the
/// mediation keys, the region page, the creative base, the promoted projects with their texts, the
/// creative lists, and the collector's acknowledgement. Each is driven with its status and text.
/// </summary>
public static partial class FuzzReaders
{
    /// <summary>
    /// For the checks' own second parse of an answer: {"a":1,} and texts with comments are read,
    /// not thrown out. Nesting past the parser's default depth still throws a JsonException.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Each driver passes the same name on to Drive, so keep the two texts in step. A name that is
    /// not listed throws before any input is made.
    /// </summary>
    private static FuzzFigures RunAnswer(string reader, int inputs, ulong seed) => reader switch
    {
        "mediation keys answer" => KeysAnswer(inputs, seed),
        "region answer" => RegionAnswer(inputs, seed),
        "creative base answer" => CreativeBase(inputs, seed),
        "promoted projects answer" => PromotedProjects(inputs, seed),
        "creative list answer" => CreativeList(inputs, seed),
        "collector answer" => CollectorAnswer(inputs, seed),
        _ => throw new ArgumentException("No such reader: " + reader, nameof(reader)),
    };

    // ---- shapes every answer can take ----------------------------------------------------------------

    /// <summary>The words the server puts in its refusals, and ones the readers look for.</summary>
    private static readonly string[] Words = ["Failed", "Invalid", "No Data", "Sorry", "mismatch", "FAILED", "invalid", "No Promo Message Synced", "Id", "Data", "<html><body>502 Bad Gateway</body></html>", "null", "\u0000", "\uD800"];

    /// <summary>A request's outcome: mostly an answer, sometimes a failure with the transport's text.</summary>
    private static readonly Gen<(WebRequestResult Result, string Error)> Status = Gen.Frequency(
        (12, Gen.Const((WebRequestResult.Success, string.Empty))),
        (1, Gen.Const((WebRequestResult.ConnectionError, "Cannot connect to destination host"))),
        (1, Gen.Const((WebRequestResult.ProtocolError, "HTTP/1.1 500 Internal Server Error"))),
        (1, Gen.Const((WebRequestResult.DataProcessingError, "The answer is larger than 4096 bytes"))));

    /// <summary>Arrays and objects nested past any reader's depth limit, closed or not.</summary>
    private static readonly Gen<string> Deep = Gen.Select(Gen.Int[1, 400], Gen.OneOf("[", "{\"Data\":[", "{\"a\":"), Gen.Bool).Select((n, open, closed) =>
    {
        // The closer must undo all that one opener opened: {"Data":[ opens an object and an array,
        // so it needs both ]} in that order. Two rounds of it, closed, give
        // {"Data":[{"Data":[1]}]}.
        var close = open switch { "[" => "]", "{\"a\":" => "}", _ => "]}" };
        var sb = new StringBuilder();
        for (var i = 0; i < n; i++)
        {
            sb.Append(open);
        }

        // One value at the core keeps the closed form valid JSON, since {"a": needs something
        // after the colon. Three rounds of [ give [[[1]]].
        sb.Append('1');
        // Half of the texts stop right after the core value, so a reader meets deep nesting
        // together with an early end of input.
        if (closed)
        {
            for (var i = 0; i < n; i++)
            {
                sb.Append(close);
            }
        }

        return sb.ToString();
    });

    /// <summary>A prefix of the text, cut anywhere.</summary>
    private static Gen<string> Truncated(string text) => Gen.Int[0, Math.Max(0, text.Length - 1)].Select(n => text[..n]);

    /// <summary>The text with a refusal word (or a reader's marker) put in somewhere.</summary>
    private static Gen<string> WithWord(string text) => Gen.Select(Gen.OneOf(Words), Gen.Int[0, text.Length]).Select((w, at) => text.Insert(at, w));

    /// <summary>
    /// Fixed texts on the edges: nothing at all, bare scalars, a "Data" of the wrong kind, a byte
    /// order mark in front, a NUL or a spare brace behind. The list generators use them too, so one
    /// line of a two-line answer can be odd while the other is well formed.
    /// </summary>
    private static readonly Gen<string> Oddities = Gen.OneOf(
        "", " ", "\n", "\r\n", "null", "true", "0", "-1", "[]", "{}", "[null]", "{\"Data\":null}", "{\"Data\":{}}", "{\"Data\":[null]}", "{\"Data\":[[]]}",
        "{\"Data\":[1,2]}", "{\"Data\":\"x\"}", "<html>500</html>", "Failed", "Invalid", "No Data", "\uFEFF{\"Data\":[]}", "{\"Data\":[]}\u0000", "{\"Data\":[]}}");

    /// <summary>
    /// Any text an answer might hold, around a valid one and a structured generator of its own kind, as a
    /// request hands it over (decoded from UTF-8, so a broken sequence arrives as a replacement character).
    /// </summary>
    private static Gen<string> AnswerText(string valid, string[] keys, Gen<string> structured) => Gen.Frequency(
        (6, structured),
        (3, Mutated(valid)),
        (1, Truncated(valid)),
        (1, WithWord(valid)),
        (1, Shaped(keys, 8)),
        (1, Value(keys, 3)),
        (1, Deep),
        (1, Oddities),
        (1, Bytes.Select(b => Encoding.UTF8.GetString(b)))).Select(static t => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(t)));

    /// <summary>
    /// A record of the answer: each of its members mostly there, mostly with a value of its own kind, else
    /// null, a number past 32 bits, a string, an array or an object; now and then a stray or repeated member.
    /// </summary>
    private static Gen<string> Record(params (string Name, Gen<string> Value)[] fields)
    {
        var keys = fields.Select(static f => f.Name).ToArray();
        var wrong = Gen.Frequency((6, Leaf), (1, Value(keys, 2)), (1, Gen.OneOf(Words).Select(w => JsonSerializer.Serialize(w))));
        // Of 15 parts, 2 leave the member out (a null here), 10 give it a value of its own kind
        // and 3 a wrong one. The fold then joins the generators of the single members into one
        // generator of an array, in the order of the fields, starting from an empty array.
        var members = fields.Select(f => Gen.Frequency(
                (2, Gen.Const((string?)null)),
                (10, f.Value.Select(v => (string?)(JsonSerializer.Serialize(f.Name) + ":" + v))),
                (3, wrong.Select(v => (string?)(JsonSerializer.Serialize(f.Name) + ":" + v)))))
            .Aggregate(Gen.Const(Array.Empty<string?>()), static (all, m) => Gen.Select(all, m).Select(static (a, x) => (string?[])[.. a, x]));
        // Null stands for no extra member, which is the case for eight records in nine.
        var extra = Gen.Frequency((8, Gen.Const((string?)null)), (1, Gen.Select(Key(keys), Leaf).Select((k, v) => (string?)(JsonSerializer.Serialize(k) + ":" + v))));
        return Gen.Select(members, extra, Gen.Bool).Select((ms, x, reverse) =>
        {
            // Members left out are dropped before the join, or the text would hold empty places
            // between commas. A record that loses them all becomes {}.
            var list = ms.Where(static m => m is not null).ToList();
            if (x is not null)
            {
                // The middle place, together with the reversal below, lets a repeated member land
                // before or after its first occurrence, so either value can be the one that comes
                // last. With four members it goes in at index 2, with none at index 0.
                list.Insert(list.Count / 2, x);
            }

            if (reverse)
            {
                // Readers must not lean on the order of members, so half of the records are
                // written backwards.
                list.Reverse();
            }

            return "{" + string.Join(",", list) + "}";
        });
    }

    /// <summary>
    /// The words come out as JSON string literals, quotes and escapes included, so they can stand
    /// right after a colon.
    /// </summary>
    private static Gen<string> Quoted(params string[] words) => Gen.OneOf(words).Select(static w => JsonSerializer.Serialize(w));

    /// <summary>A "Data" list of records: mostly well formed, sometimes with a null or another kind among them.</summary>
    private static Gen<string> RecordList(Gen<string> record, int rows = 6)
    {
        // About one row in nine is null or a bare leaf, so a reader has to get past a bad row with
        // good ones around it.
        var row = Gen.Frequency((16, record), (1, Gen.Const("null")), (1, Leaf));
        // The row count starts at zero, so {"Data":[]} turns up as well. One time in thirteen the
        // whole line is replaced by an oddity.
        return Gen.Frequency(
            (12, row.Array[0, rows].Select(a => "{\"Data\":[" + string.Join(",", a) + "]}")),
            (1, Oddities));
    }

    /// <summary>A value for a row's member: any leaf, the domain's own words, or a nested value.</summary>
    private static Gen<string> RowValue(string[] keys, params string[] words) => Gen.Frequency(
        (5, Leaf),
        (5, Gen.OneOf(words).Select(w => JsonSerializer.Serialize(w))),
        (1, Gen.OneOf(Words).Select(w => JsonSerializer.Serialize(w))),
        (1, Value(keys, 1)));

    /// <summary>A "Data" list of rows: mostly objects with the row's member names, sometimes null or another kind.</summary>
    private static Gen<string> DataList(string[] keys, Gen<string> value, int rows = 6)
    {
        // Looser than RecordList: the one value generator serves all members, so a link may stand
        // where a number belongs. The drivers mix it in at a lower weight, as most of its rows fit
        // no real record.
        var row = Gen.Frequency((14, Members(keys, value, 6)), (1, Gen.Const("null")), (1, value));
        return Gen.Frequency(
            (12, row.Array[0, rows].Select(a => "{\"Data\":[" + string.Join(",", a) + "]}")),
            (1, Oddities),
            (1, Value(keys, 2)));
    }

    /// <summary>A member's text the way the record reader takes it: a string as it is, null as nothing, anything else as its JSON.</summary>
    private static string? TextOf(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Null => null,
        _ => e.GetRawText(),
    };

    /// <summary>The last occurrence of a member (the reader keeps the last one).</summary>
    private static JsonElement? Last(JsonElement obj, string name)
    {
        // Stays null when the member is missing, which differs from a member holding JSON null:
        // that one returns an element of kind Null. Names must match exactly, and obj has to be an
        // object or the enumeration throws. {"a":1,"a":2} gives 2.
        JsonElement? found = null;
        foreach (var p in obj.EnumerateObject())
        {
            if (p.Name == name)
            {
                found = p.Value;
            }
        }

        return found;
    }

    // ---- the mediation keys ----------------------------------------------------------------------------

    private static FuzzFigures KeysAnswer(int inputs, ulong seed)
    {
        // The check writes to the shared TWSettings.Instance, so process state is reset before the
        // run and once more in the finally block, which also runs when Drive throws.
        ProcessState.ResetAll();
        try
        {
            string[] bannerKeys = ["Platform", "BannerSize", "BannerPosition", "AdTimer", "Data"];
            string[] keyKeys = ["Platform", "Network", "AdKey", "Data"];
            // "google" and " Google" are near misses: the check below compares the text exactly,
            // so rows with them must not set the Google key.
            string[] platforms = ["Google", "Apple", "Amazon", "UDP", "google", "", " Google"];
            string[] networks = ["ISKey", "AdmobAppId", "FBAppId", "GAGameKey", "GASecretKey", "FPGameId", "FPAPIKey", "iskey", "Other"];
            // Two lines, banner rows first and key rows second. The key is padded on purpose: "
            // abc123def " must be stored as "abc123def".
            const string valid = "{\"Data\":[{\"Platform\":\"Google\",\"BannerSize\":3,\"BannerPosition\":1,\"AdTimer\":12}]}\n"
                + "{\"Data\":[{\"Platform\":\"Google\",\"Network\":\"ISKey\",\"AdKey\":\" abc123def \"},{\"Platform\":\"Apple\",\"Network\":\"FBAppId\",\"AdKey\":\"fb-1\"}]}";
            var number = Gen.Frequency((4, Gen.OneOf("1", "2", "3", "4", "0", "12", "12.5", "-1")), (1, Leaf));
            var banners = Gen.Frequency(
                (3, RecordList(Record(("Platform", Quoted(platforms)), ("BannerSize", number), ("BannerPosition", number), ("AdTimer", number)))),
                (1, DataList(bannerKeys, RowValue(bannerKeys, platforms))));
            var keyRows = Gen.Frequency(
                (3, RecordList(Record(("Platform", Quoted(platforms)), ("Network", Quoted(networks)), ("AdKey", Quoted(" k-1 ", "key-2", "abc123def", "", " "))))),
                (1, DataList(keyKeys, RowValue(keyKeys, [.. platforms, .. networks, " k-1 ", "key-2", "abc123def"]))));
            // "\n\n" leaves the second line empty and pushes the key rows to the third. "\r" and a
            // space do not part lines for the check below, so both lists then share one line. The
            // tail, in one of seven, adds text after the key rows.
            var twoLines = Gen.Select(banners, Gen.OneOf("\n", "\r\n", "\n\n", "\r", " "), keyRows, Gen.Frequency((6, Gen.Const(string.Empty)), (1, Gen.OneOf("\n", "\nNo Data", "\n{}", "\r\n[]"))))
                .Select((a, sep, b, tail) => a + sep + b + tail);
            var gen = Gen.Select(Status, AnswerText(valid, [.. bannerKeys, .. keyKeys], twoLines));

            return Drive("mediation keys answer", gen, inputs, seed, input =>
            {
                var (result, error) = input.Item1;
                var body = input.Item2;
                var settings = TWSettings.Instance;
                // Set again for each input, because an accepted answer before it has changed the
                // stored key. The known "shipped-key" makes any write during a refusal show up.
                settings.Platform = Platforms.Google;
                settings.MEDKEY_Google = "shipped-key";
                var answer = Tidewell.Tidewell.ReadKeysAnswer(result, error, body);
                // Either half missing counts as a refusal of the whole answer; there is no
                // half-accepted state.
                if (answer.Banners is null || answer.Keys is null)
                {
                    // A refusal says why, and leaves the shipped key.
                    return (answer.Line.Length > 0 || error.Length == 0) && TWSettings.Instance.MEDKEY_Google == "shipped-key" ? Outcome.Refused : Outcome.OutOfRange;
                }

                // The words and "No Data" refuse a plain-text answer only; inside JSON rows they are content.
                if (result != WebRequestResult.Success || (!SharedUtils.IsJsonAnswer(body)
                    && (body.Contains("Failed", StringComparison.Ordinal) || body.Contains("Invalid", StringComparison.Ordinal) || body.Contains("No Data", StringComparison.Ordinal))))
                {
                    // The words are matched with their case, so "FAILED" or "invalid" in a
                    // plain-text answer does not lead here, while "Failed" and "Invalid" do.
                    return Outcome.OutOfRange;
                }

                // Stored as the game stores it, the Google key is that of the last Google "ISKey" row, trimmed.
                TWSettings.SetMediationDataFromServer(answer.Banners, answer.Keys);
                // Index 0 holds the banner rows and index 1 the key rows. The check relies on the
                // reader having refused an answer of a single line, for which index 1 would not
                // exist.
                var lines = body.Split(["\r\n", "\n"], StringSplitOptions.None);
                // Remains empty when no row fits: an accepted answer without a Google "ISKey" row
                // must clear the key, not keep "shipped-key".
                var expected = string.Empty;
                // A second line that does not open an object is not parsed and leaves the expected
                // key empty. This also makes sure that the root handed to Last is an object.
                if (lines[1].TrimStart().StartsWith('{'))
                {
                    using var doc = JsonDocument.Parse(lines[1], Lenient);
                    if (Last(doc.RootElement, "Data") is { ValueKind: JsonValueKind.Array } rows)
                    {
                        foreach (var row in rows.EnumerateArray())
                        {
                            if (row.ValueKind == JsonValueKind.Object
                                && Last(row, "Platform") is { } p && TextOf(p) == "Google"
                                && Last(row, "Network") is { } n && TextOf(n) == "ISKey")
                            {
                                // Each fitting row overwrites the one before, even with nothing: a
                                // later row whose AdKey is missing or null makes the expected key
                                // empty. An AdKey of 12, a number, is expected as the text "12".
                                expected = (Last(row, "AdKey") is { } k ? TextOf(k) ?? string.Empty : string.Empty).Trim();
                            }
                        }
                    }
                }

                return TWSettings.Instance.MEDKEY_Google == expected ? Outcome.Accepted : Outcome.RoundTripBroken;
            }, i => i.Item1.Result + ": " + i.Item2);
        }
        finally
        {
            ProcessState.ResetAll();
        }
    }

    // ---- the region page ---------------------------------------------------------------------------------

    private static FuzzFigures RegionAnswer(int inputs, ulong seed)
    {
        const string member = "is_request_in_eea_or_unknown";
        // "is_request_in_eea" is the start of the real member's name, so a reader that matches
        // loosely would take it for the real one.
        string[] keys = [member, "is_request_in_eea", "consent", "Data"];
        const string valid = "{\"is_request_in_eea_or_unknown\":true}";
        // Beside whole objects there are texts with the one member holding a leaf or a nested
        // value, and texts that hold it twice. With true first and false second the check expects
        // NotInEEA, as the last one decides.
        var structured = Gen.Frequency(
            (4, Members(keys, Leaf, 3)),
            (2, Leaf.Select(v => "{\"" + member + "\":" + v + "}")),
            (1, Gen.Select(Leaf, Leaf).Select((a, b) => "{\"" + member + "\":" + a + ",\"" + member + "\":" + b + "}")),
            (1, Value(keys, 2).Select(v => "{\"" + member + "\":" + v + "}")));
        var gen = Gen.Select(Status, AnswerText(valid, keys, structured));
        return Drive("region answer", gen, inputs, seed, input =>
        {
            var (result, error) = input.Item1;
            var body = input.Item2;
            var region = TW_PrivacyConsent.ReadRegionAnswer(result, error, body, out var line);
            // Checked before the status is looked at, so the line's opening and a defined region
            // are demanded of failed requests too.
            if (!Enum.IsDefined(region) || !line.StartsWith("Region Status : ", StringComparison.Ordinal))
            {
                return Outcome.OutOfRange;
            }

            if (result != WebRequestResult.Success)
            {
                // The body has no say when the request failed: even a valid one with true in it
                // must give Unknown.
                return region == EEARegionStatus.Unknown ? Outcome.Refused : Outcome.OutOfRange;
            }

            // true is the EEA; false, null or no member is outside it; no object is unknown.
            EEARegionStatus? expected = null;
            // While expected stays null there is no forecast, and whatever region the reader chose
            // passes the comparison below.
            try
            {
                using var doc = JsonDocument.Parse(body, Lenient);
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    expected = EEARegionStatus.Unknown;
                }
                else
                {
                    // Every occurrence of the member is read; one of another kind may make the answer unreadable.
                    var kinds = doc.RootElement.EnumerateObject().Where(p => p.Name == member).Select(static p => p.Value.ValueKind).ToList();
                    // Worked through: false then true gives InEEA, true then null gives NotInEEA,
                    // and a string anywhere among them gives null, so the region is not compared.
                    expected = kinds.Count == 0 ? EEARegionStatus.NotInEEA
                        : kinds.Any(static k => k is not (JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null)) ? null
                        : kinds[^1] == JsonValueKind.True ? EEARegionStatus.InEEA
                        : EEARegionStatus.NotInEEA;
                }
            }
            catch (JsonException)
            {
                // Broken text, empty text and nesting past the parser's limit all end here, and
                // the reader has to call them Unknown.
                expected = EEARegionStatus.Unknown;
            }

            if (expected is { } e && e != region)
            {
                return Outcome.RoundTripBroken;
            }

            // A successful request with an unreadable body counts as refused, so the figures keep
            // readable and unreadable answers apart.
            return region == EEARegionStatus.Unknown ? Outcome.Refused : Outcome.Accepted;
        }, i => i.Item1.Result + ": " + i.Item2);
    }

    // ---- the house-ad catalogue ----------------------------------------------------------------------------

    private static FuzzFigures CreativeBase(int inputs, ulong seed)
    {
        var address = Gen.Select(Gen.OneOf("http://", "https://", "file://", "ftp://", "javascript:", "HTTP://", "//", "", "http:/", "data:text/html,"), Gen.OneOf("backend.example", "127.0.0.1:5080", "[::1]", "", "a b", "x\u0000y", "h\u00e9te.example"), Gen.OneOf("/", "/base/", "", "?q=", "#f", "/../", "/%zz/"), Gen.OneOf("", " ", "\n", "\r\n", " trailing words"))
            .Select((scheme, host, path, tail) => scheme + host + path + tail);
        // The raw strings run up to 70,000 characters to reach any size limit. The trip through
        // UTF-8 turns a lone surrogate into the replacement character, as a real request would
        // deliver it; doing it twice for AnswerText changes nothing.
        var gen = Gen.Select(Status, Gen.Frequency((6, address), (2, AnswerText("http://backend.example/", ["Data"], address)), (1, Gen.String[Gen.Char, 0, 70_000]))).Select(static (st, t) => (st, Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(t))));
        return Drive("creative base answer", gen, inputs, seed, input =>
        {
            var (result, error) = input.Item1;
            var text = input.Item2;
            var answer = global::VornAds.ReadCreativeBase(result, error, text);
            if (answer.Value is null)
            {
                // A refusal must carry its log line with this exact opening; a null line is out of
                // range.
                return answer.Line is { } l && l.StartsWith("Failed to fetch URL: ", StringComparison.Ordinal) ? Outcome.Refused : Outcome.OutOfRange;
            }

            // Only an answer that is a web address becomes the base of every download, as sent.
            return result == WebRequestResult.Success
                && answer.Value == text + VornURLs.AdsFolder
                && Uri.TryCreate(answer.Value, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
                ? Outcome.Accepted
                : Outcome.OutOfRange;
        }, i => i.Item1.Result + ": " + i.Item2);
    }

    /// <summary>Ids, names and links of the creative records, near the edges the readers must hold.</summary>
    private static readonly string[] ProjectWords = ["21", "22", "0", "-1", "2147483647", "21.0", "21.5", "1e3", "\"21\""];

    private static string[] CreativeKeys => ["Name", "Project", "AdType", "FileLink", "DownloadLink", "Data"];

    private static Gen<string> CreativeRows()
    {
        var keys = CreativeKeys;
        // Beside plain links these hold a step to the parent folder, an absolute path, a
        // backslash, a full address and a folder of another project. Link and project are picked
        // apart from each other, so a row of project 22 often points into 21/.
        var link = Gen.OneOf("21/icon.png", "22/a.png", "21/v.mp4", "", "21/../x", "/etc/passwd", "22/", "21\\a.png", "http://x/21/a.png", "21/a b.png", "23/a.png");
        var value = Gen.Frequency((3, RowValue(keys, "Game 21", "https://store.example/21", "")), (3, Gen.OneOf(ProjectWords)), (3, link.Select(l => JsonSerializer.Serialize(l))), (2, Gen.OneOf("1", "2", "4", "7", "3", "-7")));
        var record = Record(
            ("Name", Quoted("Game 21", "", "Game 22")),
            ("Project", Gen.OneOf("21", "22", "0", "-1", "23")),
            ("AdType", Gen.OneOf("1", "2", "4", "7", "3")),
            ("FileLink", link.Select(static l => JsonSerializer.Serialize(l))),
            ("DownloadLink", Quoted("https://store.example/21", "")));
        // More rows than the usual six, so that several fall on the same project and its link
        // arrays grow past one entry.
        return Gen.Frequency((3, RecordList(record, 12)), (1, DataList(keys, value, 10)));
    }

    private static FuzzFigures PromotedProjects(int inputs, ulong seed)
    {
        string[] idKeys = ["Project", "Id", "Data"];
        string[] textKeys = ["Project", "PromoMessage", "Data"];
        const string valid = "{\"Data\":[{\"Id\":21},{\"Id\":22}]}\n{\"Data\":[{\"Project\":21,\"PromoMessage\":\"Play 21!\"},{\"Project\":22,\"PromoMessage\":\"Play 22!\"}]}";
        var id = Gen.OneOf(ProjectWords);
        // A record names its project by "Project" or by "Id", half and half, so both spellings are
        // driven.
        var ids = Gen.Frequency(
            (3, RecordList(Gen.Frequency((1, Record(("Project", id))), (1, Record(("Id", id)))))),
            (1, DataList(idKeys, Gen.Frequency((4, id), (2, Leaf)))));
        var texts = Gen.Frequency(
            (3, RecordList(Record(("Project", id), ("PromoMessage", Quoted("Play now!", "", " ", "Play 21!"))))),
            (1, DataList(textKeys, Gen.Frequency((3, id), (3, RowValue(textKeys, "Play now!", "", "Sorry, no", "Never failed"))))));
        var twoLines = Gen.Select(ids, Gen.OneOf("\n", "\r\n", "\n\n"), texts, Gen.Frequency((6, Gen.Const(string.Empty)), (1, Gen.OneOf("\n", "\nNo Promo Message Synced", "\n{}"))))
            .Select((a, sep, b, tail) => a + sep + b + tail);
        var gen = Gen.Select(Status, AnswerText(valid, [.. idKeys, .. textKeys], twoLines));

        // The catalogue is built from the answer against one fixed creative list, as request 3 would.
        var creatives = JsonHelper.FromJson<CrossPromoURL>("{\"Data\":[{\"Name\":\"Game 21\",\"Project\":21,\"AdType\":1,\"FileLink\":\"21/icon.png\",\"DownloadLink\":\"https://store.example/21\"},{\"Name\":\"Game 21\",\"Project\":21,\"AdType\":2,\"FileLink\":\"21/a.png\",\"DownloadLink\":\"https://store.example/21\"},{\"Name\":\"Game 22\",\"Project\":22,\"AdType\":7,\"FileLink\":\"22/iv.mp4\",\"DownloadLink\":\"\"}]}");
        return Drive("promoted projects answer", gen, inputs, seed, input =>
        {
            var (result, error) = input.Item1;
            var text = input.Item2;
            var answer = global::VornAds.ReadPromotedProjects(result, error, text);
            if (answer.Value is null)
            {
                // After a failed request the line must be the transport's own error text. When the
                // request succeeded, a refusal is taken whatever its line says.
                return result != WebRequestResult.Success && answer.Line != error ? Outcome.OutOfRange : Outcome.Refused;
            }

            // An accepted answer must come from a successful request and show no error word. The
            // "No Promo Message Synced" marker counts in plain text only; inside a JSON row it is
            // just a promo message.
            if (result != WebRequestResult.Success || SharedUtils.HasError_TW(text)
                || (text.Contains("No Promo Message Synced", StringComparison.Ordinal) && !SharedUtils.IsJsonAnswer(text)))
            {
                return Outcome.OutOfRange;
            }

            return CatalogueHolds(answer.Value.Projects, answer.Value.Texts, creatives) ? Outcome.Accepted : Outcome.OutOfRange;
        }, i => i.Item1.Result + ": " + i.Item2);
    }

    private static FuzzFigures CreativeList(int inputs, ulong seed)
    {
        const string valid = "{\"Data\":[{\"Name\":\"Game 21\",\"Project\":21,\"AdType\":1,\"FileLink\":\"21/icon.png\",\"DownloadLink\":\"https://store.example/21\"},{\"Name\":\"Game 21\",\"Project\":21,\"AdType\":2,\"FileLink\":\"21/a.png\",\"DownloadLink\":\"https://store.example/21\"}]}";
        var gen = Gen.Select(Status, AnswerText(valid, CreativeKeys, CreativeRows()));
        // Set against the texts below, these cover a project with a text (21), one with an empty
        // text (22), the id 0 with a text and a negative id without any.
        int[] projects = [21, 22, 0, -1];
        var texts = JsonHelper.FromJson<PromoText>("{\"Data\":[{\"Project\":21,\"PromoMessage\":\"Play 21!\"},{\"Project\":22,\"PromoMessage\":\"\"},{\"Project\":0,\"PromoMessage\":\"Zero\"}]}");
        return Drive("creative list answer", gen, inputs, seed, input =>
        {
            var (result, error) = input.Item1;
            var text = input.Item2;
            var answer = global::VornAds.ReadCreatives(result, error, text);
            if (answer.Value is null)
            {
                return result != WebRequestResult.Success && answer.Line != error ? Outcome.OutOfRange : Outcome.Refused;
            }

            if (result != WebRequestResult.Success || SharedUtils.HasError_TW(text))
            {
                return Outcome.OutOfRange;
            }

            return CatalogueHolds(projects, texts, answer.Value) ? Outcome.Accepted : Outcome.OutOfRange;
        }, i => i.Item1.Result + ": " + i.Item2);
    }

    /// <summary>
    /// Builds the catalogue as the controller does and checks what the views will read: one entry per
    /// project, format lists of valid positions without repeats, and every listed file a link of its own
    /// project that the cache accepts, with the texts and icon its format shows.
    /// </summary>
    private static bool CatalogueHolds(int[] projects, PromoText[] texts, CrossPromoURL[] records)
    {
        // A new instance for each input, so no list carries entries over from the input before.
        var ads = new global::VornAds();
        ads.BuildCatalogue(projects, texts, records);
        if (ads.adData.Count != projects.Length)
        {
            return false;
        }

        for (var i = 0; i < projects.Length; i++)
        {
            var e = ads.adData[i];
            string?[] links = [.. e.interstitialFileLink ?? [], .. e.videoFileLink ?? [], .. e.interstitialVideoLink ?? []];
            // An empty link is allowed as a gap in its array, a null one is not. Any other link
            // has to be one the cache accepts for this very project. Missing arrays count as
            // empty, and a missing promoMessage passes here; the format lists below are stricter.
            if (e.project != projects[i] || links.Any(l => l is null || (l.Length > 0 && !CreativeCache.IsSafeLink(l, e.project))) || e.promoMessage?.Any(static m => m is null) == true)
            {
                return false;
            }
        }

        // The range is tested before the entry is read, so a bad position gives false and not an
        // exception. A list such as [0, 0] fails for its repeat.
        bool Listed(List<int> list, Func<AdData, bool> complete) =>
            list.Distinct().Count() == list.Count && list.All(i => i >= 0 && i < projects.Length && complete(ads.adData[i]));
        // The icon is not among the links gathered in the loop above, so this is where its link is
        // checked.
        static bool Icon(AdData e) => e.iconFileLink is { Length: > 0 } l && CreativeCache.IsSafeLink(l, e.project);
        // One entry in the array is enough, even an empty string.
        static bool Promo(AdData e) => e.promoMessage is { Length: > 0 };
        static bool Has(string[]? links) => links is { } ls && ls.Any(static l => l.Length > 0);
        // Each format asks for just what it shows: icons need an icon, banners add a text, and the
        // interstitial and native kinds add a file as well. Plain video asks only for its file, so
        // a project without icon or text may be listed there.
        return Listed(ads.IconAds, Icon)
            && Listed(ads.BannerAds, e => Icon(e) && Promo(e))
            && Listed(ads.InterstitialAds, e => Icon(e) && Promo(e) && Has(e.interstitialFileLink))
            && Listed(ads.NativeAds, e => Icon(e) && Promo(e) && Has(e.interstitialFileLink))
            && Listed(ads.VideoAds, e => Has(e.videoFileLink))
            && Listed(ads.InterstitialVideoAds, e => Icon(e) && Promo(e) && Has(e.interstitialVideoLink))
            && Listed(ads.NativeVideoAds, e => Icon(e) && Promo(e) && Has(e.interstitialVideoLink));
    }

    // ---- the analytics collector -----------------------------------------------------------------------------

    private static FuzzFigures CollectorAnswer(int inputs, ulong seed)
    {
        string[] keys = ["Stored", "Duplicate", "Data"];
        const string valid = "{\"Stored\":5,\"Duplicate\":false}";
        var structured = Gen.Frequency(
            (4, Members(keys, Leaf, 3)),
            (3, Leaf.Select(v => "{\"Stored\":" + v + ",\"Duplicate\":false}")),
            (1, Value(keys, 2).Select(v => "{\"Stored\":" + v + "}")));
        // The batch size is zero, an everyday one or within ten of int.MaxValue, in equal shares;
        // the last would bring out an overflow in the reader's counting.
        var gen = Gen.Select(Gen.Frequency((1, Gen.Const(0)), (1, Gen.Int[0, 500]), (1, Gen.Int[int.MaxValue - 10, int.MaxValue])), AnswerText(valid, keys, structured));
        return Drive("collector answer", gen, inputs, seed, input =>
        {
            var (sent, answer) = input;
            var stored = DesktopAnalytics.StoredIn(answer, sent);

            // The collector cannot store more events than a batch holds, nor fewer than none.
            if (stored < 0 || stored > sent)
            {
                // With a batch of 3 events, a result of 5 ends here even if the answer itself says
                // "Stored":5. With a batch of none, only 0 passes.
                return Outcome.OutOfRange;
            }

            // Zero counts as refused, be it from an unreadable answer or from one that plainly
            // says "Stored":0.
            return stored > 0 ? Outcome.Accepted : Outcome.Refused;
        }, i => i.Item1 + " events: " + i.Item2);
    }
}

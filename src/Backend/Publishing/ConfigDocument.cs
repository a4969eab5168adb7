/*
 * Turns configuration into JSON and into flat dotted keys, so that two states can be compared key
 * by key. BuildAsync gathers one platform's state from the store into a ProjectDocument, ToJson
 * gives it a fixed shape, and Flatten, Diff and Unflatten work on that shape. Documents are
 * compared as JSON text, so the same state must give the same text; the sorted dictionaries and
 * the fixed order of members see to that. ChangedBy replays a scope's revisions, oldest first, to
 * name who last changed a key. The store is only read here, and inputs are cloned rather than
 * changed.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Publishing;

/// <summary>
/// Developer is the developer's name, not an id. ConfigService.ApplyProjectAsync relies on the
/// record's value equality to see whether the project needs an update.
/// </summary>
internal sealed record ProjectPart(string Name, string Developer, Brand Brand, ProjectCategory Category);

internal sealed record PlacementPart(PlacementType Type, int Use);

/// <summary>
/// ConfigReader accepts a size of 1 to 4, a position of 1 or 2 and a finite timer of zero or more;
/// BuildAsync takes the stored values as they are.
/// </summary>
internal sealed record BannerPart(int Size, int Position, double Timer);

/// <summary>
/// A null Platform means the creative is for all platforms, so it shows in the document of each
/// one.
/// </summary>
internal sealed record CreativePart(string Name, AdType Type, string File, Platform? Platform, string? DownloadLink);

/// <summary>
/// A scope's document read into its parts. Null switches: the project has no record on the platform (the
/// project-wide parts can still be published there).
/// </summary>
internal sealed class ProjectDocument
{
    public required ProjectPart Project { get; set; }

    public ProjectSwitches? Switches { get; set; }

    public SortedDictionary<PlacementName, PlacementPart> Placements { get; init; } = [];

    public BannerPart? Banner { get; set; }

    public SortedDictionary<string, string> Keys { get; init; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The order counts: Flatten treats the list as one value, so [3, 5] and [5, 3] differ.
    /// </summary>
    public List<int> Promotes { get; set; } = [];

    public SortedDictionary<string, string> PromoTexts { get; init; } = new(ConfigDocument.IdOrder);

    public SortedDictionary<string, CreativePart> Creatives { get; init; } = new(ConfigDocument.IdOrder);
}

/// <summary>The document's JSON shape, its flattening to dotted keys and the diff by key.</summary>
internal static class ConfigDocument
{
    public const string NewPrefix = "new";

    /// <summary>Ids by number, then the drafts' "new..." keys by text.</summary>
    public static readonly IComparer<string> IdOrder = Comparer<string>.Create((a, b) =>
    {
        // Only plain digits count as a number, so "2" comes before "10", and both before "new1".
        // Ids of equal number are one key to the sorted dictionaries: "07" and "7" would meet, but
        // ConfigReader.IsId turns "07" down.
        var na = int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var x);
        var nb = int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var y);
        return na && nb ? x.CompareTo(y) : na ? -1 : nb ? 1 : string.CompareOrdinal(a, b);
    });

    /// <summary>
    /// ConfigReader.ReadProject accepts these top-level names and reports any other as a problem,
    /// so a new section has to be added here too.
    /// </summary>
    public static readonly string[] ProjectSections = ["project", "switches", "placements", "banner", "keys", "promotes", "promoTexts", "creatives"];

    /// <summary>The parts every platform of a project shares (a change to them follows to the other platforms).</summary>
    public static readonly string[] ProjectWideSections = ["project", "promotes", "promoTexts", "creatives"];

    public static string ETagOf(long revision) => "\"" + revision.ToString(CultureInfo.InvariantCulture) + "\"";

    /// <summary>
    /// Reverse of ETagOf: "12" in its quotes gives 12. Null comes back for a missing tag, for
    /// absent quotes, for a weak tag such as W/"12" and for a number too large for a long.
    /// </summary>
    public static long? RevisionOf(string? etag)
    {
        var text = etag?.Trim();
        // Three characters are the least a tag can have: two quotes and one digit.
        if (text is null || text.Length < 3 || text[0] != '"' || text[^1] != '"')
        {
            return null;
        }
        return long.TryParse(text[1..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    /// <summary>How keys show to those who may not read them: the last four characters.</summary>
    public static string MaskKey(string key) => "••••" + (key.Length > 4 ? key[^4..] : "");

    /// <summary>A copy of a project's document with every mediation key masked, for those who may not read them.</summary>
    public static JsonObject Masked(JsonObject document)
    {
        ArgumentNullException.ThrowIfNull(document);
        // The masks go into a clone, so the caller's document keeps the real keys.
        var copy = (JsonObject)document.DeepClone();
        if (copy["keys"] is JsonObject keys)
        {
            // The names are copied to a list first, because the loop assigns into the object it
            // would otherwise be enumerating.
            foreach (var network in keys.Select(p => p.Key).ToList())
            {
                if (keys[network] is JsonValue v && v.TryGetValue<string>(out var key))
                {
                    keys[network] = MaskKey(key);
                }
            }
        }
        return copy;
    }

    /// <summary>Changes with the values of mediation keys masked.</summary>
    public static IReadOnlyList<KeyChange> Masked(IReadOnlyList<KeyChange> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        // For an added or removed key one side is null and stays null, so the change still reads
        // as added or removed. Text is masked; other values are cloned.
        static JsonNode? Mask(JsonNode? value) => value is JsonValue v && v.TryGetValue<string>(out var key) ? MaskKey(key) : value?.DeepClone();
        return [.. changes.Select(c => c.Key.StartsWith("keys.", StringComparison.Ordinal) ? c with { Before = Mask(c.Before), After = Mask(c.After) } : c)];
    }

    // ---- to JSON --------------------------------------------------------------------------------------

    public static JsonObject ToJson(ProjectDocument d)
    {
        // Same compares the names, spelling and member order made here as text. Changing any of
        // them makes stored revisions differ from the tables, and ConfigService.LatestAsync then
        // writes new baselines.
        var placements = new JsonObject();
        foreach (var (name, p) in d.Placements)
        {
            placements[name.ToString()] = new JsonObject { ["type"] = p.Type.ToString(), ["use"] = p.Use };
        }
        var keys = new JsonObject();
        foreach (var (network, key) in d.Keys)
        {
            keys[network] = key;
        }
        var texts = new JsonObject();
        foreach (var (id, text) in d.PromoTexts)
        {
            texts[id] = text;
        }
        var creatives = new JsonObject();
        foreach (var (id, c) in d.Creatives)
        {
            creatives[id] = new JsonObject
            {
                ["name"] = c.Name,
                ["type"] = c.Type.ToString(),
                ["file"] = c.File,
                ["platform"] = c.Platform?.ToString(),
                ["downloadLink"] = c.DownloadLink,
            };
        }
        // Missing switches or a missing banner are written as null, not left out. Flatten then
        // gives the one key "banner"; once a banner is set, that key counts as removed, and
        // "banner.size", "banner.position" and "banner.timer" as added.
        return new JsonObject
        {
            ["project"] = new JsonObject
            {
                ["name"] = d.Project.Name,
                ["developer"] = d.Project.Developer,
                ["brand"] = d.Project.Brand.ToString(),
                ["category"] = d.Project.Category.ToString(),
            },
            ["switches"] = d.Switches is not { } s ? null : new JsonObject
            {
                ["testAds"] = s.TestAds,
                ["showAds"] = s.ShowAds,
                ["showCrossPromo"] = s.ShowCrossPromo,
                ["enableLog"] = s.EnableLog,
                ["campaignType"] = s.CampaignType.ToString(),
                ["campaignOverride"] = s.CampaignOverride.ToString(),
                ["storeLink"] = s.StoreLink,
            },
            ["placements"] = placements,
            ["banner"] = d.Banner is not { } b ? null : new JsonObject { ["size"] = b.Size, ["position"] = b.Position, ["timer"] = b.Timer },
            ["keys"] = keys,
            ["promotes"] = new JsonArray([.. d.Promotes.Select(p => (JsonNode)p)]),
            ["promoTexts"] = texts,
            ["creatives"] = creatives,
        };
    }

    public static JsonObject BasesToJson(IReadOnlyDictionary<string, string> bases)
    {
        var o = new JsonObject();
        // Sorting by type makes the text independent of the order in which the dictionary lists
        // its entries.
        foreach (var (type, url) in bases.OrderBy(b => b.Key, StringComparer.Ordinal))
        {
            o[type] = url;
        }
        return new JsonObject { ["bases"] = o };
    }

    /// <summary>A project's document on one platform as the tables hold it; null for an unknown project.</summary>
    public static async Task<ProjectDocument?> BuildAsync(IBackendStore store, int projectId, Platform platform, CancellationToken ct)
    {
        var project = await store.GetProjectAsync(projectId, ct).ConfigureAwait(false);
        if (project is null)
        {
            return null;
        }
        // A developer id without a match gives an empty name, not an error.
        var developer = (await store.ListDevelopersAsync(ct).ConfigureAwait(false)).FirstOrDefault(d => d.Id == project.DeveloperId)?.Name ?? "";
        var switches = (await store.ListPlatformsAsync(projectId, ct).ConfigureAwait(false)).FirstOrDefault(p => p.Platform == platform)?.Switches;
        var d = new ProjectDocument
        {
            Project = new ProjectPart(project.Name, developer, project.Brand, project.Category),
            Switches = switches,
            Banner = (await store.ListBannersAsync(projectId, ct).ConfigureAwait(false)).Where(b => b.Platform == platform)
                .Select(b => new BannerPart(b.BannerSize, b.BannerPosition, b.AdTimer)).FirstOrDefault(),
            Promotes = [.. await store.ListPromotionsAsync(projectId, ct).ConfigureAwait(false)],
        };
        // Switches, banner, placements and keys are filtered by platform. Project fields,
        // promotions and promo texts are not, so a change to them shows in the documents of the
        // other platforms too.
        foreach (var p in (await store.ListPlacementsAsync(projectId, ct).ConfigureAwait(false)).Where(p => p.Platform == platform))
        {
            d.Placements[p.Placement] = new PlacementPart(p.Type, p.Use);
        }
        foreach (var k in (await store.ListMediationKeysAsync(projectId, ct).ConfigureAwait(false)).Where(k => k.Platform == platform))
        {
            d.Keys[k.Network] = k.AdKey;
        }
        foreach (var t in await store.ListPromoTextsAsync([projectId], ct).ConfigureAwait(false))
        {
            d.PromoTexts[Id(t.Id)] = t.Message;
        }
        // A creative bound to another platform is left out here though it exists in the store;
        // ApplyProjectAsync has to allow for that when an id seems new.
        foreach (var c in (await store.ListCreativesAsync(projectId, ct).ConfigureAwait(false)).Where(c => c.Platform is null || c.Platform == platform))
        {
            d.Creatives[Id(c.Id)] = new CreativePart(c.Name, c.AdType, c.FileLink, c.Platform, c.DownloadLink);
        }
        return d;
    }

    public static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    // ---- flattening -----------------------------------------------------------------------------------

    /// <summary>Dotted keys to their values; objects are walked into, arrays ("promotes") and nulls are values.</summary>
    public static SortedDictionary<string, JsonNode?> Flatten(JsonObject document)
    {
        var flat = new SortedDictionary<string, JsonNode?>(StringComparer.Ordinal);
        void Walk(string prefix, JsonObject o)
        {
            foreach (var (name, value) in o)
            {
                var key = prefix.Length == 0 ? name : prefix + "." + name;
                // An empty object yields no key, so an empty "keys" section vanishes here and
                // Unflatten has to put it back.
                if (value is JsonObject inner)
                {
                    Walk(key, inner);
                }
                else
                {
                    // A JsonNode can have only one parent, so the value is cloned to be free for
                    // use in another tree.
                    flat[key] = value?.DeepClone();
                }
            }
        }
        Walk("", document);
        return flat;
    }

    /// <summary>
    /// Rebuilds the tree that Flatten took apart. With project set, it also puts back the sections
    /// that leave no key when empty, so the result has the shape ToJson gives.
    /// </summary>
    public static JsonObject Unflatten(IEnumerable<KeyValuePair<string, JsonNode?>> flat, bool project)
    {
        var root = new JsonObject();
        foreach (var (key, value) in flat)
        {
            var parts = key.Split('.');
            var o = root;
            for (var i = 0; i < parts.Length - 1; i++)
            {
                // A plain value in the way of a longer key gives way to an object: "banner" with
                // null followed by "banner.size" with 2 ends as a banner object.
                if (o[parts[i]] is not JsonObject next)
                {
                    next = new JsonObject();
                    o[parts[i]] = next;
                }
                o = next;
            }
            // The same rule for the other order: an object already built from longer keys is not
            // overwritten by a plain value.
            if (o[parts[^1]] is not JsonObject)
            {
                o[parts[^1]] = value?.DeepClone();
            }
        }
        if (project)
        {
            foreach (var section in new[] { "placements", "keys", "promoTexts", "creatives" })
            {
                root[section] ??= new JsonObject();
            }
            if (!root.ContainsKey("banner"))
            {
                root["banner"] = null;
            }
            if (!root.ContainsKey("switches"))
            {
                root["switches"] = null;
            }
        }
        return root;
    }

    public static string Text(JsonNode? value) => value?.ToJsonString() ?? "null";

    /// <summary>
    /// Member order and number spelling count, so 1 and 1.0 read from text differ. A missing node
    /// and a JSON null are the same here, which is why callers compare presence apart.
    /// </summary>
    public static bool Same(JsonNode? a, JsonNode? b) => string.Equals(Text(a), Text(b), StringComparison.Ordinal);

    /// <summary>Keys added, removed or changed from <paramref name="before"/> to <paramref name="after"/>, by key.</summary>
    public static List<KeyChange> Diff(IReadOnlyDictionary<string, JsonNode?> before, IReadOnlyDictionary<string, JsonNode?> after,
        IReadOnlyDictionary<string, (string By, DateTimeOffset At)> changedBy)
    {
        var changes = new List<KeyChange>();
        foreach (var key in before.Keys.Union(after.Keys).Order(StringComparer.Ordinal))
        {
            var had = before.TryGetValue(key, out var b);
            var has = after.TryGetValue(key, out var a);
            // Presence decides before value: a key that appears holding null is "added", not
            // unchanged. A timer going from 5 to 10 is "changed", and equal texts give no entry.
            var change = !had ? "added" : !has ? "removed" : Same(a, b) ? null : "changed";
            if (change is null)
            {
                continue;
            }
            var known = changedBy.TryGetValue(key, out var who);
            changes.Add(new KeyChange(key, change, b?.DeepClone(), a?.DeepClone(), known ? who.By : null, known ? who.At : null));
        }
        return changes;
    }

    /// <summary>
    /// Who published each key's value as of the last of <paramref name="revisions"/> (oldest first), and for
    /// keys gone by then who removed them; the baseline's values have no author.
    /// </summary>
    public static Dictionary<string, (string By, DateTimeOffset At)> ChangedBy(IEnumerable<ConfigRevisionRecord> revisions)
    {
        var who = new Dictionary<string, (string, DateTimeOffset)>(StringComparer.Ordinal);
        // Starting from nothing makes each key of the first revision count as new in it.
        IReadOnlyDictionary<string, JsonNode?> previous = new Dictionary<string, JsonNode?>();
        foreach (var r in revisions)
        {
            var flat = Flatten(Parse(r.Document));
            foreach (var key in flat.Keys.Union(previous.Keys))
            {
                var had = previous.TryGetValue(key, out var b);
                var has = flat.TryGetValue(key, out var a);
                // A key left alone keeps its earlier author: if revision 2 by A sets it and
                // revision 3 by B does not touch it, A stays.
                if (had == has && Same(a, b))
                {
                    continue;
                }
                // A baseline records what was found in the tables, so a key it changed loses its
                // author instead of getting the baseline's.
                if (r.Kind == "baseline")
                {
                    who.Remove(key);
                }
                else
                {
                    // Keys that are gone pass here as well, which names the one who removed them.
                    who[key] = (r.Author, r.At);
                }
            }
            previous = flat;
        }
        return who;
    }

    /// <summary>
    /// Malformed text, an array, a plain value and the text "null" end in a JsonException, so
    /// callers never get null.
    /// </summary>
    public static JsonObject Parse(string json) => JsonNode.Parse(json) as JsonObject ?? throw new JsonException("A document is a JSON object.");
}

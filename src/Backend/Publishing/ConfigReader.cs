/*
 * Checks the shape and values of a draft and turns it into typed parts without touching the store.
 * ReadProject and ReadBases walk the sections, and small helpers fetch one value each, adding a
 * problem under its dotted key when it does not fit. Reading goes on after a problem, so the
 * caller learns of as many as possible at once; the helpers then return filler values, which never
 * get out because a result is given only when no problem was found. Problems pile up in the
 * instance, so each document needs a new reader.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vornhaus.Backend.Hosting;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Publishing;

/// <summary>
/// Reads a draft into its parts with the rules the admin command line has always applied, each problem
/// named by its flattened key. What needs the store (developers, projects, files) is checked by the service.
/// </summary>
internal sealed class ConfigReader
{
    /// <summary>
    /// Nothing clears this list, so a second read with the same instance would fail on the first
    /// one's problems.
    /// </summary>
    private readonly List<ConfigProblem> problems = [];

    public IReadOnlyList<ConfigProblem> Problems => problems;

    private void Problem(string key, string message) => problems.Add(new ConfigProblem(key, message));

    /// <summary>
    /// Null means that Problems has at least one entry. What is returned has passed the rules here,
    /// but names and ids in it may still be unknown to the store.
    /// </summary>
    public ProjectDocument? ReadProject(JsonObject d)
    {
        foreach (var (name, _) in d)
        {
            if (!ConfigDocument.ProjectSections.Contains(name, StringComparer.Ordinal))
            {
                Problem(name, $"\"{name}\" is not a part of a project's document.");
            }
        }
        var project = Object(d, "project", required: true);
        // The empty texts only fill the record after Text has reported a problem; a missing
        // "project" is reported by Object and leaves the part null.
        var part = project is null ? null : new ProjectPart(
            Text(project, "project.name", "Project name", 100) ?? "",
            Text(project, "project.developer", "Developer", 100) ?? "",
            Name<Brand>(project, "project.brand"),
            Name<ProjectCategory>(project, "project.category"));

        ProjectSwitches? switches = null;
        // Object gives null both for absent switches and for a value of the wrong type, but
        // reports the latter, so a wrong type is not taken for "no switches".
        if (Object(d, "switches", required: false) is { } s)
        {
            switches = new ProjectSwitches(Bool(s, "switches.testAds"), Bool(s, "switches.showAds"), Bool(s, "switches.showCrossPromo"),
                Bool(s, "switches.enableLog"), Name<CampaignType>(s, "switches.campaignType"), Name<CampaignType>(s, "switches.campaignOverride"),
                Url(s, "switches.storeLink", "Store link"));
        }

        var placements = new SortedDictionary<PlacementName, PlacementPart>();
        foreach (var (name, node) in Object(d, "placements", required: false) ?? [])
        {
            var key = "placements." + name;
            // The name has to parse before the entry can be stored, since the dictionary is keyed
            // by the enum value.
            if (!Names<PlacementName>.TryParse(name, out var placement))
            {
                Problem(key, "A placement is one of " + string.Join(", ", Names<PlacementName>.All) + ".");
                continue;
            }
            if (node is not JsonObject p)
            {
                Problem(key, "A placement is an object with \"type\" and \"use\".");
                continue;
            }
            var use = Whole(p, key + ".use");
            if (use is not (0 or 1))
            {
                Problem(key + ".use", "Use is 1 to use the placement, 0 not to.");
            }
            placements[placement] = new PlacementPart(Name<PlacementType>(p, key + ".type"), use ?? 0);
        }
        // This runs after both sections are read, because it depends on the two together.
        if (switches is null && placements.Count > 0)
        {
            Problem("placements", "Placements need the platform's switches first.");
        }

        BannerPart? banner = null;
        if (Object(d, "banner", required: false) is { } b)
        {
            var size = Whole(b, "banner.size");
            var position = Whole(b, "banner.position");
            var timer = Number(b, "banner.timer");
            // Null is left out here because Whole has already reported it. A size of 5 gets this
            // message instead.
            if (size is not null and (< 1 or > 4))
            {
                Problem("banner.size", "Banner size is 1 to 4.");
            }
            if (position is not null and not (1 or 2))
            {
                Problem("banner.position", "Banner position is 1 (top) or 2 (bottom).");
            }
            // The check for a finite number is needed as well, since positive infinity is not
            // below zero.
            if (timer is < 0 || (timer is { } t && !double.IsFinite(t)))
            {
                Problem("banner.timer", "The banner timer is zero or more seconds.");
            }
            banner = new BannerPart(size ?? 1, position ?? 1, timer ?? 0);
        }

        var keys = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (network, _) in Object(d, "keys", required: false) ?? [])
        {
            var key = "keys." + network;
            if (!MediationNetworks.IsKnown(network))
            {
                Problem(key, "Network must be one of " + string.Join(", ", MediationNetworks.All) + ".");
                continue;
            }
            // The loop runs only if "keys" is an object with entries, so the cast holds. Text
            // looks up the part of the key after its last dot.
            keys[network] = Text(d["keys"]!.AsObject(), key, "Key", 200) ?? "";
        }

        var promotes = new List<int>();
        // A missing list and null both mean that nothing is promoted.
        switch (d["promotes"])
        {
            case null:
                break;
            case JsonArray list:
                foreach (var item in list)
                {
                    // The range is checked on the long before the cast, so 3000000000 is refused
                    // instead of wrapping to another project's id; 0 and 2.5 are refused too.
                    if (WholeValue(item) is { } whole && whole is > 0 and <= int.MaxValue && (int)whole is var id)
                    {
                        if (promotes.Contains(id))
                        {
                            Problem("promotes", $"Project {id} is promoted twice.");
                        }
                        promotes.Add(id);
                    }
                    else
                    {
                        Problem("promotes", "Promotes lists project ids.");
                    }
                }
                if (promotes.Count > Storage.StoreLimits.MaxPromotedProjects)
                {
                    Problem("promotes", $"A campaign promotes at most {Storage.StoreLimits.MaxPromotedProjects} projects, as many as the game asks " +
                        "creatives for in one request.");
                }
                break;
            default:
                Problem("promotes", "Promotes is a list of project ids.");
                break;
        }

        var texts = new SortedDictionary<string, string>(ConfigDocument.IdOrder);
        foreach (var (id, _) in Object(d, "promoTexts", required: false) ?? [])
        {
            var key = "promoTexts." + id;
            if (!IsId(id))
            {
                Problem(key, "A promo text is keyed by its id, or by \"new...\" for a new one.");
                continue;
            }
            texts[id] = Text(d["promoTexts"]!.AsObject(), key, "Promo text", 200) ?? "";
        }

        var creatives = new SortedDictionary<string, CreativePart>(ConfigDocument.IdOrder);
        foreach (var (id, node) in Object(d, "creatives", required: false) ?? [])
        {
            var key = "creatives." + id;
            if (!IsId(id))
            {
                Problem(key, "A creative is keyed by its id, or by \"new...\" for a new one.");
                continue;
            }
            if (node is not JsonObject c)
            {
                Problem(key, "A creative is an object with \"name\", \"type\", \"file\", \"platform\" and \"downloadLink\".");
                continue;
            }
            var file = Text(c, key + ".file", "File", 200) ?? "";
            // Takes what follows the first slash: "3/a.png" gives "a.png". Without a slash IndexOf
            // gives -1, so the whole text is the name. ConfigService.ReadAsync checks the folder
            // in front.
            var fileName = file[(file.IndexOf('/', StringComparison.Ordinal) + 1)..];
            if (file.Length > 0 && ContentRules.FileNameProblem(fileName) is { } fileProblem)
            {
                Problem(key + ".file", fileProblem);
            }
            else if (file.Length > 0 && !CreativeTypes.IsAllowed(fileName))
            {
                Problem(key + ".file", "A creative is one of " + string.Join(", ", CreativeTypes.ByExtension.Keys) + ".");
            }
            Platform? platform = null;
            // Missing or null means all platforms; a value that is present has to name one.
            if (c["platform"] is { } pl)
            {
                platform = Names<Platform>.TryParse(StringValue(pl), out var named) ? named : null;
                if (platform is null)
                {
                    Problem(key + ".platform", "Platform is one of " + string.Join(", ", Names<Platform>.All) + ", or null for all.");
                }
            }
            creatives[id] = new CreativePart(Text(c, key + ".name", "Name", 100) ?? "", Name<AdType>(c, key + ".type"), file, platform,
                Url(c, key + ".downloadLink", "Download link"));
        }

        // One problem anywhere is enough to give null, which keeps the filler values used above
        // from reaching the tables.
        return problems.Count > 0 || part is null ? null : new ProjectDocument
        {
            Project = part,
            Switches = switches,
            Placements = placements,
            Banner = banner,
            Keys = keys,
            Promotes = promotes,
            PromoTexts = texts,
            Creatives = creatives,
        };
    }

    public SortedDictionary<string, string>? ReadBases(JsonObject d)
    {
        foreach (var (name, _) in d)
        {
            if (name != "bases")
            {
                Problem(name, $"\"{name}\" is not a part of the bases document.");
            }
        }
        var bases = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (type, _) in Object(d, "bases", required: false) ?? [])
        {
            var key = "bases." + type;
            if (ContentRules.Problem(type, "URL type", 50) is { } typeProblem)
            {
                Problem(key, typeProblem);
                continue;
            }
            if (Url(d["bases"]!.AsObject(), key, "Base URL") is { } url)
            {
                // The closing slash makes one normal form: a base ending in "/cdn" is kept as
                // "/cdn/", so writing it with or without the slash is no change.
                bases[type] = url.EndsWith('/') ? url : url + "/";
            }
            else if (!problems.Any(p => p.Key == key))
            {
                Problem(key, "Base URL is empty.");
            }
        }
        return problems.Count > 0 ? null : bases;
    }

    /// <summary>
    /// Two kinds pass. A draft key starts with "new", has at most 40 characters and no dot, as a
    /// dot would split it when flattened keys are rebuilt. A stored id is a positive int in its
    /// plain form: "7" passes, while "07", "0" and an overflowing number do not.
    /// </summary>
    private static bool IsId(string id) =>
        (id.StartsWith(ConfigDocument.NewPrefix, StringComparison.Ordinal) && id.Length <= 40 && !id.Contains('.', StringComparison.Ordinal))
        || (int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0
            && ConfigDocument.Id(n) == id);

    /// <summary>
    /// Null means absent or wrong. Only a wrong type, or absence when required, leaves a problem,
    /// so callers that must tell the two apart have to look at the list.
    /// </summary>
    private JsonObject? Object(JsonObject parent, string key, bool required)
    {
        var name = key[(key.LastIndexOf('.') + 1)..];
        switch (parent[name])
        {
            case JsonObject o:
                return o;
            case null when !required:
                return null;
            default:
                Problem(key, $"\"{key}\" must be an object.");
                return null;
        }
    }

    /// <summary>
    /// Last part of a dotted key: "creatives.12.name" gives "name", and a key without a dot is
    /// returned whole.
    /// </summary>
    private static string Leaf(string key) => key[(key.LastIndexOf('.') + 1)..];

    /// <summary>
    /// The kind is checked first because GetValue would throw on a number or a boolean.
    /// </summary>
    private static string? StringValue(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// Accepts a number with no fraction however it is written: 2 and 2.0 both give 2, while 2.5
    /// and the text "2" give null.
    /// </summary>
    private static long? WholeValue(JsonNode? node)
    {
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number)
        {
            return null;
        }
        if (v.TryGetValue<long>(out var l))
        {
            return l;
        }
        // A node built in code from an int is not handed out as a long. ConfigService.WriteAsync
        // reads such nodes when it passes the output of ToJson back to ReadProject.
        if (v.TryGetValue<int>(out var i))
        {
            return i;
        }
        // Below 1e15 a double holds whole numbers exactly, so the cast loses nothing.
        return v.TryGetValue<double>(out var d) && d == Math.Floor(d) && Math.Abs(d) < 1e15 ? (long)d : null;
    }

    /// <summary>
    /// Null comes back only if the value is no text. A text that breaks the content rules is
    /// reported but still returned, so the caller can go on checking it.
    /// </summary>
    private string? Text(JsonObject o, string key, string what, int max)
    {
        var text = StringValue(o[Leaf(key)]);
        if (text is null)
        {
            Problem(key, $"{what} is a text.");
            return null;
        }
        if (ContentRules.Problem(text, what, max) is { } problem)
        {
            Problem(key, problem);
        }
        return text;
    }

    /// <summary>
    /// A missing or null link is allowed and gives null. An empty text is not the same: it is no
    /// absolute URL and is reported.
    /// </summary>
    private string? Url(JsonObject o, string key, string what)
    {
        var node = o[Leaf(key)];
        if (node is null)
        {
            return null;
        }
        var text = Text(o, key, what, 500);
        if (text is not null && !(Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)))
        {
            Problem(key, $"{what} must be an absolute http or https URL.");
        }
        return text;
    }

    /// <summary>
    /// The default returned after a problem is only filler for the enum; the problem keeps the
    /// document from being returned.
    /// </summary>
    private T Name<T>(JsonObject o, string key) where T : struct, Enum
    {
        if (Names<T>.TryParse(StringValue(o[Leaf(key)]), out var value))
        {
            return value;
        }
        Problem(key, $"\"{Leaf(key)}\" must be one of " + string.Join(", ", Names<T>.All) + ".");
        return default;
    }

    /// <summary>
    /// Only JSON true and false pass; the text "true" and the number 1 are reported.
    /// </summary>
    private bool Bool(JsonObject o, string key)
    {
        if (o[Leaf(key)] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
        {
            return v.GetValue<bool>();
        }
        Problem(key, $"\"{Leaf(key)}\" is true or false.");
        return false;
    }

    /// <summary>
    /// Narrows to int after a range check, so a large number becomes a problem and not a wrapped
    /// value.
    /// </summary>
    private int? Whole(JsonObject o, string key)
    {
        if (WholeValue(o[Leaf(key)]) is { } n && n is >= int.MinValue and <= int.MaxValue)
        {
            return (int)n;
        }
        Problem(key, $"\"{Leaf(key)}\" is a whole number.");
        return null;
    }

    private double? Number(JsonObject o, string key)
    {
        if (o[Leaf(key)] is JsonValue v && v.GetValueKind() == JsonValueKind.Number)
        {
            if (v.TryGetValue<double>(out var d))
            {
                return d;
            }
            // Covers nodes built in code from an int or a long, which do not give a double
            // directly.
            if (WholeValue(v) is { } l)
            {
                return l;
            }
        }
        Problem(key, $"\"{Leaf(key)}\" is a number.");
        return null;
    }
}

using System.Text.Json.Nodes;
using Vornhaus.Backend.Publishing;

namespace Vornhaus.Backend.WebConsole;

/// <summary>
/// Mediation keys as the console shows them: "••••" and the last four characters, masked as the
/// configuration service masks them. A draft that sends a key's mask back leaves it as it was.
/// </summary>
internal static class KeyMask
{
    public const string Dots = "••••";
    public const string KeysPart = "keys";

    public static string Of(string value) => ConfigDocument.MaskKey(value);

    /// <summary>A copy of the document with every key value masked.</summary>
    public static JsonObject Masked(JsonObject document) => ConfigDocument.Masked(document);

    /// <summary>Changes as the answers list them, key values masked.</summary>
    public static IReadOnlyList<KeyChange> Changes(IReadOnlyList<KeyChange> changes) => ConfigDocument.Masked(changes);

    /// <summary>
    /// The draft with each key value that equals the mask of <paramref name="basis"/>'s value put back to that
    /// value; changed in place.
    /// </summary>
    public static JsonObject Unmask(JsonObject draft, JsonObject? basis)
    {
        if (draft[KeysPart] is not JsonObject keys || basis?[KeysPart] is not JsonObject known)
        {
            return draft;
        }
        foreach (var name in keys.Select(k => k.Key).ToList())
        {
            if (keys[name] is JsonValue v && v.TryGetValue<string>(out var sent) && sent.StartsWith(Dots, StringComparison.Ordinal) &&
                known[name] is JsonValue k && k.TryGetValue<string>(out var value) && sent == Of(value))
            {
                keys[name] = value;
            }
        }
        return draft;
    }
}

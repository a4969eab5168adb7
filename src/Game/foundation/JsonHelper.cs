using Vornhaus.Engine.Json;

namespace Vornhaus.Shared;

/// <summary>Reads a JSON array wrapped in an object under the member "Data".</summary>
public static class JsonHelper
{
    /// <summary>
    /// The "Data" array of the text, which must itself be an object holding it. A bare array yields
    /// nothing usable (an empty array); text that is not JSON throws <see cref="System.Text.Json.JsonException"/>.
    /// A null element is no record and is left out, so every element returned is one.
    /// </summary>
    public static T[] FromJson<T>(string json)
        where T : new()
    {
        var trimmed = json.TrimStart();
        if (!trimmed.StartsWith('{'))
        {
            return [];
        }

        var wrapper = JsonRecord.FromJson<Wrapper<T>>(json);
        var data = wrapper.Data ?? [];
        return Array.IndexOf(data, default) < 0 ? data : data.Where(static d => d is not null).ToArray();
    }

    /// <summary>
    /// The "Data" array of an answer that must hold one: false, with the reason, when the text is not an
    /// object with a "Data" array of records ("{}" and a bare array are not lists; {"Data": []} is an
    /// empty one). Never throws.
    /// </summary>
    public static bool TryFromJson<T>(string? json, out T[] data, out string error)
        where T : new()
    {
        data = [];
        error = string.Empty;
        try
        {
            using (var doc = System.Text.Json.JsonDocument.Parse(json ?? string.Empty, new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip }))
            {
                if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object
                    || !doc.RootElement.TryGetProperty("Data", out var list)
                    || list.ValueKind != System.Text.Json.JsonValueKind.Array)
                {
                    error = "the answer is not an object with a \"Data\" array";
                    return false;
                }

                foreach (var item in list.EnumerateArray())
                {
                    if (item.ValueKind != System.Text.Json.JsonValueKind.Object)
                    {
                        error = "an element of \"Data\" is not a record";
                        return false;
                    }
                }
            }

            data = JsonRecord.FromJson<Wrapper<T>>(json!).Data ?? [];
            return true;
        }
        catch (System.Text.Json.JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>An array of records under the member "Data".</summary>
    [Serializable]
    public class Wrapper<T>
    {
        public T[] Data = [];
    }
}

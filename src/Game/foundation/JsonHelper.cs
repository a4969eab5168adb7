using Vornhaus.Engine.Json;

namespace Vornhaus.Shared;

/// <summary>Reads a JSON array wrapped in an object under the member "Data".</summary>
public static class JsonHelper
{
    /// <summary>
    /// The "Data" array of the text, which must itself be an object holding it. A bare array yields
    /// nothing usable (an empty array); text that is not JSON throws <see cref="System.Text.Json.JsonException"/>.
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
        return wrapper.Data ?? [];
    }

    /// <summary>An array of records under the member "Data".</summary>
    [Serializable]
    public class Wrapper<T>
    {
        public T[] Data = [];
    }
}

namespace Vornhaus.Backend.Hosting;

/// <summary>The file kinds a creative may be; anything else is neither stored nor served.</summary>
internal static class CreativeTypes
{
    public static readonly IReadOnlyDictionary<string, string> ByExtension = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".webp"] = "image/webp",
        [".gif"] = "image/gif",
        [".mp4"] = "video/mp4",
        [".webm"] = "video/webm",
    };

    public static bool IsAllowed(string fileName) => ByExtension.ContainsKey(Path.GetExtension(fileName));
}

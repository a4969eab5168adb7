using System.Text;
using System.Text.Json;
using Vornhaus.Engine.Json;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.Storage;

namespace Vornhaus.Engine.Resources;

/// <summary>
/// Resources by path. Code registers templates, textures and other assets under a path; settings assets
/// are JSON files under the resource folder ("a/b/Name" is "a/b/Name.json"). A load of the wrong type
/// yields nothing, as does a missing path.
/// </summary>
public sealed class ResourceStore
{
    /// <summary>Far above any settings asset; a file this large is not one.</summary>
    public const int MaxAssetBytes = 4 * 1024 * 1024;

    private readonly string folder;
    private readonly EngineLog log;
    private readonly Dictionary<string, Func<object>> factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);

    internal ResourceStore(string folder, EngineLog log)
    {
        this.folder = folder;
        this.log = log;
    }

    public string Folder => folder;

    /// <summary>Registers an asset made on first load and kept after.</summary>
    public void Register(string path, Func<object> factory)
    {
        factories[path] = factory;
        cache.Remove(path);
    }

    public void RegisterTemplate(string path, Func<TemplateContext, SceneObject> build) =>
        Register(path, () => new ObjectTemplate(path, build));

    public bool Exists(string path) => factories.ContainsKey(path) || File.Exists(JsonPath(path));

    /// <summary>The resource at the path if it is a <typeparamref name="T"/>; otherwise nothing.</summary>
    public T? Load<T>(string path)
        where T : class
    {
        if (cache.TryGetValue(path, out var cached))
        {
            return cached as T;
        }

        if (factories.TryGetValue(path, out var factory))
        {
            var made = factory();
            cache[path] = made;
            return made as T;
        }

        var file = JsonPath(path);
        if (!File.Exists(file) || typeof(T).IsAbstract || typeof(T).GetConstructor(Type.EmptyTypes) is null)
        {
            return null;
        }

        // Settings assets are read fresh on each load: callers cache the instance they keep, or fall back
        // to their defaults when this yields nothing.
        if (LocalFile.TryRead(file, MaxAssetBytes, out var bytes, out var error) != LocalReadStatus.Read)
        {
            log.Error($"Resource '{path}' could not be read: {(error.Length > 0 ? error : "it is missing")}");
            return null;
        }

        try
        {
            return (T)JsonRecord.FromJson(new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes), typeof(T));
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            log.Error($"Resource '{path}' is not valid JSON: {e.Message}");
            return null;
        }
    }

    private string JsonPath(string path) => Path.Combine(folder, path.Replace('\\', '/') + ".json");
}

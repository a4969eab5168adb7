using System.Text.Json;
using Vornhaus.Engine.Json;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Resources;

/// <summary>
/// Resources by path. Code registers templates, textures and other assets under a path; settings assets
/// are JSON files under the resource folder ("a/b/Name" is "a/b/Name.json"). A load of the wrong type
/// yields nothing, as does a missing path.
/// </summary>
public sealed class ResourceStore
{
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

        try
        {
            // Settings assets are read fresh on each load: callers cache the instance they keep.
            return (T)JsonRecord.FromJson(File.ReadAllText(file), typeof(T));
        }
        catch (JsonException e)
        {
            log.Error($"Resource '{path}' is not valid JSON: {e.Message}");
            return null;
        }
    }

    private string JsonPath(string path) => Path.Combine(folder, path.Replace('\\', '/') + ".json");
}

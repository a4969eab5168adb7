/*
 * Keeps settings in a dictionary of JSON values that is filled from one file on first use and
 * written back whole after a change. Key lookups and changes call EnsureLoaded first, so opening a
 * store touches no disk. Setters turn their value into a JsonElement and hand it to Set, which
 * stores it and calls Save. A missing, oversized or malformed file gives an empty store, while one
 * that cannot be read for another reason also turns saving off for the life of the object.
 */
using System.Globalization;
using System.Text.Json;
using Vornhaus.Engine.Logging;

namespace Vornhaus.Engine.Storage;

/// <summary>
/// The persistent key/value store: ints, floats and strings by key, kept in one JSON file in the data
/// folder and written atomically on every change.
/// </summary>
public sealed class Preferences
{
    private readonly string path;
    private readonly EngineLog log;
    private readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);
    private bool loaded;
    private bool readOnly;

    /// <summary>Preferences are a few short values; a file this large is not ours.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    internal Preferences(string path, EngineLog log)
    {
        this.path = path;
        this.log = log;
    }

    public string FilePath => path;

    /// <summary>The store kept in the given file (the runtime opens the one of its data folder).</summary>
    public static Preferences Open(string path, EngineLog log) => new(path, log);

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        // A number with a fraction or outside the int range gives the default, so a stored 2.5 is
        // not rounded to 2.
        return values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        EnsureLoaded();
        return values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(value));

    /// <summary>
    /// A null value is stored as JSON null, so HasKey reports true while GetString falls back to
    /// its default.
    /// </summary>
    public void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (values.Remove(key))
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        values.Clear();
        Save();
    }

    private void Set(string key, JsonElement value)
    {
        EnsureLoaded();
        values[key] = value;
        Save();
    }

    private void EnsureLoaded()
    {
        if (loaded)
        {
            return;
        }

        // Set before the read, so a failed load is not tried again and cannot later overwrite
        // values set in memory.
        loaded = true;
        AtomicFile.RemoveStaleTemporaries(path);
        switch (LocalFile.TryRead(path, MaxFileBytes, out var bytes, out var error))
        {
            case LocalReadStatus.Missing:
                return;
            case LocalReadStatus.Read:
                break;
            case LocalReadStatus.TooLarge:
                // The copy is made now because the next Save replaces the original; readOnly stays
                // false, so saving goes on.
                KeepAside("Preferences file is too large, starting with empty preferences: " + error);
                return;
            default:
                // Not ours to replace: a later change would write over what we could not read.
                readOnly = true;
                log.Warning("Preferences file cannot be read (" + error + "); preferences are kept in memory only this session.");
                return;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("expected an object, found " + doc.RootElement.ValueKind);
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Clone detaches the value from doc, which is disposed when this block ends;
                // without it later reads would throw. When a name repeats, the last one wins.
                values[p.Name] = p.Value.Clone();
            }
        }
        catch (JsonException e)
        {
            // Keep the unreadable file for inspection and start empty.
            values.Clear();
            KeepAside("Preferences file is unreadable, starting with empty preferences: " + e.Message);
        }
    }

    private void KeepAside(string warning)
    {
        log.Warning(warning);
        try
        {
            File.Copy(path, path + ".bad", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void Save()
    {
        if (readOnly)
        {
            return;
        }

        // The full JSON is built in memory first, so an error while serializing leaves the file
        // untouched.
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            // Ordinal order makes the output depend on the contents, not on the order in which
            // keys were set.
            foreach (var (k, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(k);
                v.WriteTo(w);
            }

            w.WriteEndObject();
        }

        // A failed write is logged, not thrown: the new value stays in memory, and the next change
        // tries to write everything again.
        try
        {
            AtomicFile.WriteAllBytes(path, ms.ToArray());
        }
        catch (IOException e)
        {
            log.Error("Preferences could not be saved: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            log.Error("Preferences could not be saved: " + e.Message);
        }
    }

    /// <summary>
    /// Does not load the file, so the count is 0 until the first lookup or change.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Preferences({values.Count} keys)");
}

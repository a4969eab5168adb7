namespace Vornhaus.Backend.Protocol;

/// <summary>The decoded fields of one URL-encoded form, in the order they arrived.</summary>
public sealed class FormFields
{
    private readonly List<KeyValuePair<string, string>> pairs = new(8);

    public int Count => pairs.Count;

    internal void Add(string key, string value) => pairs.Add(new KeyValuePair<string, string>(key, value));

    /// <summary>Finds a field by its exact name; a name given twice is reported rather than guessed at.</summary>
    public FieldLookup Find(string name, out string value)
    {
        value = string.Empty;
        var found = FieldLookup.Missing;
        foreach (var pair in pairs)
        {
            if (!string.Equals(pair.Key, name, StringComparison.Ordinal))
            {
                continue;
            }
            if (found == FieldLookup.Found)
            {
                return FieldLookup.Duplicate;
            }
            value = pair.Value;
            found = FieldLookup.Found;
        }
        return found;
    }
}

public enum FieldLookup { Missing, Found, Duplicate }

using System.Data.Common;
using System.Globalization;

namespace Vornhaus.Backend.Storage;

/// <summary>
/// The current row of a result, read by column name, so a mapping does not depend on the order of a
/// statement's columns. The names are read once per result; the first look-up of a name keeps the
/// caller's string, so every later row finds it by reference.
/// </summary>
internal sealed class Row
{
    private readonly DbDataReader reader;
    private readonly string[] names;

    public Row(DbDataReader reader)
    {
        this.reader = reader;
        names = new string[reader.FieldCount];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = reader.GetName(i);
        }
    }

    public int Int(string name) => reader.GetInt32(Ordinal(name));

    public long Long(string name) => reader.GetInt64(Ordinal(name));

    public double Real(string name) => reader.GetDouble(Ordinal(name));

    public string Text(string name) => reader.GetString(Ordinal(name));

    public byte[] Bytes(string name) => (byte[])reader.GetValue(Ordinal(name));

    /// <summary>A 0/1 integer.</summary>
    public bool Bit(string name) => reader.GetInt32(Ordinal(name)) != 0;

    /// <summary>Unix milliseconds.</summary>
    public DateTimeOffset Time(string name) => DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(Ordinal(name)));

    /// <summary>A count or sum, whatever numeric type the database gives it (PostgreSQL sums are numeric).</summary>
    public long Total(string name) => Convert.ToInt64(reader.GetValue(Ordinal(name)), CultureInfo.InvariantCulture);

    public DateTimeOffset? TimeOrNull(string name)
    {
        var i = Ordinal(name);
        return reader.IsDBNull(i) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(i));
    }

    /// <summary>A sum of reals (or of nothing: 0), whatever numeric type the database gives it.</summary>
    public double Amount(string name)
    {
        var i = Ordinal(name);
        return reader.IsDBNull(i) ? 0 : Convert.ToDouble(reader.GetValue(i), CultureInfo.InvariantCulture);
    }

    public long? TotalOrNull(string name)
    {
        var i = Ordinal(name);
        return reader.IsDBNull(i) ? null : Convert.ToInt64(reader.GetValue(i), CultureInfo.InvariantCulture);
    }

    public int? IntOrNull(string name)
    {
        var i = Ordinal(name);
        return reader.IsDBNull(i) ? null : reader.GetInt32(i);
    }

    public string? TextOrNull(string name)
    {
        var i = Ordinal(name);
        return reader.IsDBNull(i) ? null : reader.GetString(i);
    }

    private int Ordinal(string name)
    {
        var known = names;
        for (var i = 0; i < known.Length; i++)
        {
            if (ReferenceEquals(known[i], name))
            {
                return i;
            }
        }
        // PostgreSQL folds unquoted names to lower case; SQLite gives them as written.
        for (var i = 0; i < known.Length; i++)
        {
            if (string.Equals(known[i], name, StringComparison.OrdinalIgnoreCase))
            {
                known[i] = name;
                return i;
            }
        }
        throw new InvalidOperationException($"The statement returns no column \"{name}\" (it returns {string.Join(", ", known)}).");
    }
}

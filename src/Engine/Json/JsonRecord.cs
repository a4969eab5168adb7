/*
 * Turns an object's fields into JSON text and back by reflection. Writing goes from ToJson into
 * WriteValue, which calls itself for list items and nested records. Reading parses in
 * FromJsonOverwrite, then Populate matches members to fields and ReadValue converts each value,
 * calling Populate again for a nested record. Both directions take their fields from FieldsOf, so
 * a field left out there is neither written nor read. The cached field lists are the only state
 * that calls share.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Vornhaus.Engine.Json;

/// <summary>
/// JSON for plain records: public fields (and non-public ones marked <see cref="SerializedAttribute"/>) in
/// declaration order, base class first; enums as their numbers (only the defined ones are read); lists and
/// arrays; nested records. Reading
/// over an existing record sets only the members present in the text. Fields marked
/// <see cref="NonSerializedAttribute"/> and fields of other kinds (textures, scene references) are skipped.
/// </summary>
public static class JsonRecord
{
    /// <summary>
    /// Reflection runs over a type once and the result is kept for the life of the process. Callers
    /// get the cached array itself, so they must not change it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>The record as JSON text; pretty-printed (one member per line, indented two spaces) when asked.</summary>
    public static string ToJson(object record, bool pretty = false)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var ms = new MemoryStream();
        // The writer buffers, and disposing it flushes into the stream. This inner block must
        // therefore end before the bytes are taken from the stream below.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = pretty, SkipValidation = false }))
        {
            WriteValue(w, record, record.GetType());
        }

        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// A new record read from the text. Throws <see cref="JsonException"/> (and nothing else) when the text
    /// is not JSON or does not fit the record: a member of the wrong kind, a number out of range.
    /// </summary>
    public static T FromJson<T>(string json)
        where T : new()
    {
        // The constructor and field initializers run first, so a member missing from the text
        // keeps the record's own default.
        var record = new T();
        FromJsonOverwrite(json, record);
        return record;
    }

    public static object FromJson(string json, Type type)
    {
        var record = Activator.CreateInstance(type) ?? throw new InvalidOperationException($"{type.Name} has no parameterless constructor.");
        FromJsonOverwrite(json, record);
        return record;
    }

    /// <summary>
    /// Sets the fields of <paramref name="record"/> from the members found in the text. On a
    /// <see cref="JsonException"/> the record may be half set: read into a fresh record when that matters.
    /// </summary>
    public static void FromJsonOverwrite(string json, object record)
    {
        // The null checks stand outside the try: ArgumentNullException is an ArgumentException,
        // and the filter below would turn it into a JsonException.
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The filter below does not list JsonException, so this one and the parser's own
                // pass through unwrapped.
                throw new JsonException($"Expected a JSON object for {record.GetType().Name}, found {doc.RootElement.ValueKind}.");
            }

            Populate(doc.RootElement, record);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException or InvalidCastException or System.Reflection.TargetInvocationException)
        {
            // The element accessors throw these for a member of the wrong kind ("x" for a number, 1e40 for an int).
            throw new JsonException("A member does not fit " + record.GetType().Name + ": " + e.Message, e);
        }
    }

    internal static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        // Types are pushed from the derived one upwards and come off the stack base first: for C :
        // B : A the fields come out as A, B, C.
        var chain = new Stack<Type>();
        for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
        {
            chain.Push(x);
        }

        var list = new List<FieldInfo>();
        foreach (var x in chain)
        {
            // DeclaredOnly gives each level just its own fields, so inherited ones are not listed
            // twice, and a base class's private fields, which a lookup on the derived type would
            // miss, are found.
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A non-public readonly field is skipped even when marked as serialized; a public
                // readonly one passes this test.
                if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsInitOnly && !f.IsPublic)
                {
                    continue;
                }

                if (!f.IsPublic && !f.IsDefined(typeof(SerializedAttribute)))
                {
                    continue;
                }

                if (!IsSupported(f.FieldType))
                {
                    continue;
                }

                list.Add(f);
            }
        }

        return list.ToArray();
    });

    /// <summary>
    /// Decides by declared type alone. Arrays and lists are judged by their element type, so a list
    /// of lists of int passes, while a list of an interface type does not.
    /// </summary>
    private static bool IsSupported(Type t)
    {
        if (t.IsPrimitive || t == typeof(string) || t.IsEnum || t == typeof(decimal))
        {
            return true;
        }

        if (t.IsArray)
        {
            return IsSupported(t.GetElementType()!);
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return IsSupported(t.GetGenericArguments()[0]);
        }

        // Reading has to create an instance of the field's type, which an interface or abstract
        // class does not allow.
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsInterface || t.IsAbstract || t.IsPointer)
        {
            return false;
        }

        // A nested record type must carry the Serializable attribute. Vectors and the like are let
        // in by namespace instead and written by their public fields, a Vector2 as {"X":1,"Y":2}.
        return t.IsDefined(typeof(SerializableAttribute)) || (t.IsValueType && t.Namespace == "System.Numerics");
    }

    /// <summary>
    /// The declared type matters only for nulls and list elements; otherwise the value's runtime
    /// type picks the form. Recursion follows references, so a record must not lead back to itself.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value, Type type)
    {
        if (value is null)
        {
            // A null string is written as an empty one, so it comes back empty rather than null.
            if (type == typeof(string))
            {
                w.WriteStringValue(string.Empty);
            }
            else
            {
                w.WriteNullValue();
            }

            return;
        }

        switch (value)
        {
            case string s:
                w.WriteStringValue(s);
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case float f:
                // JSON has no NaN or infinity and the writer throws on them, so they are stored as
                // 0.
                w.WriteNumberValue(float.IsFinite(f) ? f : 0);
                return;
            case double d:
                w.WriteNumberValue(double.IsFinite(d) ? d : 0);
                return;
            case Enum e:
                w.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case int i:
                w.WriteNumberValue(i);
                return;
            case long l:
                w.WriteNumberValue(l);
                return;
            case short or byte or sbyte or ushort or uint:
                w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong ul:
                // Kept apart from the smaller integers because values above long.MaxValue would
                // overflow the conversion to Int64.
                w.WriteNumberValue(ul);
                return;
            case decimal m:
                w.WriteNumberValue(m);
                return;
            case IList list:
                {
                    // A null item has no type of its own, so the element type is passed down: a
                    // null in a list of strings becomes an empty string, not a JSON null.
                    var elem = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                    w.WriteStartArray();
                    foreach (var item in list)
                    {
                        WriteValue(w, item, elem);
                    }

                    w.WriteEndArray();
                    return;
                }
        }

        w.WriteStartObject();
        // Uses the runtime type, so a derived instance held in a base-typed field writes its own
        // fields too. Reading creates the declared type and ignores those extra members.
        foreach (var f in FieldsOf(value.GetType()))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(value), f.FieldType);
        }

        w.WriteEndObject();
    }

    private static void Populate(JsonElement obj, object record)
    {
        var fields = FieldsOf(record.GetType());
        // Goes by the text, not the fields: absent members leave their fields alone, unknown ones
        // are ignored, and of a repeated member the last one wins. Names must match in case.
        foreach (var p in obj.EnumerateObject())
        {
            foreach (var f in fields)
            {
                if (f.Name != p.Name)
                {
                    continue;
                }

                f.SetValue(record, ReadValue(p.Value, f.FieldType, f.GetValue(record)));
                break;
            }
        }
    }

    private static object? ReadValue(JsonElement e, Type type, object? existing)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null stands for the type's default, which for an enum is 0. An enum with only the
            // values 1 and 2 has no such member, so null is refused.
            if (type.IsEnum && !type.IsDefined(typeof(FlagsAttribute), false) && !Enum.IsDefined(type, Activator.CreateInstance(type)!))
            {
                throw new JsonException($"null is not a value of {type.Name}.");
            }

            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }

        if (type == typeof(string))
        {
            // Other kinds are kept as their JSON text: 12 becomes "12" and true becomes "true".
            return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        }

        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => e.GetDouble() != 0,
                _ => throw new JsonException($"Expected a boolean, found {e.ValueKind}."),
            };
        }

        if (type.IsEnum)
        {
            // A name or a number, either way one of the enum's own values (numbers in a string included).
            var value = e.ValueKind == JsonValueKind.String ? Enum.Parse(type, e.GetString()!, ignoreCase: false) : Enum.ToObject(type, e.GetInt64());
            // Enum.Parse accepts any number in a string, such as "7", so the result is checked
            // here as well. Flags enums are exempt, since a combination like 1 | 2 = 3 need not be
            // a named member.
            if (!type.IsDefined(typeof(FlagsAttribute), false) && !Enum.IsDefined(type, value))
            {
                throw new JsonException($"{e.GetRawText()} is not a value of {type.Name}.");
            }

            return value;
        }

        if (type == typeof(int))
        {
            // Numbers such as 3.0 or 2.5 fail the exact read and are rounded, halves to the even
            // neighbour: 2.5 gives 2, 3.5 gives 4. The checked cast makes 1e40 throw instead of
            // yielding a meaningless int.
            return e.TryGetInt32(out var i) ? i : checked((int)Math.Round(e.GetDouble()));
        }

        if (type == typeof(float))
        {
            return e.GetSingle();
        }

        if (type == typeof(double))
        {
            return e.GetDouble();
        }

        if (type == typeof(long))
        {
            // The exact read comes first because a double cannot hold every integer beyond 2^53.
            return e.TryGetInt64(out var l) ? l : checked((long)Math.Round(e.GetDouble()));
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            // The conversion rounds and checks the range: 300 for a byte overflows, which the
            // caller sees as a JsonException.
            return Convert.ChangeType(e.GetDouble(), type, System.Globalization.CultureInfo.InvariantCulture);
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                throw new JsonException($"Expected an array, found {e.ValueKind}.");
            }

            var elem = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            // Items are gathered first because an array needs its length when it is created.
            var items = new List<object?>();
            foreach (var item in e.EnumerateArray())
            {
                items.Add(ReadValue(item, elem, null));
            }

            if (type.IsArray)
            {
                var arr = Array.CreateInstance(elem, items.Count);
                for (var i = 0; i < items.Count; i++)
                {
                    arr.SetValue(items[i], i);
                }

                return arr;
            }

            // A new list replaces the field's old one, so reading over an existing record does not
            // append.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items)
            {
                list.Add(item);
            }

            return list;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"Expected an object for {type.Name}, found {e.ValueKind}.");
        }

        // A nested record starts afresh, so its members missing from the text get defaults, not
        // the old values. A struct is boxed here, and Populate fills that same box before it is
        // returned.
        var target = Activator.CreateInstance(type) ?? throw new JsonException($"{type.Name} cannot be created.");
        Populate(e, target);
        return target;
    }
}

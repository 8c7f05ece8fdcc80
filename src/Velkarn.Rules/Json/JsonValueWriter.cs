using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Velkarn.Rules.Json;

/// <summary>Writes one value of any supported member type.</summary>
internal static class JsonValueWriter
{
    private const int MaxDepth = 64;

    public static void Write(Utf8JsonWriter w, object? value, Type declared, int depth)
    {
        if (depth > MaxDepth) throw new JsonException("Record nesting is too deep (a cycle?).");
        var type = Nullable.GetUnderlyingType(declared) ?? declared;

        if (type == typeof(string)) { w.WriteStringValue((string?)value ?? ""); return; }
        if (value is null)
        {
            WriteNullDefault(w, type, depth);
            return;
        }
        if (type == typeof(object)) type = value.GetType();

        switch (value)
        {
            case bool b: w.WriteBooleanValue(b); return;
            case Enum: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case short or byte or sbyte or ushort: w.WriteNumberValue(Convert.ToInt32(value, CultureInfo.InvariantCulture)); return;
            case uint ui: w.WriteNumberValue(ui); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            case char c: w.WriteStringValue(c.ToString()); return;
            case Vector2 v:
                w.WriteStartObject();
                w.WriteNumber("x", v.X);
                w.WriteNumber("y", v.Y);
                w.WriteEndObject();
                return;
            case Vector3 v3:
                w.WriteStartObject();
                w.WriteNumber("x", v3.X);
                w.WriteNumber("y", v3.Y);
                w.WriteNumber("z", v3.Z);
                w.WriteEndObject();
                return;
            case DateTime dt: w.WriteStringValue(dt.ToString("O", CultureInfo.InvariantCulture)); return;
            case Guid g: w.WriteStringValue(g.ToString()); return;
            case IDictionary dict:
                WriteDictionary(w, dict, type, depth);
                return;
            case IList list:
                var elementType = JsonTypes.ElementType(type) ?? typeof(object);
                w.WriteStartArray();
                foreach (var item in list) Write(w, item, elementType, depth + 1);
                w.WriteEndArray();
                return;
        }

        WriteObject(w, value, depth);
    }

    private static void WriteObject(Utf8JsonWriter w, object value, int depth)
    {
        w.WriteStartObject();
        foreach (var m in RecordShape.For(value.GetType()).Members)
        {
            w.WritePropertyName(m.Utf8Name);
            Write(w, m.GetValue(value), m.MemberType, depth + 1);
        }
        w.WriteEndObject();
    }

    private static void WriteDictionary(Utf8JsonWriter w, IDictionary dict, Type type, int depth)
    {
        var valueType = type.IsGenericType ? type.GetGenericArguments()[^1] : typeof(object);
        w.WriteStartObject();
        foreach (DictionaryEntry e in dict)
        {
            w.WritePropertyName(Convert.ToString(e.Key is Enum ? Convert.ToInt64(e.Key, CultureInfo.InvariantCulture) : e.Key, CultureInfo.InvariantCulture) ?? "");
            Write(w, e.Value, valueType, depth + 1);
        }
        w.WriteEndObject();
    }

    // An unset list is written as an empty array and an unset nested record as a record of defaults,
    // so the reader on the other side always finds the shape it expects.
    private static void WriteNullDefault(Utf8JsonWriter w, Type type, int depth)
    {
        if (typeof(IDictionary).IsAssignableFrom(type)) { w.WriteStartObject(); w.WriteEndObject(); return; }
        if (typeof(IList).IsAssignableFrom(type)) { w.WriteStartArray(); w.WriteEndArray(); return; }
        if (type.IsClass && type != typeof(object) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            WriteObject(w, Activator.CreateInstance(type)!, depth);
            return;
        }
        w.WriteNullValue();
    }
}

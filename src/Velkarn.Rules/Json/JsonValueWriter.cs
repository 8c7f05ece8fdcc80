/*
 * Writes values to a Utf8JsonWriter in the form that JsonValueReader reads back. Write switches on
 * the kind in the given JsonTypeInfo and hands collections to WriteList and WriteDictionary and
 * records to WriteRecord, which call Write again one level deeper. Nulls take a separate path,
 * WriteNullDefault, that puts out an empty shape where the kind has one. Nothing is flushed here;
 * the caller owns the writer and does that.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Velkarn.Rules.Json;

/// <summary>Writes one value of any supported member type.</summary>
internal static class JsonValueWriter
{
    /// <summary>
    /// Bounds the recursion, so a record that reaches itself through its members ends in a
    /// JsonException rather than a stack overflow. A nested record costs one level here: the outer
    /// one is at 0 and its members are at 1.
    /// </summary>
    private const int MaxDepth = 64;

    public static void Write(Utf8JsonWriter w, object? value, JsonTypeInfo info, int depth)
    {
        if (depth > MaxDepth) throw new JsonException("Record nesting is too deep (a cycle?).");
        // Comes before the null test so that null text becomes "" instead of reaching
        // WriteNullDefault, which would write null.
        if (info.Kind == MemberKind.String) { w.WriteStringValue((string?)value ?? ""); return; }
        if (value is null)
        {
            WriteNullDefault(w, info, depth);
            return;
        }

        switch (info.Kind)
        {
            case MemberKind.Bool: w.WriteBooleanValue((bool)value); return;
            case MemberKind.Int32: w.WriteNumberValue((int)value); return;
            case MemberKind.Int64: w.WriteNumberValue((long)value); return;
            case MemberKind.Single: w.WriteNumberValue((float)value); return;
            case MemberKind.Double: w.WriteNumberValue((double)value); return;
            case MemberKind.Decimal: w.WriteNumberValue((decimal)value); return;
            case MemberKind.Enum:
            case MemberKind.OtherInteger:
                // ulong has its own branch because values above long.MaxValue make Convert.ToInt64
                // throw. Enums end up as their number, not their name.
                if (value is ulong ul) w.WriteNumberValue(ul);
                else w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case MemberKind.Char: w.WriteStringValue(value.ToString()); return;
            case MemberKind.Vector2:
                WriteVector2(w, (Vector2)value);
                return;
            case MemberKind.Vector3:
                var v3 = (Vector3)value;
                w.WriteStartObject();
                w.WriteNumber("x", v3.X);
                w.WriteNumber("y", v3.Y);
                w.WriteNumber("z", v3.Z);
                w.WriteEndObject();
                return;
            // "O" keeps the full fraction and the UTC or local marker, and the reader parses it
            // with RoundtripKind.
            case MemberKind.DateTime: w.WriteStringValue(((DateTime)value).ToString("O", CultureInfo.InvariantCulture)); return;
            case MemberKind.Guid: w.WriteStringValue(((Guid)value).ToString()); return;
            case MemberKind.List:
            case MemberKind.Array:
                WriteList(w, (IEnumerable)value, info.Element, depth);
                return;
            case MemberKind.Dictionary:
                WriteDictionary(w, (IDictionary)value, info.Element, depth);
                return;
            case MemberKind.Any:
                // An object member is written by the runtime type of its value, so a boxed int
                // gives a number. A bare object instance has kind Any again and is written as {},
                // since calling Write with it would never end.
                var actual = JsonTypeInfo.For(value.GetType());
                if (actual.Kind == MemberKind.Any) { w.WriteStartObject(); w.WriteEndObject(); return; }
                Write(w, value, actual, depth);
                return;
            default:
                WriteRecord(w, value, depth);
                return;
        }
    }

    public static void WriteRecord(Utf8JsonWriter w, object value, int depth)
    {
        // Repeated from Write because WriteNullDefault calls this method directly.
        if (depth > MaxDepth) throw new JsonException("Record nesting is too deep (a cycle?).");
        w.WriteStartObject();
        // The members come from the runtime type, so a derived record held in a base-typed member
        // is written with its own members too.
        foreach (var m in RecordShape.For(value.GetType()).Members)
        {
            w.WritePropertyName(m.EncodedName);
            // The compiled writer bypasses the depth test in Write. At depth 64 a member belongs
            // to level 65, so it is sent through Write, which throws; the limit is thus the same
            // for members with and without a compiled writer.
            if (m.WriteValue is { } direct && depth < MaxDepth)
                direct(value, w);
            else
                Write(w, m.GetValue(value), m.Info, depth + 1);
        }
        w.WriteEndObject();
    }

    /// <summary>A position as {"x":..,"y":..}.</summary>
    public static void WriteVector2(Utf8JsonWriter w, Vector2 v)
    {
        w.WriteStartObject();
        w.WriteNumber("x", v.X);
        w.WriteNumber("y", v.Y);
        w.WriteEndObject();
    }

    private static void WriteList(Utf8JsonWriter w, IEnumerable list, JsonTypeInfo element, int depth)
    {
        w.WriteStartArray();
        // A shortcut for text lists; null items become "", as in the String case of Write.
        if (list is List<string> strings)
        {
            foreach (var s in strings) w.WriteStringValue(s ?? "");
        }
        else
        {
            foreach (var item in list) Write(w, item, element, depth + 1);
        }
        w.WriteEndArray();
    }

    private static void WriteDictionary(Utf8JsonWriter w, IDictionary dict, JsonTypeInfo valueInfo, int depth)
    {
        w.WriteStartObject();
        foreach (DictionaryEntry e in dict)
        {
            // Without this, ToString would give the enum's name. A key of value 2 is written as
            // "2".
            var key = e.Key is Enum ? Convert.ToInt64(e.Key, CultureInfo.InvariantCulture) : e.Key;
            w.WritePropertyName(Convert.ToString(key, CultureInfo.InvariantCulture) ?? "");
            Write(w, e.Value, valueInfo, depth + 1);
        }
        w.WriteEndObject();
    }

    // An unset list is written as an empty array and an unset nested record as a record of defaults,
    // so the reader on the other side always finds the shape it expects.
    private static void WriteNullDefault(Utf8JsonWriter w, JsonTypeInfo info, int depth)
    {
        switch (info.Kind)
        {
            case MemberKind.List or MemberKind.Array:
                w.WriteStartArray();
                w.WriteEndArray();
                return;
            case MemberKind.Dictionary:
                w.WriteStartObject();
                w.WriteEndObject();
                return;
            // The new record is written at the same depth, and its own null records are filled in
            // the same way. A type whose default holds a null member of that same type would
            // therefore repeat until the depth limit throws. Nullable structs and types that
            // cannot be created get null instead.
            case MemberKind.Record when info.CanCreate && !info.Type.IsValueType:
                WriteRecord(w, info.Create(), depth);
                return;
            default:
                w.WriteNullValue();
                return;
        }
    }
}
